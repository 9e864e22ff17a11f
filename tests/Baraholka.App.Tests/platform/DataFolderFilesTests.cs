using Baraholka.App.Core.RemoteConfig;
using Baraholka.App.Platform;
using Baraholka.Engine.Platform;
using Baraholka.Tests;
using Microsoft.Extensions.Time.Testing;

namespace Baraholka.App.Tests.Platform;

public sealed class DataFolderFilesTests : IDisposable
{
    private const string Hex = "0123456789abcdef0123456789abcdef";
    private const UnixFileMode Readable = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    private static readonly DateTimeOffset Now = new(2026, 12, 23, 21, 30, 0, TimeSpan.Zero);

    private readonly string _root = Directory.CreateTempSubdirectory("baraholka-data-").FullName;
    private readonly MemoryLog _log = new();

    private string Folder => Path.Combine(_root, "data");

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [UnixFact]
    public void Settings_and_cache_are_written_owner_only_from_their_first_byte_in_a_folder_made_owner_only()
    {
        DataFolderFiles.CreateFolder(Folder);
        Assert.Equal(DataFolderFiles.FolderMode, File.GetUnixFileMode(Folder));

        // The temp file is owner-only before anything is written into it.
        var target = Path.Combine(Folder, "secret.json");
        UnixFileMode? modeWhileWriting = null;
        DataFolderFiles.Replace(target, stream =>
        {
            modeWhileWriting = File.GetUnixFileMode(((FileStream)stream).SafeFileHandle);
            stream.Write("{}"u8);
        });
        Assert.Equal(DataFolderFiles.FileMode, modeWhileWriting);
        Assert.Equal(DataFolderFiles.FileMode, File.GetUnixFileMode(target));

        var store = new FileKeyValueStore(Folder, _log);
        store.SetString("QX_Favourites", "[]");
        store.Save();
        Assert.Equal(DataFolderFiles.FileMode, File.GetUnixFileMode(store.FilePath));

        var cache = new RemoteConfigCache(Folder, "production", _log);
        cache.Write(RemoteConfigDocument.FromValues(new Dictionary<string, object?> { ["Secret"] = "s3cr3t" }));
        Assert.Equal(DataFolderFiles.FileMode, File.GetUnixFileMode(cache.FilePath));
    }

    [UnixFact]
    public void Folder_the_user_made_keeps_its_mode_and_files_an_older_build_left_readable_are_made_owner_only_at_open()
    {
        Directory.CreateDirectory(Folder, DataFolderFiles.FolderMode | UnixFileMode.GroupRead | UnixFileMode.GroupExecute);
        var settings = Path.Combine(Folder, FileKeyValueStore.DefaultFileName);
        var cached = Path.Combine(Folder, "remote-config.production.json");
        foreach (var file in new[] { settings, cached })
        {
            File.WriteAllText(file, "{}");
            File.SetUnixFileMode(file, Readable);
        }

        DataFolderFiles.CreateFolder(Folder);
        _ = new FileKeyValueStore(Folder, _log);
        _ = new RemoteConfigCache(Folder, "production", _log);

        Assert.Equal(DataFolderFiles.FolderMode | UnixFileMode.GroupRead | UnixFileMode.GroupExecute, File.GetUnixFileMode(Folder));
        Assert.Equal(DataFolderFiles.FileMode, File.GetUnixFileMode(settings));
        Assert.Equal(DataFolderFiles.FileMode, File.GetUnixFileMode(cached));
        Assert.Equal(2, _log.Lines.Count(line => line.Contains("readable by its owner only", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("store", "settings.json.tmp", 5, true)]
    [InlineData("store", "settings.json." + Hex + ".tmp", 5, true)]
    [InlineData("store", "settings.json." + Hex + ".tmp", 0, false)]
    [InlineData("store", "settings.json.notes.tmp", 5, false)]
    [InlineData("store", "settings.json.0123456789ABCDEF0123456789ABCDEF.tmp", 5, false)]
    [InlineData("store", "other.json." + Hex + ".tmp", 5, false)]
    [InlineData("store", "remote-config.production.json." + Hex + ".tmp", 5, false)]
    [InlineData("store", "logs/settings.json.tmp", 5, false)]
    [InlineData("cache", "remote-config.production.json." + Hex + ".tmp", 5, true)]
    [InlineData("cache", "remote-config.staging.json." + Hex + ".tmp", 5, false)]
    [InlineData("cache", "settings.json." + Hex + ".tmp", 5, false)]
    public void Opening_removes_only_stale_temp_files_of_its_own_file_in_its_own_folder(string opener, string name, int minutesOld, bool removed)
    {
        var path = Path.Combine(Folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "{\"half\": tr");
        File.SetLastWriteTimeUtc(path, Now.UtcDateTime.AddMinutes(-minutesOld));

        if (opener == "store")
            _ = new FileKeyValueStore(Folder, _log, timeProvider: new FakeTimeProvider(Now));
        else
            _ = new RemoteConfigCache(Folder, "production", _log, new FakeTimeProvider(Now));

        Assert.Equal(!removed, File.Exists(path));
        Assert.Equal(removed, _log.Contains($"Removed {path}, left by a save that did not finish"));
    }
}
