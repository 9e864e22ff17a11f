using Baraholka.App.Core.RemoteConfig;
using Baraholka.App.Platform;
using Baraholka.Engine.Platform;
using Baraholka.Tests;
using Microsoft.Extensions.Time.Testing;

namespace Baraholka.App.Tests.Platform;

public sealed class DataFolderFilesTests : IDisposable
{
    /// <summary>
    /// Thirty-two lower-case hex digits, the form a temp file's middle part must have to be
    /// recognised; the same digits in upper case are left alone.
    /// </summary>
    private const string Hex = "0123456789abcdef0123456789abcdef";
    private const UnixFileMode Readable = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    private static readonly DateTimeOffset Now = new(2026, 12, 23, 21, 30, 0, TimeSpan.Zero);

    private readonly string _root = Directory.CreateTempSubdirectory("baraholka-data-").FullName;
    private readonly MemoryLog _log = new();

    /// <summary>
    /// A path below the root that is not created here, so a test can choose who makes the folder
    /// and with which mode.
    /// </summary>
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
            // The mode is read from the open handle, because the stream's file is not yet at the
            // target path.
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
            // Set after the file exists, since the mode of a newly created file also depends on
            // the process's umask.
            File.SetUnixFileMode(file, Readable);
        }

        DataFolderFiles.CreateFolder(Folder);
        // The objects are thrown away: opening alone must correct the modes, with no save.
        _ = new FileKeyValueStore(Folder, _log);
        _ = new RemoteConfigCache(Folder, "production", _log);

        // The group's access to the folder stays, because CreateFolder leaves an existing folder's
        // mode as it is.
        Assert.Equal(DataFolderFiles.FolderMode | UnixFileMode.GroupRead | UnixFileMode.GroupExecute, File.GetUnixFileMode(Folder));
        Assert.Equal(DataFolderFiles.FileMode, File.GetUnixFileMode(settings));
        Assert.Equal(DataFolderFiles.FileMode, File.GetUnixFileMode(cached));
        // One line for each of the two files corrected.
        Assert.Equal(2, _log.Lines.Count(line => line.Contains("readable by its owner only", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("store", "settings.json.tmp", 5, true)]
    [InlineData("store", "settings.json." + Hex + ".tmp", 5, true)]
    [InlineData("store", "settings.json." + Hex + ".tmp", 0, true)]
    [InlineData("store", "settings.json.notes.tmp", 5, false)]
    [InlineData("store", "settings.json.0123456789ABCDEF0123456789ABCDEF.tmp", 5, false)]
    [InlineData("store", "other.json." + Hex + ".tmp", 5, false)]
    [InlineData("store", "remote-config.production.json." + Hex + ".tmp", 5, false)]
    [InlineData("store", "logs/settings.json.tmp", 5, false)]
    [InlineData("cache", "remote-config.production.json." + Hex + ".tmp", 5, true)]
    [InlineData("cache", "remote-config.staging.json." + Hex + ".tmp", 5, false)]
    [InlineData("cache", "settings.json." + Hex + ".tmp", 5, false)]
    public void Opening_removes_the_temp_files_of_its_own_file_whatever_their_age_and_nothing_else(string opener, string name, int minutesOld, bool removed)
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

    [UnixFact]
    public void Settings_and_cache_that_link_to_a_readable_file_elsewhere_leave_its_mode_as_it_was()
    {
        DataFolderFiles.CreateFolder(Folder);
        var outside = Path.Combine(_root, "shared.json");
        File.WriteAllText(outside, "{\"QX_Favourites\": \"[]\"}");
        File.SetUnixFileMode(outside, Readable);
        File.CreateSymbolicLink(Path.Combine(Folder, FileKeyValueStore.DefaultFileName), outside);
        File.CreateSymbolicLink(Path.Combine(Folder, "remote-config.production.json"), outside);

        var store = new FileKeyValueStore(Folder, _log);
        _ = new RemoteConfigCache(Folder, "production", _log);

        Assert.Equal(Readable, File.GetUnixFileMode(outside));
        Assert.Equal("[]", store.GetString("QX_Favourites"));
    }

    [UnixTheory]
    [InlineData("store", "fifo")]
    [InlineData("store", "zero")]
    [InlineData("store", "huge")]
    [InlineData("cache", "fifo")]
    [InlineData("cache", "zero")]
    [InlineData("cache", "huge")]
    public async Task Settings_or_cache_that_is_not_a_file_is_set_aside_at_once_with_one_line(string opener, string kind)
    {
        DataFolderFiles.CreateFolder(Folder);
        var path = Path.Combine(Folder, opener == "store" ? FileKeyValueStore.DefaultFileName : "remote-config.production.json");
        switch (kind)
        {
            case "fifo":
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]))
                    await mkfifo.WaitForExitAsync();
                break;
            case "zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            default:
                using (var huge = File.Create(path))
                    huge.SetLength(DataFolderFiles.MaxFileBytes + 1);
                break;
        }

        var zeroMode = File.GetUnixFileMode("/dev/zero");
        var open = Task.Run(() =>
        {
            if (opener == "store")
                return new FileKeyValueStore(Folder, _log).HasKey("QX_Favourites");
            return new RemoteConfigCache(Folder, "production", _log).TryRead(out _);
        });
        try
        {
            Assert.False(await open.WaitAsync(TimeSpan.FromSeconds(5)));
        }
        catch (TimeoutException) when (kind == "fifo")
        {
            // A writer lets the blocked open return, so the stuck thread ends with the test.
            await using (File.OpenWrite(path))
            {
            }

            throw;
        }

        Assert.False(File.Exists(path) || new FileInfo(path).LinkTarget is not null, "the bad file is still in place");
        var aside = Assert.Single(Directory.GetFileSystemEntries(Folder, Path.GetFileName(path) + ".unreadable-*"));
        Assert.Single(_log.Lines, line => line.Contains(aside, StringComparison.Ordinal));
        Assert.Equal(zeroMode, File.GetUnixFileMode("/dev/zero"));
    }
}
