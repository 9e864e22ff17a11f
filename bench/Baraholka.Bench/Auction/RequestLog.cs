using System.Collections.Concurrent;

namespace Baraholka.Bench.Auction;

/// Real HTTP with the path and query of every request kept, so the bench can print which requests
/// a load sent (the count, then the pages and their offsets).
internal sealed class RequestLog : DelegatingHandler
{
    private readonly ConcurrentQueue<string> _requests = new();

    public RequestLog()
        : base(new SocketsHttpHandler())
    {
    }

    public IReadOnlyList<string> Requests => [.. _requests];

    public void Clear() => _requests.Clear();

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        _requests.Enqueue(request.RequestUri!.PathAndQuery);
        return base.SendAsync(request, cancellationToken);
    }
}
