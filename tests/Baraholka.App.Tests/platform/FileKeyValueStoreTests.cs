using Baraholka.App.Platform;
using Baraholka.Engine.Platform;

namespace Baraholka.App.Tests.Platform;

public sealed class FileKeyValueStoreTests : IDisposable
{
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
        Assert.False(reopened.GetBool("QV_MusicState", true));
        Assert.False(reopened.HasKey("gone"));
        Assert.True(reopened.GetBool("absent", true));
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
        File.SetLastWriteTimeUtc(temp, DateTime.UtcNow - DataFolderFiles.StaleTempAge - TimeSpan.FromMinutes(1));

        var reopened = new FileKeyValueStore(_folder, _log);
        Assert.False(reopened.GetBool("QV_SoundState", true));
        Assert.False(File.Exists(temp));
        Assert.True(_log.Contains($"Removed {temp}"));

        reopened.SetBool("QV_SoundState", true);
        reopened.Save();
        Assert.True(new FileKeyValueStore(_folder, _log).GetBool("QV_SoundState"));
        Assert.Equal([FileKeyValueStore.DefaultFileName], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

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
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }
}
