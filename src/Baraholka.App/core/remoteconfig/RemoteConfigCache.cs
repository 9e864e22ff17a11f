using System.Diagnostics.CodeAnalysis;
using Baraholka.Engine.Platform;

namespace Baraholka.App.Core.RemoteConfig;

/// The last fresh document of one environment, kept as a file in the data folder. Written through
/// a temp file that is flushed to disk and then renamed over the old one, so a crash leaves either
/// the old document or the new one, never half of one.
internal sealed class RemoteConfigCache
{
    private readonly ILog _log;

    public RemoteConfigCache(string dataFolder, string environment, ILog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        FilePath = Path.Combine(dataFolder, $"remote-config.{environment}.json");
        _log = log;
    }

    public string FilePath { get; }

    public bool TryRead([NotNullWhen(true)] out RemoteConfigDocument? document)
    {
        document = null;
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath))
            {
                return false;
            }

            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Cached remote configuration {FilePath} could not be read: {e.Message}");
            return false;
        }

        if (!RemoteConfigDocument.TryParseValues(bytes, out document, out var reason))
        {
            // Left in place: the next fresh document replaces it.
            _log.Warning($"Cached remote configuration {FilePath} ignored: {reason}");
            return false;
        }

        return true;
    }

    public void Write(RemoteConfigDocument document)
    {
        var temp = $"{FilePath}.{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(document.ToUtf8Json());
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Remote configuration could not be cached in {FilePath}: {e.Message}");
            TryDelete(temp);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do: a stray temp file is harmless and never read.
        }
    }
}
