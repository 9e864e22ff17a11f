/*
 * Checks the limits the server puts on messages that are too long or still incomplete: a size cap
 * before login, a deadline for finishing a message, and a budget for bytes held across all
 * connections. The tests cut raw frames with HiddenListRequest and Split, send the pieces, and use
 * BufferedBytes to confirm what has arrived before going on. The deadline runs on the manual
 * clock, so no test waits out real seconds.
 */
using System.Buffers.Binary;
using Baraholka.Protocol;

namespace Baraholka.Server.Tests;

public sealed class UnfinishedMessageTests
{
    /// <summary>
    /// The rows sit on both sides of the cap: 4096 bytes pass, 4097 close the connection, and the
    /// same 4097 pass once the client has logged in.
    /// </summary>
    [Theory]
    [InlineData(false, 4096, false)]
    [InlineData(false, 4097, true)]
    [InlineData(true, 4097, false)]
    public async Task Before_a_login_a_message_may_be_at_most_4_KiB(bool logInFirst, int frameLength, bool closed)
    {
        await using var server = await TestServer.StartAsync();
        await using var client = logInFirst ? await server.LoggedInAsync(TestServer.GuestKey) : await server.ConnectAsync();
        // A login whose key fills the frame: id, the key's byte count, the key.
        var key = new string('k', frameLength - 2 * sizeof(int));

        if (closed)
        {
            await client.SendAsync(ClientPacketId.Login, p => p.Write(key));
            Assert.True(await client.WaitClosedAsync());
            await server.Log.WaitForAsync($"bad length prefix {frameLength} (TooLarge; maximum 4096 before a login)");
        }
        else
        {
            // A refusal of the unknown key is the good outcome here: it shows that the server read
            // the whole message and answered it.
            Assert.Equal(TypeRequestLogin.Fail, (await client.LoginAsync(key)).RequestLogin);
        }
    }

    /// <summary>
    /// The deadline is inclusive: 10 s of 10 closes the connection, 9 s leaves time to finish.
    /// </summary>
    [Theory]
    [InlineData(10, true)]
    [InlineData(9, false)]
    public async Task Message_left_unfinished_past_its_deadline_closes_the_connection(int seconds, bool closed)
    {
        await using var server = await TestServer.StartAsync(o => o.MessageDeadline = TimeSpan.FromSeconds(10));
        await using var client = await server.LoggedInAsync(TestServer.GuestKey);
        var (head, rest) = Split(HiddenListRequest(1000), 600);

        await client.SendRawAsync(head);
        // Without this wait the clock could move before the first byte arrived, and the deadline
        // would start from the later time.
        await server.UntilAsync(s => s.BufferedBytes == head.Length);
        server.Clock.Advance(TimeSpan.FromSeconds(seconds));

        if (closed)
        {
            Assert.True(await client.WaitClosedAsync());
            await server.Log.WaitForAsync("a message was not finished within 10 s of its first byte (600 bytes held)");
        }
        else
        {
            await client.SendRawAsync(rest);
            Assert.Equal(ServerPacketId.ListItemHideAuction, (await client.ReceiveSkippingCountAsync()).Id);
        }
    }

    [Fact]
    public async Task Past_the_server_wide_budget_the_biggest_holder_is_cut_and_the_others_go_on()
    {
        // The frame limit of 65,536 admits the 60,000-byte requests below, so only the shared
        // budget can cut a connection.
        await using var server = await TestServer.StartAsync(o =>
        {
            o.MaxFrameBytes = 64 * 1024;
            o.MaxBufferedBytes = 100_000;
        });
        await using var big = await server.LoggedInAsync(TestServer.GuestKey);
        await using var middle = await server.LoggedInAsync(TestServer.GuestKey);
        await using var small = await server.LoggedInAsync(TestServer.GuestKey);
        var (bigHead, _) = Split(HiddenListRequest(60_000), 50_000);
        var (middleHead, middleRest) = Split(HiddenListRequest(60_000), 30_000);
        var (smallHead, smallRest) = Split(HiddenListRequest(60_000), 5_000);
        var (smallMore, smallLast) = Split(smallRest, 20_000);

        // Each wait fixes what is held before the next send: 50,000, then 80,000, then 85,000. The
        // last 20,000 make 105,000, and closing the biggest holder leaves 55,000, within the
        // budget. The small client tips the total over yet survives, since size decides, not who
        // sent last.
        await big.SendRawAsync(bigHead);
        await server.UntilAsync(s => s.BufferedBytes == 50_000);
        await middle.SendRawAsync(middleHead);
        await server.UntilAsync(s => s.BufferedBytes == 80_000);
        await small.SendRawAsync(smallHead);
        await server.UntilAsync(s => s.BufferedBytes == 85_000);
        await small.SendRawAsync(smallMore); // 105,000 held: over the budget

        Assert.True(await big.WaitClosedAsync());
        await server.Log.WaitForAsync("holds 50000 bytes of unfinished messages");
        await server.Log.WaitForAsync("over the budget of 100000: closed the 1 connections holding the most");
        await middle.SendRawAsync(middleRest);
        await small.SendRawAsync(smallLast);
        Assert.Equal(ServerPacketId.ListItemHideAuction, (await middle.ReceiveAsync()).Id);
        Assert.Equal(ServerPacketId.ListItemHideAuction, (await small.ReceiveAsync()).Id);
        // Completed messages must give their bytes back, or the budget would slowly fill up.
        await server.UntilAsync(s => s.BufferedBytes == 0);
    }

    /// A whole hidden-list request of <paramref name="frameLength"/> bytes behind its prefix; the
    /// server reads only the id, so the rest is padding.
    internal static byte[] HiddenListRequest(int frameLength)
    {
        // A new array is zeroed, so the bytes after the id are zero padding. The frame length must
        // be at least 4 to hold the id.
        var bytes = new byte[LengthPrefix.Size + frameLength];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, frameLength);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(LengthPrefix.Size), (int)ClientPacketId.GetListHideItems);
        return bytes;
    }

    /// <summary>
    /// The cut is counted from the start of the array, prefix included, so a head of 600 bytes is
    /// also what the server reports as buffered.
    /// </summary>
    private static (byte[] Head, byte[] Tail) Split(byte[] bytes, int at) => (bytes[..at], bytes[at..]);
}
