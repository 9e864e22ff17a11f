using Baraholka.App.Platform;
using Baraholka.Engine.Platform;
using Microsoft.Extensions.Time.Testing;

namespace Baraholka.App.Tests.Platform;

public sealed class FileKeyValueStoreTests : IDisposable
{
    /// <summary>
    /// Only the path is made here, not the folder. The first two tests open and save a store with
    /// no folder there, so they also cover its creation; the others create it to plant a file.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "baraholka-kv-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLog _log = new();

    private string FilePath => Path.Combine(_folder, FileKeyValueStore.DefaultFileName);

    [Fact]
    public void Saved_values_survive_a_restart_and_a_save_leaves_no_temp_file()
    {
        var store = new FileKeyValueStore(_folder, _log);
        store.SetString("QX_Favourites", "[{\"id\":\"пистолет\"}]");
        store.SetBool("QV_MusicState", false);
        store.SetString("gone", "x");
        store.DeleteKey("gone");
        store.Save();

        var reopened = new FileKeyValueStore(_folder, _log);

        Assert.Equal("[{\"id\":\"пистолет\"}]", reopened.GetString("QX_Favourites"));
        // The fallback is the opposite of the saved value, so a lost key would answer true and
        // fail.
        Assert.False(reopened.GetBool("QV_MusicState", true));
        Assert.False(reopened.HasKey("gone"));
        Assert.True(reopened.GetBool("absent", true));
        // Must stay ahead of the next read, which asks for a switch as a text: a wrong-kind read
        // copies the file aside, and that copy would be listed here.
        Assert.Equal([FileKeyValueStore.DefaultFileName], Directory.GetFiles(_folder).Select(Path.GetFileName));
        Assert.Equal("fallback", reopened.GetString("QV_MusicState", "fallback"));
    }

    [Fact]
    public void Temp_file_left_by_an_interrupted_save_does_not_replace_the_last_good_file_and_is_removed_at_open()
    {
        var store = new FileKeyValueStore(_folder, _log);
        store.SetBool("QV_SoundState", false);
        store.Save();
        var temp = $"{FilePath}.{Guid.NewGuid():N}.tmp";
        File.WriteAllText(temp, "{\"QV_SoundState\": tr");

        var reopened = new FileKeyValueStore(_folder, _log);
        Assert.False(reopened.GetBool("QV_SoundState", true));
        Assert.False(File.Exists(temp));
        Assert.True(_log.Contains($"Removed {temp}"));

        reopened.SetBool("QV_SoundState", true);
        reopened.Save();
        Assert.True(new FileKeyValueStore(_folder, _log).GetBool("QV_SoundState"));
        Assert.Equal([FileKeyValueStore.DefaultFileName], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void Value_of_the_wrong_kind_copies_the_file_aside_once_names_the_key_and_stays_until_set()
    {
        const string original = """
            {"QV_MusicState": "loud-and-clear", "QX_Favourites": 987654321.5, "QV_SoundState": false, "other": "kept"}
            """;
        Directory.CreateDirectory(_folder);
        File.WriteAllText(FilePath, original);
        var store = new FileKeyValueStore(_folder, _log, timeProvider: new FakeTimeProvider(new DateTimeOffset(2026, 12, 23, 21, 30, 0, TimeSpan.Zero)));

        // What the switches and the favourites read at start-up, twice over.
        for (var i = 0; i < 2; i++)
        {
            Assert.True(store.GetBool("QV_MusicState", true));
            Assert.False(store.GetBool("QV_SoundState", true));
            Assert.Equal("", store.GetString("QX_Favourites"));
        }

        var copy = Assert.Single(Directory.GetFiles(_folder, "*.bad-*"));
        Assert.Equal(FilePath + ".bad-20261223T213000Z", copy);
        Assert.Equal(original, File.ReadAllText(copy));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(DataFolderFiles.FileMode, File.GetUnixFileMode(copy));
        var warnings = _log.Lines.Where(line => line.Contains("where a", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Contains(warnings, line => line.Contains("\"QV_MusicState\" holds a text where a switch is read", StringComparison.Ordinal) && line.Contains(copy, StringComparison.Ordinal));
        Assert.Contains(warnings, line => line.Contains("\"QX_Favourites\" holds a number where a text is read", StringComparison.Ordinal));
        Assert.DoesNotContain(_log.Lines, line => line.Contains("loud-and-clear", StringComparison.Ordinal) || line.Contains("987654321", StringComparison.Ordinal));

        // A save of another key keeps the values that did not read, and every value that did.
        store.SetBool("QV_SoundState", true);
        store.Save();
        var saved = new FileKeyValueStore(_folder, _log);
        Assert.Equal(("loud-and-clear", "kept"), (saved.GetString("QV_MusicState"), saved.GetString("other")));
        Assert.True(saved.GetBool("QV_SoundState"));

        // Setting the key is what replaces the value.
        saved.SetBool("QV_MusicState", false);
        saved.Save();
        Assert.False(new FileKeyValueStore(_folder, _log).GetBool("QV_MusicState", true));
    }

    /// <summary>
    /// Three ways to be unreadable: JSON cut off in the middle of a value, valid JSON whose root is
    /// an array and not an object, and bytes that are no JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"QV_MusicState\": tr")]
    [InlineData("[1, 2]")]
    [InlineData("\u0000\u0001binary")]
    public void Unreadable_file_is_moved_aside_with_a_log_line_and_kept_byte_for_byte(string content)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(FilePath, content);

        var store = new FileKeyValueStore(_folder, _log);
        store.SetBool("QV_MusicState", true);
        store.Save();

        Assert.NotNull(store.SetAsidePath);
        Assert.Equal(content, File.ReadAllText(store.SetAsidePath!));
        Assert.True(_log.Contains("moved to"));
        Assert.True(new FileKeyValueStore(_folder, _log).GetBool("QV_MusicState"));
    }

    public void Dispose()
    {
        // A test that failed before its store created the folder has nothing to delete, and
        // Directory.Delete throws on a missing folder.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }
}
