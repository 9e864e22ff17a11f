namespace Baraholka.Sandbox.GameApi;

/// Fixed windows per client: a window opens with a client's first request and lasts
/// <see cref="RateWindow"/>; within it <see cref="Limit"/> requests pass and the rest are refused.
/// The table of clients is bounded: when it is full, windows that have ended are dropped, and if
/// none has, new clients share one window (a flood of invented client ids cannot grow memory).
internal sealed class ClientRateLimiter
{
    public const int MaxClients = 4096;
    private const string SharedKey = "";

    private readonly object _gate = new();
    private readonly Dictionary<string, Window> _windows = new(StringComparer.Ordinal);
    private readonly TimeProvider _clock;

    public ClientRateLimiter(int limit, TimeSpan window, TimeProvider clock)
    {
        Limit = limit;
        RateWindow = window;
        _clock = clock;
    }

    public int Limit { get; }

    public TimeSpan RateWindow { get; }

    public RateDecision Take(string client)
    {
        var now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        lock (_gate)
        {
            if (!_windows.TryGetValue(client, out var window) && _windows.Count >= MaxClients)
            {
                foreach (var (key, old) in _windows.ToArray())
                {
                    if (now >= old.ResetMs)
                    {
                        _windows.Remove(key);
                    }
                }

                if (_windows.Count >= MaxClients)
                {
                    client = SharedKey;
                    _windows.TryGetValue(client, out window);
                }
            }

            if (window is null || now >= window.ResetMs)
            {
                window = new Window { ResetMs = now + (long)RateWindow.TotalMilliseconds };
                _windows[client] = window;
            }

            window.Count++;
            var allowed = window.Count <= Limit;
            return new RateDecision(Limit, Math.Max(0, Limit - window.Count), window.ResetMs, allowed, !allowed && window.Count == Limit + 1);
        }
    }

    private sealed class Window
    {
        public long ResetMs { get; init; }

        public int Count { get; set; }
    }
}
