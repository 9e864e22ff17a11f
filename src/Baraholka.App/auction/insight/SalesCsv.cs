using System.Globalization;
using System.Text;
using Baraholka.App.Platform;

namespace Baraholka.App.Auction.Insight;

/// An item's sales as CSV for a spreadsheet: a header, one line per sale, fields quoted only when
/// they must be (a comma, a quote or a line break in them), LF line ends, UTF-8 without a byte
/// order mark, numbers and times in the invariant culture, times as ISO 8601 UTC.
public static class SalesCsv
{
    public const string Header = "time,item_id,name,price,amount,quality,level";

    /// The folder under the data folder that exports go to.
    public const string Folder = "export";

    private static readonly UTF8Encoding _utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static string Write(string itemId, string name, IEnumerable<PriceItemAuction> sales)
    {
        ArgumentNullException.ThrowIfNull(sales);
        var text = new StringBuilder();
        text.Append(Header).Append('\n');
        foreach (var sale in sales)
        {
            text.Append(UtcInstant.Of(sale.time).ToString("yyyy-MM-dd'T'HH:mm:ss.FFFFFFF'Z'", CultureInfo.InvariantCulture)).Append(',');
            Field(text, itemId).Append(',');
            Field(text, name).Append(',');
            text.Append(sale.price.ToString(CultureInfo.InvariantCulture)).Append(',');
            text.Append(sale.amount.ToString(CultureInfo.InvariantCulture)).Append(',');
            Field(text, AdditionalValues.Text(sale.additional, AdditionalValues.Quality) ?? "").Append(',');
            Field(text, AdditionalValues.Text(sale.additional, AdditionalValues.Potential) ?? "").Append('\n');
        }

        return text.ToString();
    }

    /// Writes the file under <paramref name="dataFolder"/>/export, named after the item and the
    /// instant, through a temp file renamed over it (a crash leaves no half file), and returns
    /// its full path.
    public static string Save(string dataFolder, string itemId, string name, IEnumerable<PriceItemAuction> sales, DateTime utcNow)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(itemId);
        var bytes = _utf8.GetBytes(Write(itemId, name, sales));
        var file = FileName(itemId) + "-" + utcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture) + ".csv";
        var path = Path.GetFullPath(Path.Combine(dataFolder, Folder, file));
        DataFolderFiles.Replace(path, stream => stream.Write(bytes));
        return path;
    }

    /// An item id as part of a file name: anything but letters, digits, '-', '_' and '.' becomes
    /// '_', so an id can never climb out of the folder or name a device.
    private static string FileName(string itemId)
    {
        var name = new StringBuilder(itemId.Length);
        foreach (var c in itemId)
            name.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' ? c : '_');
        var text = name.ToString().Trim('.');
        return text.Length == 0 ? "item" : text;
    }

    private static StringBuilder Field(StringBuilder text, string value)
    {
        if (value.AsSpan().IndexOfAny(",\"\r\n") < 0)
            return text.Append(value);
        return text.Append('"').Append(value.Replace("\"", "\"\"", StringComparison.Ordinal)).Append('"');
    }
}
