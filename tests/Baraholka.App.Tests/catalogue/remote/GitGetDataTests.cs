using System.Globalization;
using Baraholka.App.Catalogue.Remote;
using Baraholka.Engine.Platform;
using Baraholka.Sandbox;
using Baraholka.Sandbox.Common;
using Baraholka.Sandbox.Faults;

namespace Baraholka.App.Tests.Catalogue.Remote;

public sealed class GitGetDataTests : IDisposable
{
    /// <summary>
    /// Prefix of the request paths under which faults are registered; the repository path of a
    /// folder is appended to it.
    /// </summary>
    private const string Contents = "/repos/KARN-Studio/velmora-database/contents/";
    private readonly string _root = Directory.CreateTempSubdirectory("remote-listing-").FullName;
    private readonly MemoryLog _log = new();

    /// <summary>
    /// xUnit creates a new instance for each test, so every test starts from this tree and may
    /// delete from it freely: two files in armor, one in misc, and one file and one folder in
    /// weapon.
    /// </summary>
    public GitGetDataTests()
    {
        Write("ru/items/armor/a1.json");
        Write("ru/items/armor/a2.json");
        Write("ru/items/misc/m1.json");
        Write("ru/items/weapon/pistol/p1.json");
        Write("ru/items/weapon/w1.json");
        Write("ru/listing.json");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public async Task Listing_stores_the_category_folders_and_each_folders_entries()
    {
        await using var sandbox = await StartAsync();
        using var listing = new GitGetData(Options(sandbox), _log);

        Assert.True(await listing.GetItems());

        Assert.Equal(["INF " + GitGetData.StartedLine, "INF " + GitGetData.FinishedLine], _log.Lines);
        Assert.Equal(["armor", "misc", "weapon"], listing.Folder.Select(folder => folder.Name));
        Assert.Equal("ru/items/weapon", listing.Folder[2].Path);
        var weapon = listing.Dictionary["weapon"];
        // Only direct children are stored: the pistol folder appears as an entry, but p1.json
        // inside it does not.
        Assert.Equal(["pistol", "w1.json"], weapon.Select(entry => entry.Name));
        Assert.True(weapon[0].IsFolder);
        Assert.Null(weapon[0].DownloadUrl);
        Assert.Equal("0", weapon[0].Size);
        // Sizes are kept as text, so the real file length is formatted with the invariant culture
        // before it is compared; a folder reports "0".
        Assert.Equal(new FileInfo(Path.Combine(_root, "ru/items/weapon/w1.json")).Length.ToString(CultureInfo.InvariantCulture), weapon[1].Size);
        Assert.NotNull(weapon[1].DownloadUrl);
        Assert.Equal(2, listing.Dictionary["armor"].Count);
    }

    [Fact]
    public async Task Empty_category_listing_completes_at_once_with_nothing_stored()
    {
        // The folder is emptied but must still exist. A missing one would be answered with HTTP
        // 404 and end the listing as a failure.
        Directory.Delete(Path.Combine(_root, "ru/items"), recursive: true);
        Directory.CreateDirectory(Path.Combine(_root, "ru/items"));
        await using var sandbox = await StartAsync();
        using var listing = new GitGetData(Options(sandbox), _log);

        Assert.True(await listing.GetItems());

        Assert.Equal(["INF " + GitGetData.StartedLine, "INF " + GitGetData.FinishedLine], _log.Lines);
        Assert.Empty(listing.Folder);
        Assert.Empty(listing.Dictionary);
    }

    [Fact]
    public async Task Second_run_refreshes_the_listing_and_drops_folders_that_are_gone()
    {
        await using var sandbox = await StartAsync();
        using var listing = new GitGetData(Options(sandbox), _log);
        Assert.True(await listing.GetItems());

        // One folder goes and one file is added between the runs, so the second run must both drop
        // and refresh. Merging into the old result would keep misc.
        Directory.Delete(Path.Combine(_root, "ru/items/misc"), recursive: true);
        Write("ru/items/armor/a3.json");
        Assert.True(await listing.GetItems());

        Assert.Equal(2, _log.Lines.Count(line => line == "INF " + GitGetData.FinishedLine));
        Assert.Equal(["armor", "weapon"], listing.Folder.Select(folder => folder.Name));
        // The order of dictionary keys is not guaranteed, so they are sorted before comparing; the
        // Folder list is compared in the order it was stored.
        Assert.Equal(["armor", "weapon"], listing.Dictionary.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(3, listing.Dictionary["armor"].Count);
    }

    /// <summary>
    /// Each row gives the path to break, the fault, and the start of the logged reason. Most break
    /// misc, so the top-level listing succeeds and a later request fails; the last row breaks the
    /// top-level request itself, registered without the trailing slash that the log line shows.
    /// </summary>
    public static TheoryData<string, Fault, string> Faults => new()
    {
        { "ru/items/misc", Fault.WithStatus(503), "HTTP 503 for ru/items/misc" },
        { "ru/items/misc", Fault.WithStatus(401), "HTTP 401 for ru/items/misc" },
        { "ru/items/misc", Fault.WithStatus(404), "HTTP 404 for ru/items/misc" },
        { "ru/items/misc", Fault.WithStatus(429), "HTTP 429 for ru/items/misc" },
        { "ru/items/misc", Fault.WithBody(FaultBody.NonJson), "the reply for ru/items/misc is not JSON" },
        { "ru/items/misc", Fault.WithBody(FaultBody.Truncated), "the reply for ru/items/misc is not JSON" },
        { "ru/items/misc", Fault.Dropped(), "the request for ru/items/misc failed" },
        { "ru/items/misc", Fault.Delayed(TimeSpan.FromMinutes(5)), "no answer for ru/items/misc within 0.5 s" },
        { "ru/items", Fault.WithStatus(500), "HTTP 500 for ru/items/" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task Failed_request_ends_the_listing_with_a_log_line_and_keeps_what_was_stored(string path, Fault fault, string logged)
    {
        await using var sandbox = await StartAsync();
        // The short limit lets the five-minute delay end as a timeout after half a second, and it
        // is the source of "0.5 s" in the expected reason.
        using var listing = new GitGetData(Options(sandbox) with { TimeLimit = TimeSpan.FromMilliseconds(500) }, _log);
        // A clean run comes first, so that there is stored data for the failed run to keep. The
        // fault is set only afterwards.
        Assert.True(await listing.GetItems());
        sandbox.Faults.Set(Contents + path, fault);

        Assert.False(await listing.GetItems());

        // Only the beginning is compared, because the line may go on with details after the
        // reason.
        Assert.Single(_log.Lines, line => line.StartsWith("ERR Remote item database listing stopped: " + logged, StringComparison.Ordinal));
        // The one finished line comes from the first run; a failed run must not write another.
        Assert.Equal(1, _log.Lines.Count(line => line == "INF " + GitGetData.FinishedLine));
        Assert.Equal(["armor", "misc", "weapon"], listing.Dictionary.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(2, listing.Dictionary["armor"].Count);

        // The fault off, the next listing goes through.
        sandbox.Faults.ClearAll();
        Assert.True(await listing.GetItems());
    }

    /// <summary>
    /// The three cases are a folder that does not exist, a file where a folder is expected, which
    /// is answered with a JSON object, and a path that climbs out of the repository with "..".
    /// </summary>
    [Theory]
    [InlineData("ru/missing/", "HTTP 404 for ru/missing/: \"Not Found\"")]
    [InlineData("ru/listing.json", "the reply for ru/listing.json is a JSON object, not a folder listing")]
    [InlineData("ru/../../secret/", "the path ru/../../secret/ is not a path inside the repository")]
    public async Task Reply_that_is_not_a_folder_listing_ends_the_listing_with_a_log_line(string itemsPath, string logged)
    {
        await using var sandbox = await StartAsync();
        using var listing = new GitGetData(Options(sandbox) with { ItemsPath = itemsPath }, _log);

        Assert.False(await listing.GetItems());

        // The whole log is compared, so the started line is followed by exactly one error and no
        // finished line.
        Assert.Equal(["INF " + GitGetData.StartedLine, "ERR Remote item database listing stopped: " + logged], _log.Lines);
        Assert.Empty(listing.Dictionary);
    }

    [Fact]
    public async Task Command_prints_files_and_folders_of_every_shipped_category_and_the_totals()
    {
        var shipped = Path.Combine(FindShippedItems(), "ru", "items");
        var categories = Directory.GetDirectories(shipped).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        // No GitListingRoot is given here, so the sandbox serves its default data, which must
        // match the shipped folder found above.
        await using var sandbox = await SandboxHost.StartAsync(new SandboxOptions { ConfigureLogging = _ => { } });
        using var output = new StringWriter();

        var code = await RemoteDatabaseCommand.RunAsync(sandbox.BaseAddress, output, _log, CancellationToken.None);

        Assert.Equal(RemoteDatabaseCommand.Completed, code);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal($"Item database KARN-Studio/velmora-database, ru/items/: {categories.Count} folders", lines[0]);
        for (var i = 0; i < categories.Count; i++)
        {
            var folder = Path.Combine(shipped, categories[i]!);
            // Dropping empty entries removes the padding between columns, leaving five parts:
            // name, file count, "files", folder count, "folders".
            var parts = lines[i + 1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal([categories[i]!, Directory.GetFiles(folder).Length.ToString(CultureInfo.InvariantCulture), "files", Directory.GetDirectories(folder).Length.ToString(CultureInfo.InvariantCulture), "folders"], parts);
        }

        // Counts only the files directly inside each category, as the listing does. Files in
        // sub-folders are left out, and the sub-folders themselves are added up separately.
        var files = categories.Sum(name => Directory.GetFiles(Path.Combine(shipped, name!)).Length);
        var folders = categories.Sum(name => Directory.GetDirectories(Path.Combine(shipped, name!)).Length);
        Assert.Equal($"Total: {files} files and {folders} sub-folders in {categories.Count} folders", lines[categories.Count + 1]);
    }

    [Fact]
    public async Task Command_reports_a_failed_listing_with_its_exit_code()
    {
        await using var sandbox = await StartAsync();
        sandbox.Faults.Set(Contents + "ru/items/weapon", Fault.WithStatus(502));
        using var output = new StringWriter();

        var code = await RemoteDatabaseCommand.RunAsync(sandbox.BaseAddress, output, _log, CancellationToken.None);

        Assert.Equal(RemoteDatabaseCommand.Failed, code);
        Assert.Contains("weapon  not listed", output.ToString());
        // Armor gives two files and misc one, which makes 3 files in 2 folders. The file and the
        // sub-folder of weapon are not counted, since that folder could not be listed.
        Assert.Contains("Total: 3 files and 0 sub-folders in 2 folders", output.ToString());
        Assert.Contains("did not complete", output.ToString());
    }

    private Task<SandboxHost> StartAsync() =>
        SandboxHost.StartAsync(new SandboxOptions { GitListingRoot = _root, ConfigureLogging = _ => { } });

    /// <summary>
    /// Tests that need another path or time limit derive it from this with a "with" expression,
    /// keeping the sandbox address.
    /// </summary>
    private static GitListingOptions Options(SandboxHost sandbox) => new() { ApiBase = sandbox.BaseAddress };

    /// <summary>
    /// Creates missing parent folders first, so callers may write files in any order. The content
    /// repeats the path, so files with paths of different length also differ in size.
    /// </summary>
    private void Write(string path)
    {
        var full = Path.Combine(_root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, $$"""{"file":"{{path}}"}""");
    }

    /// <summary>
    /// Climbs from the test binaries towards the drive root until a folder holding data/ru/items
    /// appears, which makes the result independent of the build output's depth. It returns the data
    /// folder itself, so the caller adds ru/items. If the root is passed without a match, it
    /// throws.
    /// </summary>
    private static string FindShippedItems()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (Directory.Exists(Path.Combine(folder.FullName, "data", "ru", "items")))
            {
                return Path.Combine(folder.FullName, "data");
            }
        }

        throw new DirectoryNotFoundException("data/ru/items not found above the test folder");
    }
}
