using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Baraholka.Sandbox.Common;

namespace Baraholka.Sandbox.Tests.GitListing;

public sealed class GitListingTests : IDisposable
{
    private const string Contents = "repos/KARN-Studio/velmora-database/contents/";
    private const string Raw = "raw/KARN-Studio/velmora-database/main/";
    private const string Outside = "outside the served folder";
    /// <summary>
    /// xUnit creates a new instance for each test case, so these folders are fresh every time and
    /// links or a repository made by one case cannot reach another.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("git-listing-").FullName;
    private readonly string _outside = Directory.CreateTempSubdirectory("git-listing-outside-").FullName;

    public GitListingTests()
    {
        Write("ru/items/armor/a1.json", """{"id":"a1"}""");
        // The Cyrillic name takes more bytes than characters, so the content check on this file
        // also covers UTF-8.
        Write("ru/items/armor/b2.json", """{"id":"b2","name":"Куртка"}""");
        Write("ru/items/weapon/pistol/p1.json", """{"id":"p1"}""");
        Write("ru/items/weapon/w1.json", """{"id":"w1"}""");
        Write("ru/listing.json", "[]");
    }

    public void Dispose()
    {
        // Links are removed as links: a recursive delete must never walk into what they point at.
        Directory.Delete(_root, recursive: true);
        // One test puts a link to the served folder in here; by now its target is gone and only
        // the link itself is removed.
        Directory.Delete(_outside, recursive: true);
    }

    [Fact]
    public async Task Folder_answers_with_its_entries_in_the_hosting_shape()
    {
        await using var sandbox = await SandboxHost.StartAsync(new SandboxOptions { GitListingRoot = _root });
        using var client = new SandboxClient(sandbox);

        using var response = await client.Http.GetAsync(Contents + "ru/items/weapon");
        using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());

        Assert.Equal(200, (int)response.StatusCode);
        var entries = body.RootElement.EnumerateArray().ToList();
        Assert.Equal(["pistol", "w1.json"], entries.Select(entry => entry.GetProperty("name").GetString()));
        var folder = entries[0];
        var file = entries[1];
        Assert.Equal("ru/items/weapon/pistol", folder.GetProperty("path").GetString());
        Assert.Equal("dir", folder.GetProperty("type").GetString());
        Assert.Equal(JsonValueKind.Null, folder.GetProperty("download_url").ValueKind);
        Assert.Equal("file", file.GetProperty("type").GetString());
        // The text {"id":"w1"} is 11 ASCII characters and WriteAllText adds no byte order mark, so
        // the size in bytes is 11 too.
        Assert.Equal(11, file.GetProperty("size").GetInt32());
        Assert.Equal(file.GetProperty("url").GetString(), file.GetProperty("_links").GetProperty("self").GetString());
        foreach (var member in new[] { "sha", "url", "html_url", "git_url" })
        {
            Assert.False(string.IsNullOrEmpty(file.GetProperty(member).GetString()), member);
        }

        // Follows the addresses from the answer instead of building them, which proves that the
        // listing's links lead back into the sandbox.
        using var download = await client.Http.GetAsync(file.GetProperty("download_url").GetString());
        Assert.Equal("""{"id":"w1"}""", await download.Content.ReadAsStringAsync());
        using var self = await client.Http.GetAsync(folder.GetProperty("url").GetString());
        Assert.Equal(200, (int)self.StatusCode);
    }

    [Fact]
    public async Task Object_ids_are_the_ids_git_gives_the_same_content()
    {
        // The ids are fetched before a repository exists in the folder, so the sandbox has to work
        // them out from the content alone.
        var (_, body) = await GetJsonAsync(Contents + "ru/items/");

        Git("init", "-q");
        Git("add", "ru");
        // Turns the index into a tree object and prints its id. No commit is made, so git needs no
        // user name or e-mail.
        var tree = Git("write-tree");
        foreach (var entry in body.EnumerateArray())
        {
            var path = entry.GetProperty("path").GetString();
            // Both entries here are folders, so these are tree ids. A tree id depends on the names
            // and ids below it, so a wrong file id deeper down would show as well.
            Assert.Equal(Git("rev-parse", $"{tree}:{path}"), entry.GetProperty("sha").GetString());
        }
    }

    [Theory]
    [InlineData(Contents + "ru/items/", 200, "array")]
    [InlineData(Contents + "ru/items", 200, "array")]
    [InlineData(Contents + "ru/items/armor/b2.json", 200, "file")]
    [InlineData(Contents + "ru/items/armor?ref=main", 200, "array")]
    [InlineData(Contents + "ru/items/armor?ref=other", 404, "No commit found for the ref other")]
    [InlineData(Contents + "ru/missing", 404, "Not Found")]
    [InlineData(Contents + "ru/..%5C..%5Cetc", 404, "Not Found")]
    [InlineData("repos/someone/else/contents/ru/items/", 404, "Not Found")]
    public async Task Paths_answer_as_the_hosting_service_does(string path, int status, string expected)
    {
        var (answered, body) = await GetJsonAsync(path);

        Assert.Equal(status, answered);
        var root = body;
        // The expected text does two jobs: "array" and "file" name the kind of body, and anything
        // else is the error message that a 404 must carry.
        switch (expected)
        {
            case "array":
                Assert.Equal(JsonValueKind.Array, root.ValueKind);
                break;
            case "file":
                Assert.Equal("base64", root.GetProperty("encoding").GetString());
                // Line breaks in the base64 text are removed first, so the check does not depend
                // on how the content is wrapped.
                Assert.Equal("""{"id":"b2","name":"Куртка"}""", Encoding.UTF8.GetString(Convert.FromBase64String(root.GetProperty("content").GetString()!.Replace("\n", ""))));
                break;
            default:
                Assert.Equal(expected, root.GetProperty("message").GetString());
                Assert.Equal("404", root.GetProperty("status").GetString());
                break;
        }
    }

    /// <summary>
    /// Attribute arguments must be constants, but the outside folder's name is known only at run
    /// time. The {outside} marker in a path is therefore replaced just before the request.
    /// </summary>
    [Theory]
    [InlineData(Contents + "ru/items/outside/secret.json", Outside)]
    [InlineData(Contents + "ru/items/outside/", Outside)]
    [InlineData(Contents + "ru/items/leak.json", Outside)]
    [InlineData(Contents + "ru/items/up/{outside}/secret.json", Outside)]
    [InlineData(Contents + "ru/items/loop/a1.json", "loop")]
    [InlineData(Raw + "ru/items/outside/secret.json", Outside)]
    [InlineData(Raw + "ru/items/leak.json", Outside)]
    public async Task Paths_through_links_out_of_the_served_folder_answer_404_with_a_log_line(string path, string logged)
    {
        LinkOutOfTheServedFolder();
        var logs = new LogLines();
        await using var sandbox = await SandboxHost.StartAsync(new SandboxOptions { GitListingRoot = _root, ConfigureLogging = logs.Attach });
        using var client = new SandboxClient(sandbox);

        using var response = await client.Http.GetAsync(path.Replace("{outside}", Path.GetFileName(_outside), StringComparison.Ordinal));

        Assert.Equal(404, (int)response.StatusCode);
        // The word occurs in the outside file's text and in its name, so the answer may give away
        // neither.
        Assert.DoesNotContain("secret", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        // Exactly one warning per refused request, whose text tells a path leading outside from a
        // link that loops.
        var line = Assert.Single(logs.Warnings);
        Assert.Contains(logged, line.Message, StringComparison.Ordinal);
    }

    /// A start that never asks for the listing says nothing of it; the first request that finds
    /// no folder says it once.
    [Fact]
    public async Task A_missing_folder_is_logged_once_at_the_first_request_not_at_start()
    {
        var logs = new LogLines();
        await using var sandbox = await SandboxHost.StartAsync(new SandboxOptions { GitListingRoot = Path.Combine(_outside, "missing"), ConfigureLogging = logs.Attach });
        using var client = new SandboxClient(sandbox);
        Assert.DoesNotContain(logs.Warnings, l => l.Message.Contains("Git listing", StringComparison.Ordinal));

        using var first = await client.Http.GetAsync(Contents + "ru/items");
        using var second = await client.Http.GetAsync(Raw + "ru/items/armor/a1.json");

        Assert.Equal(404, (int)first.StatusCode);
        Assert.Equal(404, (int)second.StatusCode);
        Assert.Contains("no item database folder", Assert.Single(logs.Warnings, l => l.Message.Contains("Git listing", StringComparison.Ordinal)).Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Listing_leaves_links_out_and_links_that_stay_inside_lead_where_they_point()
    {
        LinkOutOfTheServedFolder();
        // A relative target is resolved from the link's own folder, so alias leads to
        // ru/items/armor, inside the served folder.
        Directory.CreateSymbolicLink(Path.Combine(_root, "ru", "items", "alias"), "armor");

        var (listed, listing) = await GetJsonAsync(Contents + "ru/items");
        var (found, file) = await GetJsonAsync(Contents + "ru/items/alias/a1.json");

        Assert.Equal(200, listed);
        // Even alias is missing from the listing although it stays inside: links are left out
        // wherever they point, yet the request above can still go through one.
        Assert.Equal(["armor", "weapon"], listing.EnumerateArray().Select(entry => entry.GetProperty("name").GetString()));
        Assert.Equal(200, found);
        Assert.Equal("a1.json", file.GetProperty("name").GetString());
    }

    [Fact]
    public async Task Served_folder_reached_through_a_link_is_served()
    {
        // Here the configured root is itself a link. Files below it really lie in _root, and that
        // must not count as leaving the served folder.
        var link = Path.Combine(_outside, "catalogue");
        Directory.CreateSymbolicLink(link, _root);
        await using var sandbox = await SandboxHost.StartAsync(new SandboxOptions { GitListingRoot = link });
        using var client = new SandboxClient(sandbox);

        using var listing = await client.Http.GetAsync(Contents + "ru/items/armor");
        using var raw = await client.Http.GetAsync(Raw + "ru/items/armor/a1.json");

        Assert.Equal(200, (int)listing.StatusCode);
        Assert.Equal("""{"id":"a1"}""", await raw.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Without_an_option_the_shipped_catalogue_is_served()
    {
        var (status, body) = await GetJsonAsync(Contents + "ru/items/", shipped: true);

        Assert.Equal(200, status);
        Assert.Contains(body.EnumerateArray(), entry => entry.GetProperty("name").GetString() == "weapon");
    }

    /// <summary>
    /// Starts and stops a sandbox for each call, so a test calling it twice gets two separate
    /// hosts. With shipped set it passes null options, and the test's own folder is not used.
    /// </summary>
    private async Task<(int Status, JsonElement Body)> GetJsonAsync(string path, bool shipped = false)
    {
        await using var sandbox = await SandboxHost.StartAsync(shipped ? null : new SandboxOptions { GitListingRoot = _root });
        using var client = new SandboxClient(sandbox);
        using var response = await client.Http.GetAsync(path);
        using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // The clone outlives the JsonDocument, which is disposed on return; reading the uncloned
        // element after that would throw.
        return ((int)response.StatusCode, body.RootElement.Clone());
    }

    /// A linked folder and a linked file pointing out of the served folder, a relative link that
    /// climbs above it, and a link to itself.
    private void LinkOutOfTheServedFolder()
    {
        File.WriteAllText(Path.Combine(_outside, "secret.json"), """{"secret":"not for the listing"}""");
        var items = Path.Combine(_root, "ru", "items");
        Directory.CreateSymbolicLink(Path.Combine(items, "outside"), _outside);
        File.CreateSymbolicLink(Path.Combine(items, "leak.json"), Path.Combine(_outside, "secret.json"));
        // From ru/items three steps up lead to the parent of _root. That is the temporary
        // directory, where the outside folder lies as a neighbour, so up/{outside}/secret.json
        // names a real file.
        Directory.CreateSymbolicLink(Path.Combine(items, "up"), Path.Combine("..", "..", ".."));
        Directory.CreateSymbolicLink(Path.Combine(items, "loop"), "loop");
    }

    private void Write(string path, string text)
    {
        var full = Path.Combine(_root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>
    /// Runs git in the served folder and returns its output without the final line break, so an id
    /// can be compared or passed on as an argument. A non-zero exit code fails the test with git's
    /// error text.
    /// </summary>
    private string Git(params string[] arguments)
    {
        var start = new ProcessStartInfo("git") { WorkingDirectory = _root, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var git = Process.Start(start)!;
        // Output is read to its end before waiting, because a process blocked on a full pipe would
        // never exit.
        var output = git.StandardOutput.ReadToEnd();
        git.WaitForExit();
        Assert.True(git.ExitCode == 0, git.StandardError.ReadToEnd());
        return output.Trim();
    }
}
