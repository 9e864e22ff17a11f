/*
 * Pins the byte layout of Packet and the way its read position moves. A table of writes is
 * compared with expected hex, and further tests write values into one packet and read them back
 * from another built from its bytes. Several tests rest on one rule: a read sees the bytes last
 * taken in by the byte constructor or SetBytes, while Lenght and ToArray follow the writes as
 * well. A change to a size, to byte order or to that rule breaks compatibility with peers and
 * shows up here.
 */
using System.Numerics;

namespace Baraholka.Protocol.Tests;

public sealed class PacketEncodingTests
{
    /// <summary>
    /// A row holds a label, the write to perform and the expected bytes as hex pairs parted by
    /// single spaces.
    /// </summary>
    public static TheoryData<string, Action<Packet>, string> Writes => new()
    {
        { "int 7", p => p.Write(7), "07 00 00 00" },
        { "negative int", p => p.Write(-2), "FE FF FF FF" },
        { "byte", p => p.Write((byte)0xAB), "AB" },
        { "short", p => p.Write((short)0x0102), "02 01" },
        { "long", p => p.Write(0x0102030405060708L), "08 07 06 05 04 03 02 01" },
        { "float 1", p => p.Write(1f), "00 00 80 3F" },
        { "Cyrillic string", p => p.Write("Гость"), "05 00 00 00 C3 EE F1 F2 FC" },
        { "empty string", p => p.Write(""), "00 00 00 00" },
        { "characters the code page lacks", p => p.Write("a日😀ё"), "04 00 00 00 61 3F 3F B8" },
        { "euro sign and quotes of the code page", p => p.Write("€«»"), "03 00 00 00 88 AB BB" },
        { "bytes without a count", p => p.Write(new byte[] { 1, 2 }), "01 02" },
        { "vector", p => p.Write(new Vector3(1, 0, -2)), "00 00 80 3F 00 00 00 00 00 00 00 C0" },
        { "rotation", p => p.Write(new Quaternion(0, 0, 0, 1)), "00 00 00 00 00 00 00 00 00 00 00 00 00 00 80 3F" },
        { "message id 4 with \"ab\", then its length", p => { p.Write(4); p.Write("ab"); p.WriteLenght(); }, "0A 00 00 00 04 00 00 00 02 00 00 00 61 62" },
        { "insert in front", p => { p.Write(1); p.InsertInt(9); }, "09 00 00 00 01 00 00 00" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Write_lays_values_out_little_endian_without_padding(string name, Action<Packet> write, string expected)
    {
        _ = name;
        using var packet = new Packet();
        write(packet);
        // ToHexString gives pairs without separators, so they are cut and joined here. Aggregate
        // without a seed throws on an empty sequence, hence a row must write at least one byte.
        Assert.Equal(expected, Convert.ToHexString(packet.ToArray()).Chunk(2).Select(c => new string(c)).Aggregate((a, b) => a + " " + b));
        Assert.Equal(packet.Lenght, packet.ToArray().Length);
    }

    [Fact]
    public void Message_with_id_and_text_holds_ten_bytes_before_its_length()
    {
        using var packet = new Packet(4);
        packet.Write("ab");
        Assert.Equal(10, packet.Lenght);
        packet.WriteLenght();
        // Lenght does count the prefix once it is in place: 10 + 4 = 14.
        Assert.Equal(14, packet.Lenght);
    }

    [Fact]
    public void Every_value_reads_back_as_written_and_moves_the_position_by_its_size()
    {
        using var written = new Packet(3);
        written.Write((byte)200);
        written.Write((short)-300);
        written.Write(long.MinValue);
        written.Write(2.5f);
        written.Write("Привет, world");
        written.Write(new Vector3(1, 2, 3));
        written.Write(new Quaternion(4, 5, 6, 7));
        written.Write(new byte[] { 9, 8, 7 });

        // A second packet is needed because bytes that were only written cannot be read until they
        // are set for reading.
        using var read = new Packet(written.ToArray());
        Assert.Equal(3, read.ReadInt());
        Assert.Equal(200, read.ReadByte());
        Assert.Equal(-300, read.ReadShort());
        Assert.Equal(long.MinValue, read.ReadLong());
        Assert.Equal(2.5f, read.ReadFloat());
        // This read leaves the position in front of the count, so the next line gets the same
        // string again.
        Assert.Equal("Привет, world", read.ReadString(moveReadPosition: false));
        Assert.Equal("Привет, world", read.ReadString());
        Assert.Equal(new Vector3(1, 2, 3), read.ReadVector3());
        Assert.Equal(new Quaternion(4, 5, 6, 7), read.ReadQuaternion());
        Assert.Equal(new byte[] { 9, 8, 7 }, read.ReadBytes(3));
        // Zero left over shows that the reads together took exactly as many bytes as the writes
        // produced.
        Assert.Equal(0, read.UnreadLenght);
    }

    [Fact]
    public void Reading_Гость_from_its_nine_bytes_moves_by_nine()
    {
        // The first four bytes are the count 5 and the other five are one byte per letter, 4 + 5 =
        // 9.
        using var packet = new Packet(Convert.FromHexString("05000000C3EEF1F2FC"));
        Assert.Equal("Гость", packet.ReadString());
        Assert.Equal(0, packet.UnreadLenght);
    }

    [Fact]
    public void Every_character_of_the_code_page_round_trips_through_one_byte()
    {
        // On modern .NET, code page 1251 is not available from GetEncoding until this provider is
        // registered.
        System.Text.Encoding.RegisterProvider(System.Text.CodePagesEncodingProvider.Instance);
        var framework = System.Text.Encoding.GetEncoding(1251);
        var all = Enumerable.Range(0, 256).Select(b => (byte)b).ToArray();
        var text = framework.GetString(all);

        using var packet = new Packet();
        packet.Write(text);
        // The slice skips the four-byte count and leaves the 256 encoded bytes in their numeric
        // order.
        Assert.Equal(all, packet.ToArray()[4..]);
        using var read = new Packet(packet.ToArray());
        Assert.Equal(text, read.ReadString());
    }

    [Fact]
    public void Bool_is_true_for_any_byte_but_zero()
    {
        // The value 2 tells a test for non-zero apart from a comparison with 1.
        using var packet = new Packet(new byte[] { 0x02, 0x00 });
        Assert.True(packet.ReadBool());
        Assert.False(packet.ReadBool());
    }

    [Fact]
    public void SetBytes_twice_appends_both_and_reads_go_on_from_where_they_were()
    {
        using var packet = new Packet(new byte[] { 1, 0, 0, 0 });
        Assert.Equal(1, packet.ReadInt());
        // The position stays at 4 after the first read, so the appended bytes are what the next
        // ReadInt takes.
        packet.SetBytes(new byte[] { 2, 0, 0, 0 });
        Assert.Equal(8, packet.Lenght);
        Assert.Equal(2, packet.ReadInt());
    }

    [Fact]
    public void Reads_see_the_bytes_of_the_last_SetBytes_even_after_later_writes_in_front()
    {
        using var packet = new Packet(new byte[] { 5, 0, 0, 0 });
        // InsertInt writes at the front and Write at the end, but neither touches the bytes set
        // for reading. The read below therefore yields 5 and not 7, although Lenght is already 12.
        packet.InsertInt(7);
        packet.Write(9);
        Assert.Equal(12, packet.Lenght);
        Assert.Equal(5, packet.ReadInt());
        Assert.Equal(new byte[] { 7, 0, 0, 0, 5, 0, 0, 0, 9, 0, 0, 0 }, packet.ToArray());
    }

    [Fact]
    public void Reset_false_steps_back_onto_the_prefix_so_it_is_read_again_when_the_rest_arrives()
    {
        using var packet = new Packet(new byte[] { 6, 0, 0, 0, 4, 0 });
        Assert.Equal(6, packet.ReadInt());
        // The prefix announces six bytes and only two have arrived, which is the moment a receiver
        // has to wait.
        Assert.True(packet.UnreadLenght < 6);
        // The step back is the four bytes of the prefix. Without it the next ReadInt would start
        // at 04 00 00 00 and return 4 instead of 6.
        packet.Reset(false);
        packet.SetBytes(new byte[] { 0, 0, 0xAA, 0xBB });
        Assert.Equal(6, packet.ReadInt());
        Assert.Equal(4, packet.ReadInt());
        Assert.Equal(new byte[] { 0xAA, 0xBB }, packet.ReadBytes(2));
    }

    [Fact]
    public void Reset_true_empties_the_packet_for_reuse()
    {
        using var packet = new Packet(new byte[] { 1, 0, 0, 0 });
        packet.ReadInt();
        packet.Reset(true);
        Assert.Equal(0, packet.Lenght);
        packet.Write(3);
        Assert.Equal(0, packet.ReadInt()); // written but not yet taken by SetBytes
        // An empty span adds no content, yet the call makes the earlier Write visible to reads.
        packet.SetBytes(ReadOnlySpan<byte>.Empty);
        Assert.Equal(3, packet.ReadInt());
    }

    [Fact]
    public void Dispose_twice_is_one_dispose_and_a_disposed_packet_refuses_writes()
    {
        var packet = new Packet(1);
        packet.Dispose();
        packet.Dispose();
        // Lenght can still be asked after disposal and gives 0, whereas a write throws.
        Assert.Equal(0, packet.Lenght);
        Assert.Throws<ObjectDisposedException>(() => packet.Write(1));
    }

    [Fact]
    public void Writing_a_missing_string_is_an_error()
    {
        using var packet = new Packet();
        // The cast selects the string overload of Write, which throws on null instead of writing a
        // zero count.
        Assert.Throws<ArgumentNullException>(() => packet.Write((string)null!));
    }
}
