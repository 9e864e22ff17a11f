/*
 * Checks SalesCsv in two steps over the same name and sales: Write is compared with a whole
 * expected text, then Save is compared byte for byte with what Write returns, in a temporary
 * folder that the test deletes.
 */
using System.Text;
using Baraholka.App.Auction;
using Baraholka.App.Auction.Insight;

namespace Baraholka.App.Tests.Auction.Insight;

public sealed class SalesCsvTests
{
    /// <summary>
    /// The quotes and the comma force the field into quotes, with each inner quote doubled.
    /// </summary>
    private const string Name = "Ствол \"Гроза\", мод. 2";

    /// <summary>
    /// The second sale covers the edges: a price beyond 32 bits, an amount of 0 that is still
    /// written, half a second that prints as ".5", and no quality or level, which leaves two empty
    /// columns.
    /// </summary>
    private static readonly PriceItemAuction[] Sales =
    [
        HistoryRig.Sale(1_500_000, new DateTime(2024, 3, 5, 14, 7, 9, DateTimeKind.Utc), amount: 2, qlt: 3, ptn: 5),
        new() { price = 3_000_000_000_000, amount = 0, time = new DateTime(2024, 3, 5, 0, 0, 0, DateTimeKind.Utc).AddMilliseconds(500) },
    ];

    private const string Expected =
        "time,item_id,name,price,amount,quality,level\n" +
        "2024-03-05T14:07:09Z,gun-1,\"Ствол \"\"Гроза\"\", мод. 2\",1500000,2,3,5\n" +
        "2024-03-05T00:00:00.5Z,gun-1,\"Ствол \"\"Гроза\"\", мод. 2\",3000000000000,0,,\n";

    [Fact]
    public void Sales_are_written_with_quoted_names_invariant_numbers_and_utc_times()
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // A culture with a comma for decimals and blanks in groups changes nothing.
            System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("ru-RU");
            Assert.Equal(Expected, SalesCsv.Write("gun-1", Name, Sales));
        }
        finally
        {
            // Restored even on failure, since the culture would stay on the thread for later
            // tests.
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void The_file_goes_to_the_export_folder_as_utf8_without_a_byte_order_mark()
    {
        var folder = Directory.CreateTempSubdirectory("baraholka-csv-");
        try
        {
            // The "../" of the id comes out as "_", which keeps the file inside the export folder.
            var path = SalesCsv.Save(folder.FullName, "../gun-1", Name, Sales, new DateTime(2024, 3, 6, 1, 2, 3, DateTimeKind.Utc));

            Assert.Equal(Path.Combine(folder.FullName, "export", "_gun-1-20240306T010203Z.csv"), path);
            var bytes = File.ReadAllBytes(path);
            Assert.Equal(Encoding.UTF8.GetBytes(SalesCsv.Write("../gun-1", Name, Sales)), bytes);
            // 0xEF is the first byte of the UTF-8 byte order mark.
            Assert.NotEqual(0xEF, bytes[0]);
            // Also shows that no temporary file is left beside the export.
            Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
