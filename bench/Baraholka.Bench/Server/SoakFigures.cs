using System.Globalization;

namespace Baraholka.Bench.Server;

/// <summary>
/// What the clients of one soak process observed, kept small enough for ten thousand clients
/// over many minutes: counters, delivery latency as a histogram of 0.1 ms buckets (the pairs of
/// listener and line run into the hundreds of millions), and the few reconnect times and cut
/// stamps as they are. Written as "name value" lines and merged by the driver.
/// </summary>
internal sealed class SoakFigures
{
    private const int BucketsPerMs = 10;
    private const int Buckets = 60_000 * BucketsPerMs;

    private readonly long[] _latency = new long[Buckets + 1];
    private readonly List<double> _reconnects = [];
    private readonly List<(long Stamp, string Why)> _cuts = [];
    private readonly List<(string Text, long Stamp)> _witnessed = [];
    private long _sent;
    private long _accepted;
    private long _delivered;
    private long _lost;
    private long _linkedWithCode;
    private long _resumed;

    /// A speaker's account bound on a link: with a new code, or again from its ticket.
    public void Bound(bool withCode) => Interlocked.Increment(ref withCode ? ref _linkedWithCode : ref _resumed);

    public void Sent() => Interlocked.Increment(ref _sent);

    public void Accepted() => Interlocked.Increment(ref _accepted);

    public void Lost(int lines) => Interlocked.Add(ref _lost, lines);

    /// A line the witness client heard first, at this monotonic stamp.
    public void Witnessed(string text, long stamp)
    {
        lock (_witnessed)
        {
            _witnessed.Add((text, stamp));
        }
    }

    /// A line heard for the first time by one client; NaN when it came in a replayed history.
    public void Delivered(double latencyMs)
    {
        Interlocked.Increment(ref _delivered);
        if (!double.IsNaN(latencyMs))
        {
            Interlocked.Increment(ref _latency[Math.Clamp((int)(latencyMs * BucketsPerMs), 0, Buckets)]);
        }
    }

    public void Reconnected(double ms)
    {
        lock (_reconnects)
        {
            _reconnects.Add(ms);
        }
    }

    /// A logged-in link that ended, at this monotonic stamp; the driver decides whether a restart explains it.
    public void Cut(long stamp, string why)
    {
        lock (_cuts)
        {
            _cuts.Add((stamp, why.Replace('\n', ' ')));
        }
    }

    public void Write(string path, int linked, int clients)
    {
        using var writer = new StreamWriter(path);
        writer.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"counts {clients} {linked} {_sent} {_accepted} {_delivered} {_lost} {_linkedWithCode} {_resumed}"));
        for (var i = 0; i < _latency.Length; i++)
        {
            if (_latency[i] > 0)
            {
                writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"latency {i} {_latency[i]}"));
            }
        }

        foreach (var ms in _reconnects)
        {
            writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"reconnect {ms:0.0}"));
        }

        foreach (var (stamp, why) in _cuts)
        {
            writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cut {stamp} {why}"));
        }

        foreach (var (text, stamp) in _witnessed)
        {
            writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"heard {stamp} {text}"));
        }
    }

    /// The merged figures of every client process.
    internal sealed class Merged
    {
        private readonly long[] _latency = new long[Buckets + 1];

        public long Clients { get; private set; }

        public long Linked { get; private set; }

        public long Sent { get; private set; }

        public long Accepted { get; private set; }

        public long Delivered { get; private set; }

        public long Lost { get; private set; }

        public long LinkedWithCode { get; private set; }

        public long Resumed { get; private set; }

        public List<double> Reconnects { get; } = [];

        public List<(long Stamp, string Why)> Cuts { get; } = [];

        /// The lines the witness client heard, in the order it heard them.
        public List<(string Text, long Stamp)> Witnessed { get; } = [];

        public void Add(string path)
        {
            foreach (var line in File.ReadLines(path))
            {
                var parts = line.Split(' ', 3);
                switch (parts[0])
                {
                    case "counts":
                        parts = line.Split(' ');
                        Clients += Long(parts[1]);
                        Linked += Long(parts[2]);
                        Sent += Long(parts[3]);
                        Accepted += Long(parts[4]);
                        Delivered += Long(parts[5]);
                        Lost += Long(parts[6]);
                        LinkedWithCode += Long(parts[7]);
                        Resumed += Long(parts[8]);
                        break;
                    case "latency":
                        _latency[Long(parts[1])] += Long(parts[2]);
                        break;
                    case "reconnect":
                        Reconnects.Add(double.Parse(parts[1], CultureInfo.InvariantCulture));
                        break;
                    case "heard":
                        Witnessed.Add((parts[2], Long(parts[1])));
                        break;
                    case "cut":
                        Cuts.Add((Long(parts[1]), parts.Length > 2 ? parts[2] : ""));
                        break;
                }
            }
        }

        /// The latency at fraction <paramref name="p"/> of the live deliveries, to the bucket.
        public double LatencyMs(double p)
        {
            var total = _latency.Sum();
            var target = Math.Max(1, (long)Math.Ceiling(p * total));
            long seen = 0;
            for (var i = 0; i < _latency.Length; i++)
            {
                seen += _latency[i];
                if (seen >= target)
                {
                    return (i + 1) / (double)BucketsPerMs;
                }
            }

            return 0;
        }

        private static long Long(string text) => long.Parse(text, CultureInfo.InvariantCulture);
    }
}
