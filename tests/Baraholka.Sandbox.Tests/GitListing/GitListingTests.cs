using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Baraholka.Sandbox.Tests.GitListing;

public sealed class GitListingTests : IDisposable
{
    private const string Contents = "repos/KARN-Studio/velmora-database/contents/";
    private readonly string _root = Directory.CreateTempSubdirectory("git-listing-").FullName;

    public GitListingTests()
    {
        Write("ru/items/armor/a1.json", """{"id":"a1"}""");
        Write("ru/items/armor/b2.json", """{"id":"b2","name":"Куртка"}""");
        Write("ru/items/weapon/pistol/p1.json", """{"id":"p1"}""");
        Write("ru/items/weapon/w1.json", """{"id":"w1"}""");
        Write("ru/listing.json", "[]");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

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
        Assert.Equal(11, file.GetProperty("size").GetInt32());
        Assert.Equal(file.GetProperty("url").GetString(), file.GetProperty("_links").GetProperty("self").GetString());
        foreach (var member in new[] { "sha", "url", "html_url", "git_url" })
        {
            Assert.False(string.IsNullOrEmpty(file.GetProperty(member).GetString()), member);
        }

        using var download = await client.Http.GetAsync(file.GetProperty("download_url").GetString());
        Assert.Equal("""{"id":"w1"}""", await download.Content.ReadAsStringAsync());
        using var self = await client.Http.GetAsync(folder.GetProperty("url").GetString());
        Assert.Equal(200, (int)self.StatusCode);
    }

    [Fact]
    public async Task Object_ids_are_the_ids_git_gives_the_same_content()
    {
        var (_, body) = await GetJsonAsync(Contents + "ru/items/");

        Git("init", "-q");
        Git("add", "ru");
        var tree = Git("write-tree");
        foreach (var entry in body.EnumerateArray())
        {
            var path = entry.GetProperty("path").GetString();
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
        switch (expected)
        {
            case "array":
                Assert.Equal(JsonValueKind.Array, root.ValueKind);
                break;
            case "file":
                Assert.Equal("base64", root.GetProperty("encoding").GetString());
                Assert.Equal("""{"id":"b2","name":"Куртка"}""", Encoding.UTF8.GetString(Convert.FromBase64String(root.GetProperty("content").GetString()!.Replace("\n", ""))));
                break;
            default:
                Assert.Equal(expected, root.GetProperty("message").GetString());
                Assert.Equal("404", root.GetProperty("status").GetString());
                break;
        }
    }

    [Fact]
    public async Task Without_an_option_the_shipped_catalogue_is_served()
    {
        var (status, body) = await GetJsonAsync(Contents + "ru/items/", shipped: true);

        Assert.Equal(200, status);
        Assert.Contains(body.EnumerateArray(), entry => entry.GetProperty("name").GetString() == "weapon");
    }

    private async Task<(int Status, JsonElement Body)> GetJsonAsync(string path, bool shipped = false)
    {
        await using var sandbox = await SandboxHost.StartAsync(shipped ? null : new SandboxOptions { GitListingRoot = _root });
        using var client = new SandboxClient(sandbox);
        using var response = await client.Http.GetAsync(path);
        using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return ((int)response.StatusCode, body.RootElement.Clone());
    }

    private void Write(string path, string text)
    {
        var full = Path.Combine(_root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    private string Git(params string[] arguments)
    {
        var start = new ProcessStartInfo("git") { WorkingDirectory = _root, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var git = Process.Start(start)!;
        var output = git.StandardOutput.ReadToEnd();
        git.WaitForExit();
        Assert.True(git.ExitCode == 0, git.StandardError.ReadToEnd());
        return output.Trim();
    }
}
