using System.Collections.Concurrent;

namespace Baraholka.App.Tests.Auction;

/// Real HTTP to the sandbox, with the path and query of every request kept in order, so a test
/// can see which pages a load asked for.
internal sealed class RecordingHandler : DelegatingHandler
{
    private readonly ConcurrentQueue<string> _requests = new();

    public RecordingHandler()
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
