using System.Collections.Concurrent;

namespace Baraholka.App.Tests.Auction;

/// Real HTTP to the sandbox, with the path and query of every request kept in order, so a test
/// can see which pages a load asked for.
internal sealed class RecordingHandler : DelegatingHandler
{
    private readonly ConcurrentQueue<string> _requests = new();
    private int _inFlight;
    private int _mostInFlight;

    public RecordingHandler()
        : base(new SocketsHttpHandler())
    {
    }

    public IReadOnlyList<string> Requests => [.. _requests];

    /// The most requests that were on their way at one time since the last <see cref="Clear"/>.
    public int MostInFlight => Volatile.Read(ref _mostInFlight);

    public void Clear()
    {
        _requests.Clear();
        Volatile.Write(ref _mostInFlight, 0);
    }

    /// Given a request's path and query, the body its reply is to carry instead of the sandbox's
    /// (which is still asked); null keeps the sandbox's. One chosen page can so come back as
    /// "null", which the sandbox's faults, set per path, cannot single out.
    public Func<string, string?>? ReplaceBody { get; set; }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var pathAndQuery = request.RequestUri!.PathAndQuery;
        _requests.Enqueue(pathAndQuery);
        var now = Interlocked.Increment(ref _inFlight);
        for (var most = Volatile.Read(ref _mostInFlight); now > most; most = Volatile.Read(ref _mostInFlight))
            Interlocked.CompareExchange(ref _mostInFlight, now, most);
        HttpResponseMessage response;
        try
        {
            response = await base.SendAsync(request, cancellationToken);
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
        }

        if (ReplaceBody?.Invoke(pathAndQuery) is { } body)
        {
            response.Content.Dispose();
            response.Content = new StringContent(body);
        }

        return response;
    }
}
