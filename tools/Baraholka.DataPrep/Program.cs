using Baraholka.Catalogue;
using Baraholka.Catalogue.Pack;
using Baraholka.Catalogue.Records;
using Baraholka.Logging;

namespace Baraholka.DataPrep;

/// Turns a catalogue folder in the game's database format into the pack start-up loads.
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: Baraholka.DataPrep SOURCE_FOLDER PACK_FILE");
            return 2;
        }

        if (!Directory.Exists(args[0]))
        {
            Console.Error.WriteLine($"error: no folder {args[0]}");
            return 1;
        }

        Run(args[0], args[1], new ConsoleLog());
        return 0;
    }

    /// Prepares the folder, writes the pack and logs the summary; returns what was found.
    public static PreparedCatalogue Run(string sourceFolder, string packFile, ILog log)
    {
        var prepared = CataloguePreparation.Prepare(sourceFolder, log);
        ItemPackWriter.Write(packFile, prepared.Entries, prepared.Listing);
        BarterPreparation.Prepare(sourceFolder, packFile, log);
        log.Info(
            "Read {Documents} item documents, {Levels} level documents and {Icons} icons from {Source:l}: " +
            "packed {Packed} items, left out {LeftOut} " +
            "(malformed {Malformed}, " +
            "no id {WithoutId}), {WithoutIcon} without an icon kept; " +
            "{Duplicates} duplicate ids; listing of {Listing} entries; wrote {Pack:l}.",
            prepared.DocumentsRead,
            prepared.LevelDocumentsRead,
            prepared.Icons,
            sourceFolder,
            prepared.Entries.Count,
            prepared.LeftOut,
            prepared.Malformed,
            prepared.WithoutId,
            prepared.WithoutIcon,
            prepared.DuplicateIds,
            prepared.Listing.Length,
            packFile);
        log.Info("{Summary:l}", prepared.Summary());
        var languages = MissingGlyphs.Find(sourceFolder);
        var lines = MissingGlyphs.Describe(languages);
        for (var i = 0; i < languages.Count; i++)
        {
            if (languages[i].Characters.Count == 0)
                log.Info("{Glyphs:l}", lines[i]);
            else
                log.Warning("{Glyphs:l}", lines[i]);
        }

        // Load the pack as start-up will, so a pack that does not load never ships.
        var pack = ItemPackReader.Read(packFile);
        var catalogue = new ItemCatalogue(new AuctionCategory(), new LanguageManager(), log);
        var routine = catalogue.LoadAllData(pack.Presets, pack.Listing.Count);
        while (routine.MoveNext())
        {
        }

        var damaged = pack.Presets.Count(p => p.Error is not null);
        if (damaged > 0 || catalogue.Count != prepared.Entries.Count - prepared.DuplicateIds)
            throw new InvalidDataException($"{packFile} does not load back: {damaged} damaged records, {catalogue.Count} items.");
        // Every level must come back from the pack as the document it was read from.
        var differing = 0;
        for (var i = 0; i < pack.Presets.Count; i++)
        {
            var item = pack.Presets[i].Read();
            foreach (var level in prepared.Entries[i].Levels ?? [])
            {
                if (item.GetLevel(level.Number) is not { } built || !ItemPackWriter.SameRecord(built, level.Item))
                    differing++;
            }
        }

        if (differing > 0)
            throw new InvalidDataException($"{packFile} does not load back: {differing} levels differ from their documents.");
        log.Info("The pack loads back into {Items} items in {Categories} top categories.", catalogue.Count, catalogue.DictionaryCategory.Count);
        return prepared;
    }
}
