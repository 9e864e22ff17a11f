using System.Globalization;
using Baraholka.Files;
using Baraholka.Logging;

namespace Baraholka.App.Platform;

/// Files of the data folder that hold secrets (the settings and the configuration cache, which
/// carries the API secret, the analytics key and the guest key). Only the user may read them: the
/// folder is made owner-only when the app creates it, and every file is written through a temp
/// file that is owner-only from the moment it exists, so there is never a readable moment. On
/// Windows, owner-only is an access list naming the user alone instead of a Unix mode.
internal static class DataFolderFiles
{
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// The most a settings file or a cached configuration may hold: both are a few kilobytes, and
    /// anything far larger is not one of ours and would only take memory to read.
    public const long MaxFileBytes = 16 * 1024 * 1024;

    private const string TempSuffix = ".tmp";

    private static bool HasUnixModes => !OperatingSystem.IsWindows();

    /// Creates the folder owner-only if it is missing; an existing folder keeps its mode, as the
    /// user may have chosen it.
    public static void CreateFolder(string folder)
    {
        if (Directory.Exists(folder))
            return;
        if (OperatingSystem.IsWindows())
            OwnerOnlyAcl.CreateFolder(folder);
        else
            Directory.CreateDirectory(folder, FolderMode);
    }

    /// Replaces <paramref name="target"/> with what <paramref name="write"/> puts in a new temp
    /// file beside it: created owner-only, flushed to disk, then renamed over the target, so a
    /// crash leaves either the old file or the new one. The temp file is removed when anything fails.
    public static void Replace(string target, Action<Stream> write)
    {
        var temp = $"{target}.{Guid.NewGuid():N}{TempSuffix}";
        try
        {
            CreateFolder(Path.GetDirectoryName(Path.GetFullPath(target))!);
            using (var stream = CreatePrivate(temp))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// A new owner-only file; fails if the path exists, so no other file's mode is taken over.
    public static FileStream CreatePrivate(string path)
    {
        if (OperatingSystem.IsWindows())
            return OwnerOnlyAcl.CreateFile(path);
        var options = new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (HasUnixModes)
            options.UnixCreateMode = FileMode;
        return new FileStream(path, options);
    }

    /// At open: removes temp files that a killed save of <paramref name="target"/> left behind,
    /// however recent (a kill just before a restart leaves a fresh one, and nothing else saves
    /// this file while its one store is opening), and makes the target owner-only if an older build wrote it readable by others. Only names
    /// that <see cref="Replace"/> makes for this target are touched (and the fixed `target.tmp`
    /// that earlier builds of the settings store used), only in the target's own folder.
    public static void Tidy(string target, ILog log)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(target))!;
        var name = Path.GetFileName(target);
        try
        {
            if (!Directory.Exists(folder))
                return;
            foreach (var path in Directory.EnumerateFiles(folder, name + "*" + TempSuffix, SearchOption.TopDirectoryOnly))
            {
                if (!IsOwnTempName(Path.GetFileName(path), name))
                    continue;
                File.Delete(path);
                log.Warning("Removed {Path:l}, left by a save that did not finish", path);
            }

            // Through the opened file and never through a link: a settings file that is a link
            // points at a file that is not ours, whose mode stays as its owner set it.
            if (HasUnixModes && File.Exists(target) && RegularFile.Restrict(target, FileMode) == ModeChange.Restricted)
                log.Warning("{Path:l} was readable by other users; it is now readable by its owner only", target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Tidying is a courtesy: the store works with the leftovers in place.
            log.Warning("Could not tidy the files of {Path:l}: {Reason:l}", target, e.Message);
        }
    }

    /// Renames <paramref name="path"/> to a new name beside it, so nothing later writes over what
    /// it held and the user can still look at it; returns the new name.
    public static string MoveAside(string path, TimeProvider timeProvider)
    {
        var aside = $"{path}.unreadable-{timeProvider.GetUtcNow().UtcDateTime.ToString("yyyyMMddTHHmmssfff", CultureInfo.InvariantCulture)}";
        File.Move(path, aside);
        return aside;
    }

    /// `name.tmp`, or `name.` and 32 lower-case hex digits and `.tmp`.
    private static bool IsOwnTempName(string file, string name)
    {
        if (!file.StartsWith(name, StringComparison.Ordinal) || !file.EndsWith(TempSuffix, StringComparison.Ordinal))
            return false;
        var middle = file.AsSpan(name.Length, file.Length - name.Length - TempSuffix.Length);
        return middle.IsEmpty
               || (middle.Length == 33 && middle[0] == '.' && !middle[1..].ContainsAnyExcept("0123456789abcdef"));
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next open's tidy-up; a temp file is never read.
        }
    }
}
