using System.Text;
using System.Text.Json;
using Baraholka.Logging;

namespace Baraholka.Server;

/// Chat lines this node broadcast that the store has not taken yet, one JSON line each, in a file
/// beside the node's data. A line is on disk before anyone hears it, so a node that dies while
/// its database is away loses none of the lines it acknowledged: the next start stores them.
/// The file is emptied whenever the store has caught up with every line written to it.
internal sealed class ChatJournal : IDisposable
{
    public const string FileName = "chat-journal.jsonl";

    /// A line longer than this is not one this server wrote (a chat line is a few hundred bytes).
    private const int MaxLineBytes = 64 * 1024;

    private readonly Lock _lock = new();
    private readonly FileStream _file;
    private readonly ILog _log;
    private long _written;
    private long _stored;
    private bool _failed;

    private ChatJournal(FileStream file, ILog log, long pending)
    {
        _file = file;
        _log = log;
        _written = pending;
    }

    public string FilePath => _file.Name;

    /// Opens (or creates, owner-only) the journal in <paramref name="folder"/> and reads the lines
    /// a previous run left in it; null, with one line, when the file cannot be had, and the node
    /// then runs as before, keeping unstored lines in memory only.
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "The journal owns the file and disposes of it.")]
    public static ChatJournal? Open(string folder, ILog log, out List<ChatLine> pending)
    {
        pending = [];
        var path = Path.Combine(folder, FileName);
        FileStream file;
        try
        {
            Directory.CreateDirectory(folder);
            var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            file = new FileStream(path, options);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error("The chat journal {Path:l} cannot be opened ({Reason:l}); lines said while the store is away are kept in memory only", path, e.Message);
            return null;
        }

        try
        {
            pending = ReadLines(file, path, log);
        }
        catch (IOException e)
        {
            log.Error("The chat journal {Path:l} cannot be read ({Reason:l}); its lines are not replayed", path, e.Message);
        }

        // Appends go after what was read, which stays until the store has taken it.
        file.Seek(0, SeekOrigin.End);
        return new ChatJournal(file, log, pending.Count);
    }

    /// Writes <paramref name="line"/> and waits until it is on disk; false when it could not be
    /// written (said once in the log until a write works again), and the line is then not counted.
    public bool Append(ChatLine line)
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(line, NodeJsonContext.Default.ChatLine);
        lock (_lock)
        {
            try
            {
                _file.Write(bytes);
                _file.WriteByte((byte)'\n');
                _file.Flush(flushToDisk: true);
                _written++;
                _failed = false;
                return true;
            }
            catch (IOException e)
            {
                if (!_failed)
                    _log.Error("A chat line could not be written to the chat journal {Path:l}: {Reason:l}", FilePath, e.Message);
                _failed = true;
                return false;
            }
        }
    }

    /// One more of the written lines, in the order they were written, is in the store (or given up).
    public void Stored()
    {
        lock (_lock)
        {
            _stored++;
            if (_stored < _written)
                return;
            try
            {
                _file.SetLength(0);
                _file.Flush(flushToDisk: true);
                _written = _stored = 0;
            }
            catch (IOException e)
            {
                _log.Warning("The chat journal {Path:l} could not be emptied: {Reason:l}", FilePath, e.Message);
            }
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _file.Dispose();
        }
    }

    private static List<ChatLine> ReadLines(FileStream file, string path, ILog log)
    {
        var lines = new List<ChatLine>();
        var skipped = 0;
        using var reader = new StreamReader(file, new UTF8Encoding(false, throwOnInvalidBytes: false), false, 4096, leaveOpen: true);
        while (reader.ReadLine() is { } text)
        {
            if (text.Length == 0)
                continue;
            ChatLine? line = null;
            if (text.Length <= MaxLineBytes)
            {
                try
                {
                    line = JsonSerializer.Deserialize(text, NodeJsonContext.Default.ChatLine);
                }
                catch (JsonException)
                {
                }
            }

            // A line cut short by a crash mid-write, or a hand edit: the rest are still good.
            if (line is { Author: not null, Text: not null })
                lines.Add(line);
            else
                skipped++;
        }

        if (skipped > 0)
            log.Warning("The chat journal {Path:l} holds {Skipped} unreadable lines; they are skipped", path, skipped);
        return lines;
    }
}
