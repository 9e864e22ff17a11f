/*
 * Feeds the settings store a small valid file and damaged versions of it, then uses the store as
 * the program would: open, read, set, save, open again. The first test runs that round for each
 * byte array from HostileInput.Check, so its callback must hold for input that still parses as
 * well as for input that does not. The second pins one case, a single bad byte inside otherwise
 * sound JSON. Both work under one temporary root, which Dispose removes with whatever a failed
 * case left behind.
 */
using Baraholka.App.Platform;
using Baraholka.Catalogue.Tests.Robustness;
using Baraholka.Engine.Platform;

namespace Baraholka.App.Tests.Platform;

/// The settings file on hostile bytes: the store opens, answers its defaults where it cannot
/// read, says so in the log, keeps the file as it was aside, and its next save is readable.
public sealed class FileKeyValueStoreRobustnessTests : IDisposable
{
    /// <summary>
    /// Holds both kinds the store reads, switches and a text, and the text is itself JSON with
    /// escaped quotes and Cyrillic letters, so damage can fall on an escape or inside a multi-byte
    /// character.
    /// </summary>
    private const string Fixture = """
        {
          "QV_MusicState": false,
          "QV_SoundState": true,
          "QX_Favourites": "[{\"id\":\"пистолет\",\"min\":100,\"max\":2000}]"
        }
        """;

    private readonly string _root = Directory.CreateTempSubdirectory("baraholka-kv-fuzz-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Hostile_settings_files_open_with_a_log_line_and_are_kept_aside_not_overwritten()
    {
        HostileInput.Check(HostileInput.Utf8(Fixture), bytes =>
        {
            // A folder per case keeps one case's set-aside copies out of the next one's checks.
            var folder = Path.Combine(_root, Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, FileKeyValueStore.DefaultFileName), bytes);
            var log = new MemoryLog();

            var store = new FileKeyValueStore(folder, log);
            // These reads must come before SetBool: a value of the wrong kind is noticed only when
            // it is read, and setting the key replaces it.
            _ = (store.GetString("QX_Favourites"), store.GetBool("QV_MusicState"), store.GetBool("QV_SoundState", true));
            store.SetBool("QV_MusicState", true);
            store.Save();

            // What could not be read, or was read as the wrong kind, is kept byte for byte.
            foreach (var kept in new[] { store.SetAsidePath, store.WrongKindCopyPath }.OfType<string>())
                Assert.Equal(bytes, File.ReadAllBytes(kept));
            if (store.SetAsidePath is not null || store.WrongKindCopyPath is not null)
                Assert.Contains(log.Lines, l => l.StartsWith("WRN Settings file", StringComparison.Ordinal));

            var reopened = new FileKeyValueStore(folder, new MemoryLog());
            // A null path here means that the saved file parsed, whatever the first file held.
            Assert.Null(reopened.SetAsidePath);
            Assert.True(reopened.GetBool("QV_MusicState"));
            Directory.Delete(folder, recursive: true);
        });
    }

    [Fact]
    public void A_settings_file_that_is_not_utf8_is_set_aside_whole_with_a_log_line()
    {
        var folder = Path.Combine(_root, "not-utf8");
        Directory.CreateDirectory(folder);
        // 0xFF cannot occur in UTF-8. It stands inside a string value, so the JSON around it is
        // well formed and only a strict decoding finds the fault.
        byte[] bytes = [.. HostileInput.Utf8("{\"QX_Favourites\":\"a"), 0xFF, .. HostileInput.Utf8("\",\"k\u00e9\":true}")];
        File.WriteAllBytes(Path.Combine(folder, FileKeyValueStore.DefaultFileName), bytes);
        var log = new MemoryLog();

        var store = new FileKeyValueStore(folder, log);

        Assert.Equal("", store.GetString("QX_Favourites"));
        Assert.Equal(bytes, File.ReadAllBytes(store.SetAsidePath!));
        Assert.Contains(log.Lines, l => l.Contains("is not UTF-8 text", StringComparison.Ordinal));
    }
}
