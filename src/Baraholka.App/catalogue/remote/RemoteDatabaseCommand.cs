using System.Globalization;
using Baraholka.Logging;

namespace Baraholka.App.Catalogue.Remote;

/// The maintenance command that lists the published item database and prints what it found:
/// each category folder with its files and sub-folders, then the totals.
public static class RemoteDatabaseCommand
{
    public const int Completed = 0;
    public const int Failed = 1;

    /// Runs one listing against <paramref name="apiBase"/> with the default repository settings.
    public static Task<int> RunAsync(Uri apiBase, TextWriter output, ILog log, CancellationToken ct) =>
        RunAsync(new GitListingOptions { ApiBase = apiBase }, output, log, ct);

    public static async Task<int> RunAsync(GitListingOptions options, TextWriter output, ILog log, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(output);
        using var listing = new GitGetData(options, log);
        // A listing failure comes back as false, not as an exception, so the summary still shows
        // the folders read before the stop.
        var completed = await listing.GetItems(ct).ConfigureAwait(false);
        await output.WriteAsync(Summary(options, listing, completed)).ConfigureAwait(false);
        await output.FlushAsync(ct).ConfigureAwait(false);
        return completed ? Completed : Failed;
    }

    internal static string Summary(GitListingOptions options, GitGetData listing, bool completed)
    {
        var culture = CultureInfo.InvariantCulture;
        var text = new System.Text.StringBuilder();
        text.Append(culture, $"Item database {options.Owner}/{options.Repository}, {options.ItemsPath}: {listing.Folder.Count} folders\n");
        var entries = listing.Dictionary;
        var files = 0;
        var folders = 0;
        // Max throws on an empty sequence, hence the zero; names are non-null because
        // FolderGitReader refuses entries without one.
        var width = listing.Folder.Count == 0 ? 0 : listing.Folder.Max(folder => folder.Name!.Length);
        foreach (var folder in listing.Folder)
        {
            // A folder has no stored entries when the run stopped before or while reading it.
            if (!entries.TryGetValue(folder.Name!, out var inside))
            {
                text.Append(culture, $"  {Shown(folder.Name!).PadRight(width)}  not listed\n");
                continue;
            }

            var subFolders = inside.Count(entry => entry.IsFolder);
            // Whatever is not a "dir" counts as a file: 12 entries with 3 folders add 9 and 3.
            files += inside.Count - subFolders;
            folders += subFolders;
            text.Append(culture, $"  {Shown(folder.Name!).PadRight(width)}  {inside.Count - subFolders,5} files  {subFolders,3} folders\n");
        }

        // Counts folders with stored entries, so after a stop in the third of five this says 2
        // while the heading says 5.
        text.Append(culture, $"Total: {files} files and {folders} sub-folders in {entries.Count} folders\n");
        if (!completed)
        {
            text.Append("The listing did not complete; the log says why.\n");
        }

        return text.ToString();
    }

    private static string Shown(string name) => FolderGitReader.Quote(name);
}
