using System.Collections.Concurrent;
using System.IO.Pipes;
using System.Net.Sockets;
using System.Text;
using Baraholka.App.Platform;
using Baraholka.Engine.Platform;

namespace Baraholka.App.Tests.Platform;

/// The single-instance hand-over on both of its channels. Both run here: .NET's named pipes work
/// on Linux too, so the Windows channel is exercised on every system.
public sealed class InstanceLinkChannelTests
{
    public static TheoryData<InstanceLinkKind> Kinds => new() { InstanceLinkKind.Socket, InstanceLinkKind.Pipe };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_second_start_hands_over_its_link_or_nothing_and_the_first_comes_to_the_front(InstanceLinkKind kind)
    {
        using var folder = new TempFolder();
        var log = new MemoryLog();
        using var rig = new Receiver();
        using (var channel = InstanceLinkChannel.Listen(folder.Path, rig.OnLink, log, rig.OnStart, kind))
        {
            Assert.NotNull(channel);
            Assert.Null(InstanceLinkChannel.Listen(folder.Path, _ => { }, log, kind: kind));

            Assert.True(InstanceLinkChannel.TryHandOver(folder.Path, null, kind));
            rig.WaitOneStart();
            Assert.True(InstanceLinkChannel.TryHandOver(folder.Path, "baraholka://oauth?code=c1&state=2", kind));
            rig.WaitOneStart();
            Assert.Equal(["baraholka://oauth?code=c1&state=2"], rig.Links);
            Assert.DoesNotContain(log.Lines, l => l.Contains("code=", StringComparison.Ordinal));
        }

        Assert.False(InstanceLinkChannel.TryHandOver(folder.Path, "baraholka://oauth?code=x&state=1", kind));
        // Gone with the first instance: the next start listens again.
        using var again = InstanceLinkChannel.Listen(folder.Path, _ => { }, log, kind: kind);
        Assert.NotNull(again);
    }

    /// A probe that sends nothing (a starting instance checking for a running one) is no second
    /// start; a message that is not one line, or too long, is dropped with a line; the channel
    /// keeps working after each.
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Probes_and_bad_messages_bring_nothing_to_the_front(InstanceLinkKind kind)
    {
        using var folder = new TempFolder();
        var log = new MemoryLog();
        using var rig = new Receiver();
        using var channel = InstanceLinkChannel.Listen(folder.Path, rig.OnLink, log, rig.OnStart, kind);
        Assert.NotNull(channel);

        Send(folder.Path, kind, []);
        Send(folder.Path, kind, Encoding.UTF8.GetBytes("no end of line"));
        Send(folder.Path, kind, Encoding.UTF8.GetBytes("one\ntwo\n"));
        Send(folder.Path, kind, Encoding.UTF8.GetBytes(new string('a', 9000) + "\n"));
        Assert.True(InstanceLinkChannel.TryHandOver(folder.Path, "baraholka://oauth?code=ok&state=3", kind));

        rig.WaitOneStart();
        Assert.Equal(["baraholka://oauth?code=ok&state=3"], rig.Links);
        Assert.Equal(3, log.Lines.Count(l => l.Contains("ignored", StringComparison.Ordinal)));
    }

    [Fact]
    public void Pipe_names_differ_per_folder_and_do_not_show_the_path()
    {
        var a = InstanceLinkChannel.PipeName("/home/someone/a");
        Assert.NotEqual(a, InstanceLinkChannel.PipeName("/home/someone/b"));
        Assert.Equal(a, InstanceLinkChannel.PipeName("/home/someone/a/"));
        Assert.DoesNotContain("someone", a, StringComparison.Ordinal);
    }

    private static void Send(string folder, InstanceLinkKind kind, byte[] bytes)
    {
        if (kind == InstanceLinkKind.Pipe)
        {
            using var pipe = new NamedPipeClientStream(".", InstanceLinkChannel.PipeName(folder), PipeDirection.Out, PipeOptions.CurrentUserOnly);
            pipe.Connect(5000);
            pipe.Write(bytes);
            return;
        }

        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Connect(new UnixDomainSocketEndPoint(InstanceLinkChannel.SocketPath(folder)));
        socket.Send(bytes);
        socket.Shutdown(SocketShutdown.Send);
    }

    private sealed class Receiver : IDisposable
    {
        private readonly ConcurrentQueue<string> _links = new();
        private readonly SemaphoreSlim _starts = new(0);

        public string[] Links => [.. _links];

        public void OnLink(string link) => _links.Enqueue(link);

        public void OnStart() => _starts.Release();

        /// Waits for one start, then a moment more for one that should not come.
        public void WaitOneStart()
        {
            Assert.True(_starts.Wait(TimeSpan.FromSeconds(10)), "the hand-over did not arrive");
            Assert.False(_starts.Wait(TimeSpan.FromMilliseconds(200)), "a hand-over came in that should not have");
        }

        public void Dispose() => _starts.Dispose();
    }

    private sealed class TempFolder : IDisposable
    {
        public TempFolder()
        {
            // Short: a Unix socket's path is limited to about a hundred bytes.
            Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "bh-link-" + Guid.NewGuid().ToString("N")[..8]);
            Directory.CreateDirectory(Path);
        }

        public string Path { get; }

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
