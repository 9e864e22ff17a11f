using Baraholka.App.Platform;
using Baraholka.Engine.Platform;
using Baraholka.Logging;

namespace Baraholka.App.Tests.Platform;

public sealed class PlatformTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("baraholka-platform-").FullName;

    [Fact]
    public async Task Browser_hands_the_address_over_as_one_argument_and_refuses_other_schemes()
    {
        const string url = "https://example.org/page?q=a b&x=$(touch /tmp/pwned);`id`";

        var info = SystemBrowser.CreateStartInfo(url);

        if (!OperatingSystem.IsWindows())
        {
            Assert.False(info.UseShellExecute);
            Assert.Equal([url], info.ArgumentList);
        }

        var log = new MemoryLog();
        Assert.False(await new SystemBrowser(log).OpenUrlAsync("javascript:alert(1)"));
        Assert.False(await new SystemBrowser(log).OpenUrlAsync("/etc/passwd"));
        Assert.Equal(2, log.Lines.Count(line => line.Contains("refused", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("false", false)]
    [InlineData("true", true)]
    public async Task Browser_reports_what_the_opener_said(string opener, bool opened)
    {
        if (OperatingSystem.IsWindows())
            return;
        var log = new MemoryLog();

        Assert.Equal(opened, await new SystemBrowser(log, opener).OpenUrlAsync("https://example.org/oauth?state=1"));
        Assert.Equal(opened, log.Lines.Any(l => l.Contains("Browser: opened", StringComparison.Ordinal)));
        Assert.DoesNotContain(log.Lines, l => l.Contains("state=", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("false", true, false)]
    [InlineData("true", true, true)]
    [InlineData("true", false, false)]
    public async Task A_folder_opens_only_when_it_exists_and_as_the_opener_said(string opener, bool exists, bool opened)
    {
        if (OperatingSystem.IsWindows())
            return;
        var log = new MemoryLog();
        var folder = exists ? _folder : Path.Combine(_folder, "missing");

        Assert.Equal(opened, await new SystemBrowser(log, opener).OpenFolderAsync(folder));
        Assert.Equal(opened, log.Lines.Any(l => l.Contains("Folder: opened", StringComparison.Ordinal)));
        Assert.Equal([folder], SystemBrowser.CreateStartInfo(folder, opener).ArgumentList);
    }

    [Theory]
    [InlineData("ru/listing", true)]
    [InlineData("ru/items/pistol", true)]
    [InlineData("../outside", false)]
    [InlineData("ru/../../outside", false)]
    [InlineData("/etc/hostname", false)]
    [InlineData("ru/missing", false)]
    public void Resources_are_found_with_or_without_extension_and_never_outside_their_folder(string path, bool found)
    {
        var root = Path.Combine(_folder, "root");
        Directory.CreateDirectory(Path.Combine(root, "ru", "items"));
        File.WriteAllText(Path.Combine(root, "ru", "listing.json"), "[]");
        File.WriteAllText(Path.Combine(root, "ru", "items", "pistol.json"), "{}");
        // Lies exactly where "../outside" and "ru/../../outside" lead once .json is added, so
        // those cases must fail by refusal and not because there is no such file.
        File.WriteAllText(Path.Combine(_folder, "outside.json"), "secret");
        var resources = new FolderResources(root, new MemoryLog());

        Assert.Equal(found, resources.TryReadText(path, out var text));
        Assert.Equal(found, text.Length > 0);
    }

    [Fact]
    public void Log_fills_its_templates_into_a_file_in_the_data_folder_and_writes_values_as_text()
    {
        using (var log = new SerilogLog(_folder))
        {
            log.Warning("Link {Link:l} came {Count} times on {Day} from {Address}", "braces {0} and {Name} stay as written", 2, DayOfWeek.Monday, new Uri("http://127.0.0.1:1/"));
        }

        // Every value reads bare, as the message did when it was built as a string.
        var file = Assert.Single(Directory.GetFiles(Path.Combine(_folder, "logs")));
        // The log names accounts and paths: its owner only reads it, whatever the umask gave.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.Contains("[WRN] Link braces {0} and {Name} stay as written came 2 times on Monday from http://127.0.0.1:1/", File.ReadAllText(file));
    }

    [Fact]
    public void Logs_path_that_is_a_file_turns_the_file_log_off_with_one_console_line_and_keeps_the_console_log()
    {
        var logs = Path.Combine(_folder, "logs");
        File.WriteAllText(logs, "not a folder");
        using var notices = new StringWriter();

        using (var log = new SerilogLog(_folder, notices))
        {
            Assert.True(log.IsFileLogOff);
            log.Info("still written to the console");
        }

        Assert.Equal($"The log file is off: {logs} is a file, not a folder; logging to the console only{Environment.NewLine}", notices.ToString());
        Assert.Equal("not a folder", File.ReadAllText(logs));
        // The path that blocks the log folder stays the only entry: no other place for a log file
        // is made up.
        Assert.Equal([logs], Directory.GetFileSystemEntries(_folder));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
