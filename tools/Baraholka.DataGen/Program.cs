using System.Globalization;

namespace Baraholka.DataGen;

/// Writes an invented catalogue folder. `--real-size` writes 2,500 items carrying every
/// language, about the size of the game's own database; use it for benchmarks only, into a
/// temporary folder.
public static class Program
{
    public static int Main(string[] args)
    {
        string? folder = null;
        string? factionFolder = null;
        var options = new GeneratorOptions();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--items" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var items) && items >= 5:
                    options = options with { Items = items };
                    i++;
                    break;
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var seed):
                    options = options with { Seed = seed };
                    i++;
                    break;
                case "--faction-icons" when i + 1 < args.Length:
                    factionFolder = args[++i];
                    break;
                case "--edition" when i + 1 < args.Length && args[i + 1] is CatalogueGenerator.RuEdition or CatalogueGenerator.GlobalEdition:
                    options = options with { Edition = args[i + 1] };
                    i++;
                    break;
                case "--real-size":
                    options = options with { RealSize = true, Items = CatalogueGenerator.RealSizeItems };
                    break;
                case var value when !value.StartsWith("--", StringComparison.Ordinal) && folder is null:
                    folder = value;
                    break;
                default:
                    return Usage($"unexpected argument {args[i]}");
            }
        }

        if (factionFolder is not null)
        {
            Directory.CreateDirectory(factionFolder);
            for (var f = 0; f < CatalogueGenerator.Factions.Length; f++)
                File.WriteAllBytes(Path.Combine(factionFolder, CatalogueGenerator.Factions[f] + ".png"), IconPainter.PaintFaction(f));
            if (folder is null)
                return 0;
        }

        if (folder is null)
            return Usage("no output folder");
        if (Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any() && !File.Exists(Path.Combine(folder, "listing.json")))
            return Usage($"{folder} is not empty and holds no catalogue; refusing to write into it");
        // Regenerating replaces the old catalogue completely, so removed items do not linger.
        foreach (var sub in new[] { "items", "icons" })
        {
            var path = Path.Combine(folder, sub);
            if (Directory.Exists(path))
                Directory.Delete(path, recursive: true);
        }

        CatalogueGenerator.GenerateEdition(options, folder);
        Console.WriteLine($"Wrote the {options.Edition} edition of {options.Items} items (seed {options.Seed}{(options.RealSize ? ", real size" : "")}) to {folder}.");
        return 0;
    }

    private static int Usage(string problem)
    {
        Console.Error.WriteLine($"error: {problem}");
        Console.Error.WriteLine("usage: Baraholka.DataGen OUTPUT_FOLDER [--items N] [--seed S] [--edition ru|global] [--real-size] [--faction-icons FOLDER]");
        return 2;
    }
}
