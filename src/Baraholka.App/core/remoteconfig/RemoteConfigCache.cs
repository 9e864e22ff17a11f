using System.Diagnostics.CodeAnalysis;
using Baraholka.App.Platform;
using Baraholka.Files;
using Baraholka.Logging;

namespace Baraholka.App.Core.RemoteConfig;

/// The last fresh document of one environment, kept as a file in the data folder. It holds the
/// API secret, the analytics key and the guest key, so only its owner may read it. Written through
/// a temp file that is flushed to disk and then renamed over the old one, so a crash leaves either
/// the old document or the new one, never half of one.
internal sealed class RemoteConfigCache
{
    private readonly ILog _log;
    private readonly TimeProvider _timeProvider;

    public RemoteConfigCache(string dataFolder, string environment, ILog log, TimeProvider? timeProvider = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        FilePath = Path.Combine(dataFolder, $"remote-config.{environment}.json");
        _log = log;
        _timeProvider = timeProvider ?? TimeProvider.System;
        DataFolderFiles.Tidy(FilePath, log);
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

            bytes = RegularFile.ReadAllBytes(FilePath, DataFolderFiles.MaxFileBytes);
        }
        catch (NotARegularFileException e)
        {
            // Moved out of the way, or every start would stop at it again until a fresh document came.
            try
            {
                var aside = DataFolderFiles.MoveAside(FilePath, _timeProvider);
                _log.Warning("Cached remote configuration {Path:l} {Reason:l}; moved to {Aside:l}", FilePath, e.Problem, aside);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                _log.Warning("Cached remote configuration {Path:l} {Reason:l} and cannot be moved aside: {Error:l}", FilePath, e.Problem, moveError.Message);
            }

            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning("Cached remote configuration {Path:l} could not be read: {Reason:l}", FilePath, e.Message);
            return false;
        }

        if (!RemoteConfigDocument.TryParseValues(bytes, out document, out var reason))
        {
            // Left in place: the next fresh document replaces it.
            _log.Warning("Cached remote configuration {Path:l} ignored: {Reason:l}", FilePath, reason);
            return false;
        }

        return true;
    }

    public void Write(RemoteConfigDocument document)
    {
        try
        {
            DataFolderFiles.Replace(FilePath, stream => stream.Write(document.ToUtf8Json()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning("Remote configuration could not be cached in {Path:l}: {Reason:l}", FilePath, e.Message);
        }
    }
}
