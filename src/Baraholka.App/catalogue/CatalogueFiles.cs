using Baraholka.App.Core;
using Baraholka.Logging;

namespace Baraholka.App.Catalogue;

/// Reads what the item manager is given of the shipped catalogue: the pack and the tables beside
/// it. A missing or broken file is logged and leaves that part empty; start-up still completes.
internal static class CatalogueFiles
{
    /// The pack of an edition ("ru", "global") in the catalogue folder, or the one pack given in
    /// its place, which then stands for every edition.
    public static string PackPath(string folder, string? packOverride, string edition) =>
        string.IsNullOrEmpty(packOverride) ? Path.Combine(folder, edition + ".pack") : packOverride;

    /// The barter offers packed beside <paramref name="pack"/>; none, with a line, when the file
    /// is missing or broken.
    public static BarterIndex ReadBarter(string pack, ILog log) =>
        new(BarterPreparation.Read(BarterPreparation.BesidePack(pack), log));

    public static ItemManager.Dependencies Read(string folder, string? packOverride, ILog log, string edition = RegionSetting.RuEdition)
    {
        var read = new ItemManager.Dependencies();
        var pack = PackPath(folder, packOverride, edition);
        if (File.Exists(pack))
        {
            var loaded = ItemManager.ReadPack(pack, log);
            read = read with { Presets = loaded.Presets, Listing = loaded.Listing, Barter = ReadBarter(pack, log) };
        }
        else
        {
            log.Error("Catalogue pack {Path:l} is missing; the catalogue is empty.", pack);
        }

        var language = Path.Combine(folder, "data", "language.json");
        var categories = Path.Combine(folder, "data", "auction-categories.json");
        try
        {
            if (File.Exists(language))
            {
                read = read with { Language = LanguageManager.Load(language) };
            }

            if (File.Exists(categories))
            {
                read = read with { Categories = AuctionCategory.Parse(File.ReadAllText(categories)) };
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            log.Error(e, "Catalogue tables in {Folder:l} cannot be read; names and categories fall back to their keys", folder);
        }

        return read;
    }

    /// The chat's author colours from the tables beside the pack; white for both when the file
    /// is missing or unreadable (logged).
    public static ColorSettings ReadColorSettings(string folder, ILog log)
    {
        var path = Path.Combine(folder, "data", "colors.json");
        try
        {
            if (File.Exists(path))
            {
                return ColorSettings.Parse(File.ReadAllText(path));
            }

            log.Warning("Chat colours {Path:l} are missing; authors' names show in white.", path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            log.Error(e, "Chat colours {Path:l} cannot be read; authors' names show in white", path);
        }

        return new ColorSettings();
    }
}
