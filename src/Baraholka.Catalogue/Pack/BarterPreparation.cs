using System.Text.Json;
using Baraholka.Catalogue.Records;
using Baraholka.Logging;

namespace Baraholka.Catalogue.Pack;

/// Reads an edition's barter_recipes.json with the strict reader and writes what it kept beside
/// the pack, so that start-up reads a file that has already passed the reader once. A bad offer
/// is one log line; a file that cannot be read at all is one line and leaves no barter.
public static class BarterPreparation
{
    public const string SourceName = "barter_recipes.json";

    /// The barter file that travels beside a pack.
    public static string BesidePack(string packFile) => Path.ChangeExtension(packFile, ".barter.json");

    public static BarterBook Prepare(string folder, string packFile, ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var book = Read(Path.Combine(folder, SourceName), log);
        File.WriteAllBytes(BesidePack(packFile), BarterReader.Write(book));
        return book;
    }

    /// Reads a barter file, logging each offer left out; an absent or unreadable file is an
    /// empty book with a line.
    public static BarterBook Read(string path, ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (!File.Exists(path))
        {
            log.Warning("Barter file {Path:l} is missing; no barter offers.", path);
            return BarterBook.Empty;
        }

        var problems = new List<string>();
        BarterBook book;
        try
        {
            book = BarterReader.Read(File.ReadAllBytes(path), problems);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Error("Barter file {Path:l} cannot be read ({Reason:l}); no barter offers.", path, e.Message);
            return BarterBook.Empty;
        }

        foreach (var problem in problems)
            log.Warning("Barter file {Path:l}: {Problem:l}", path, problem);
        log.Info("Barter file {Path:l}: {Offers} offers of {Settlements} settlements, {LeftOut} left out.", path, book.Offers.Length, book.Settlements.Length, problems.Count);
        return book;
    }
}
