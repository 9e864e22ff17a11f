using System.Net;
using System.Net.Sockets;
using Baraholka.App.Platform;
using Baraholka.Catalogue.Tests.Robustness;
using Baraholka.Engine.Platform;

namespace Baraholka.App.Tests.Platform;

/// The account link's redirect listener on hostile requests through a real socket: a request
/// is the callback and hands its link on, or is answered and passed over; either way the
/// listener lives on for the real redirect, and nothing it writes to the log holds the request.
public sealed class LoopbackLinkSourceRobustnessTests
{
    private const string Code = "c0de-7f1e";

    private static readonly string Redirect =
        $"GET {LoopbackLinkSource.CallbackPath}?code={Code}&state=5 HTTP/1.1\r\nHost: 127.0.0.1\r\nUser-Agent: Mozilla/5.0\r\nAccept: text/html\r\n\r\n";

    [Fact]
    public void Hostile_requests_are_answered_or_taken_as_the_callback_and_the_real_redirect_still_arrives()
    {
        HostileInput.Check(HostileInput.Utf8(Redirect), bytes =>
        {
            var log = new MemoryLog();
            using var source = new LoopbackLinkSource(log);
            var links = new System.Collections.Concurrent.ConcurrentQueue<string>();
            source.OnLink += links.Enqueue;
            source.BeginAttempt();
            var port = source.Port;

            Send(port, bytes);
            if (links.IsEmpty)
                Send(port, HostileInput.Utf8(Redirect));

            Assert.Single(links);
            Assert.DoesNotContain(log.Lines, l => l.Contains(Code, StringComparison.Ordinal));
        }, threads: 4); // each case holds a thread on a socket while the listener needs the pool
    }

    /// Sends the bytes, ends the sending side and reads whatever answer comes until the listener
    /// closes; a listener that reset the connection has answered too.
    private static void Send(int port, byte[] bytes)
    {
        using var client = new TcpClient();
        client.Connect(IPAddress.Loopback, port);
        var stream = client.GetStream();
        try
        {
            stream.Write(bytes);
            client.Client.Shutdown(SocketShutdown.Send);
            var buffer = new byte[4096];
            while (stream.Read(buffer) > 0)
            {
            }
        }
        catch (IOException)
        {
            // Reset while more was sent than it reads (past its 8 KB): an answer of its own.
        }
    }
}
