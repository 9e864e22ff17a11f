using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Baraholka.Protocol;

namespace Baraholka.Bench.Server;

/// <summary>
/// One client process of the reconnect soak (see <see cref="SoakDriver"/>): a share of the
/// connections, some of them speakers, each behaving as the app does. A lost link waits 1 s,
/// doubling to 30 s with ±20 % jitter, connects again and logs in again; every server message is
/// acknowledged with its number. Every client listens; speakers also link an account and say a
/// line every 1.1 s. Everything stops at the shared end stamp (the monotonic clock is one for
/// every process on the machine), and the figures go to one file the driver merges.
/// </summary>
internal static class SoakClients
{
    public const string Command = "soak-clients";

    /// Speakers fall silent this long before the end, so their last lines reach every listener.
    public static readonly TimeSpan QuietBeforeEnd = TimeSpan.FromSeconds(5);

    private static readonly TimeSpan _speakGap = TimeSpan.FromMilliseconds(1100);
    private static readonly TimeSpan _firstWait = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan _longestWait = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan _attemptTimeout = TimeSpan.FromSeconds(30);

    /// The sandbox account speaker <paramref name="speaker"/> links.
    public static string SpeakerLogin(int speaker) => "soak" + speaker.ToString(CultureInfo.InvariantCulture);

    public static int Run(string[] args)
    {
        var arguments = new LoadArguments(args);
        var run = new SoakRun(
            new IPEndPoint(IPAddress.Loopback, arguments.Int("port", 0)),
            arguments.Text("key", ""),
            new Uri(arguments.Text("sandbox", "http://127.0.0.1:1/")),
            arguments.Text("client-id", ""),
            arguments.Int("first", 0),
            arguments.Int("connections", 100),
            arguments.Int("all-speakers", 1),
            long.Parse(arguments.Text("end", "0"), CultureInfo.InvariantCulture));
        run.Go();
        run.Write(arguments.Text("out", "soak-clients.txt"));
        Console.WriteLine("SOAK done");
        return 0;
    }

    private sealed class SoakRun(IPEndPoint endPoint, string key, Uri sandbox, string clientId, int first, int count, int allSpeakers, long end)
    {
        private readonly SoakFigures _figures = new();
        private readonly bool[] _linked = new bool[count];
        private readonly HttpClient _http = new(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = sandbox };
        private readonly SemaphoreSlim _firstConnects = new(64);

        public void Go()
        {
            var clients = Enumerable.Range(0, count).Select(i => Task.Run(() => ClientAsync(i))).ToArray();
            var left = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), end);
            // The end stamp bounds each client; the grace covers a send or read caught at that moment.
            Task.WaitAll(clients, left + TimeSpan.FromSeconds(30));
        }

        public void Write(string path) => _figures.Write(path, _linked.Count(l => l), count);

        private async Task ClientAsync(int index)
        {
            var global = first + index;
            var speaker = global < allSpeakers ? global : -1;
            // What this client heard of each speaker: the speaker's link number and the last line.
            var lastLink = new int[allSpeakers];
            var lastLine = new int[allSpeakers];
            var heardOn = new int[allSpeakers];
            Array.Fill(lastLine, -1);
            var wait = _firstWait;
            var firstTime = true;
            long lostAt = 0;
            var link = 0;
            // As the app does, a speaker binds its account again with the server's ticket after a
            // lost link, and links with a new code only when it has none.
            string? ticket = null;
            while (Stopwatch.GetTimestamp() < end)
            {
                using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                using var stop = new CancellationTokenSource(Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), end));
                var loggedIn = false;
                var resuming = speaker >= 0 && ticket is not null;
                try
                {
                    if (firstTime)
                    {
                        await _firstConnects.WaitAsync(stop.Token);
                    }

                    try
                    {
                        using var attempt = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
                        attempt.CancelAfter(_attemptTimeout);
                        await socket.ConnectAsync(endPoint, attempt.Token);
                        await ChatFanOutDriver.SendAsync(socket, ClientPacketId.Login, key, null, attempt.Token);
                        if (resuming)
                        {
                            await ChatFanOutDriver.SendAsync(socket, ClientPacketId.ResumeAccount, ticket!, null, attempt.Token);
                        }
                        else if (speaker >= 0)
                        {
                            await ChatFanOutDriver.SendAsync(socket, ClientPacketId.AccountConnect, await CodeAsync(speaker, attempt.Token), null, attempt.Token);
                        }
                    }
                    finally
                    {
                        if (firstTime)
                        {
                            _firstConnects.Release();
                        }
                    }

                    link++;
                    var reader = new Reader(socket);
                    var linkStart = Stopwatch.GetTimestamp();
                    Task? speaking = null;
                    using var speakStop = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
                    while (true)
                    {
                        var id = await reader.NextAsync(stop.Token);
                        var ready = speaker < 0 ? id == (int)ServerPacketId.LoginRequest : id == (int)ServerPacketId.CompleteLogin;
                        if (ready && speaker >= 0)
                        {
                            var account = ProtocolJson.Parse<LocalAccount>(reader.FirstString());
                            if (account?.AccountType != AccountType.LoginAccount)
                            {
                                // The server no longer knows the ticket: link anew on the next attempt.
                                ticket = null;
                                throw new InvalidOperationException("the account was not bound again");
                            }

                            ticket = account.Resume ?? ticket;
                            _figures.Bound(withCode: !resuming);
                        }

                        if (ready && !loggedIn)
                        {
                            loggedIn = true;
                            firstTime = false;
                            wait = _firstWait;
                            _linked[index] = true;
                            if (lostAt != 0)
                            {
                                _figures.Reconnected(Stopwatch.GetElapsedTime(lostAt).TotalMilliseconds);
                                lostAt = 0;
                            }

                            if (speaker >= 0)
                            {
                                speaking = SpeakAsync(socket, speaker, link, speakStop.Token);
                            }
                        }
                        else if (id == (int)ServerPacketId.MessageChat)
                        {
                            Heard(reader.ChatText(), speaker, link, linkStart, lastLink, lastLine, heardOn);
                        }
                    }
                }
                catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or HttpRequestException or InvalidOperationException)
                {
                    // At the end the link is still up: it counts as connected then. The end's timer
                    // may fire a little before the stamp, so its cancellation is the end as well.
                    if (Stopwatch.GetTimestamp() >= end || stop.IsCancellationRequested)
                    {
                        break;
                    }

                    _linked[index] = false;

                    if (loggedIn)
                    {
                        _figures.Cut(Stopwatch.GetTimestamp(), e.GetType().Name + ": " + e.Message);
                    }

                    if (lostAt == 0)
                    {
                        lostAt = Stopwatch.GetTimestamp();
                    }
                }

                // The app's rule: a second, doubling to thirty, each with a fifth either way.
                var jittered = wait * (0.8 + 0.4 * Random.Shared.NextDouble());
                var left = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), end);
                if (left <= TimeSpan.Zero)
                {
                    break;
                }

                await Task.Delay(jittered < left ? jittered : left);
                wait = wait * 2 < _longestWait ? wait * 2 : _longestWait;
            }
        }

        /// A line is "speaker link line stamp". One heard on this link before it logged in is
        /// replayed history; a gap in one speaker's lines on one link of this client and one link
        /// of the speaker is a line the server lost without cutting either link.
        private void Heard(string text, int self, int ownLink, long linkStart, int[] lastLink, int[] lastLine, int[] heardOn)
        {
            var parts = text.Split(' ');
            if (parts.Length != 4
                || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var speaker)
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var link)
                || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var line)
                || !long.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out var stamp)
                || speaker >= lastLink.Length)
            {
                return; // the seeded history and anything else not of this run
            }

            var arrived = Stopwatch.GetTimestamp();
            if (speaker == self && stamp >= linkStart)
            {
                _figures.Accepted();
            }

            if (link < lastLink[speaker] || (link == lastLink[speaker] && line <= lastLine[speaker]))
            {
                return; // heard already, live or in a replayed history
            }

            if (link == lastLink[speaker] && lastLine[speaker] >= 0 && heardOn[speaker] == ownLink && stamp >= linkStart)
            {
                _figures.Lost(line - lastLine[speaker] - 1);
            }

            lastLink[speaker] = link;
            lastLine[speaker] = line;
            heardOn[speaker] = ownLink;
            if (self == 0)
            {
                // The first client keeps the order it heard lines in: the server's own order.
                _figures.Witnessed(text, arrived);
            }

            _figures.Delivered(stamp >= linkStart ? Stopwatch.GetElapsedTime(stamp, arrived).TotalMilliseconds : double.NaN);
        }

        private async Task SpeakAsync(Socket socket, int speaker, int link, CancellationToken ct)
        {
            var quiet = end - (long)(QuietBeforeEnd.TotalSeconds * Stopwatch.Frequency);
            try
            {
                // Spread the speakers over the gap so the lines do not come in one burst.
                await Task.Delay(TimeSpan.FromMilliseconds(Random.Shared.Next(1100)), ct);
                for (var line = 0; Stopwatch.GetTimestamp() < quiet; line++)
                {
                    var text = string.Create(CultureInfo.InvariantCulture, $"{speaker} {link} {line} {Stopwatch.GetTimestamp()}");
                    await ChatFanOutDriver.SendAsync(socket, ClientPacketId.SendMessageChat, "soak", text, ct);
                    _figures.Sent();
                    await Task.Delay(_speakGap, ct);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
            {
                // The link went; the reader notices and reconnects.
            }
        }

        private async Task<string> CodeAsync(int speaker, CancellationToken ct)
        {
            using var authorize = await _http.GetAsync(
                $"oauth/authorize?client_id={clientId}&redirect_uri=http://127.0.0.1:1/cb&scope=&response_type=code&state=1&login_hint={SpeakerLogin(speaker)}", ct);
            return authorize.Headers.Location?.Query.TrimStart('?').Split('&')[0].Split('=', 2)[1]
                ?? throw new InvalidOperationException("the sandbox gave no code");
        }
    }

    /// Reads whole messages off one link and acknowledges each, as the app does, in one send per
    /// read so that a burst (the history after a login) costs one write, not a hundred.
    private sealed class Reader(Socket socket)
    {
        private readonly byte[] _acks = new byte[12 * 256];
        private byte[] _buffer = new byte[8 * 1024];
        private int _start;
        private int _end;
        private int _acked;
        private int _frameStart;

        /// The id of the next message; its body stays readable until the next call.
        public async Task<int> NextAsync(CancellationToken ct)
        {
            while (true)
            {
                if (_end - _start >= 4)
                {
                    var length = BinaryPrimitives.ReadInt32LittleEndian(_buffer.AsSpan(_start));
                    if (length < 8 || length > 1024 * 1024)
                    {
                        throw new IOException($"bad length {length}");
                    }

                    if (_end - _start >= 4 + length)
                    {
                        _frameStart = _start + 4;
                        _start += 4 + length;
                        return BinaryPrimitives.ReadInt32LittleEndian(_buffer.AsSpan(_frameStart));
                    }

                    if (4 + length > _buffer.Length)
                    {
                        Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, 4 + length));
                    }
                }

                if (_start > 0)
                {
                    _buffer.AsSpan(_start, _end - _start).CopyTo(_buffer);
                    _end -= _start;
                    _acked -= _start;
                    _start = 0;
                }

                var read = await socket.ReceiveAsync(_buffer.AsMemory(_end), SocketFlags.None, ct);
                if (read == 0)
                {
                    throw new IOException("closed by the server");
                }

                _end += read;
                await AcknowledgeAsync(ct);
            }
        }

        /// The first string of the current message, after its id and acknowledgement number.
        public string FirstString()
        {
            var body = _buffer.AsSpan(_frameStart, _start - _frameStart);
            var length = BinaryPrimitives.ReadInt32LittleEndian(body[8..]);
            return Encoding.Latin1.GetString(body.Slice(12, length));
        }

        /// The text of the current MessageChat: id, ack, author, text, status.
        public string ChatText()
        {
            var body = _buffer.AsSpan(_frameStart, _start - _frameStart);
            var at = 8;
            at += 4 + BinaryPrimitives.ReadInt32LittleEndian(body[at..]);
            var length = BinaryPrimitives.ReadInt32LittleEndian(body[at..]);
            return Encoding.ASCII.GetString(body.Slice(at + 4, length));
        }

        /// Acknowledges every message the bytes just read made whole.
        private async Task AcknowledgeAsync(CancellationToken ct)
        {
            var count = 0;
            while (_end - _acked >= 12)
            {
                var length = BinaryPrimitives.ReadInt32LittleEndian(_buffer.AsSpan(_acked));
                if (length < 8 || _end - _acked < 4 + length)
                {
                    break;
                }

                var frame = _acks.AsSpan(count * 12, 12);
                BinaryPrimitives.WriteInt32LittleEndian(frame, 8);
                BinaryPrimitives.WriteInt32LittleEndian(frame[4..], (int)ClientPacketId.RequestPacket);
                BinaryPrimitives.WriteInt32LittleEndian(frame[8..], BinaryPrimitives.ReadInt32LittleEndian(_buffer.AsSpan(_acked + 8)));
                _acked += 4 + length;
                if (++count * 12 == _acks.Length)
                {
                    await socket.SendAsync(_acks.AsMemory(0, count * 12), SocketFlags.None, ct);
                    count = 0;
                }
            }

            if (count > 0)
            {
                await socket.SendAsync(_acks.AsMemory(0, count * 12), SocketFlags.None, ct);
            }
        }
    }
}
