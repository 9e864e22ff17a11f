/*
 * Pins what Packet reads do when their bytes are missing, which differs by type and by how much is
 * left. With nothing unread, most reads throw a PacketReadException that names the type; with too
 * few bytes, several throw ArgumentOutOfRangeException instead. ReadInt stands apart: with one to
 * three bytes left, or with bytes written but not yet set for reading, it returns 0 and does not
 * move. Callers can depend on these differences, so a tidier rule would change behaviour.
 */
namespace Baraholka.Protocol.Tests;

public sealed class PacketReadFailureTests
{
    /// <summary>
    /// Marks rows that expect ArgumentOutOfRangeException; it is compared with the failure column
    /// and never with an exception message.
    /// </summary>
    private const string OutOfRange = "out of range";

    /// Bytes set into the packet, bytes read before the failing read, the read, and its outcome.
    public static TheoryData<string, string, int, Func<Packet, object>, string> Cases => new()
    {
        { "byte from nothing", "", 0, p => p.ReadByte(), "Could not read value of type 'byte'!" },
        { "byte past the end", "01", 1, p => p.ReadByte(), "Could not read value of type 'byte'!" },
        { "bytes from nothing", "", 0, p => p.ReadBytes(1), "Could not read value of type 'byte[]'!" },
        { "more bytes than there are", "0102", 0, p => p.ReadBytes(3), OutOfRange },
        { "short from nothing", "", 0, p => p.ReadShort(), "Could not read value of type 'short'!" },
        { "short from one byte", "01", 0, p => p.ReadShort(), OutOfRange },
        { "int from nothing", "", 0, p => p.ReadInt(), "Could not read value of type 'int'!" },
        { "long from nothing", "", 0, p => p.ReadLong(), "Could not read value of type 'long'!" },
        { "long from four bytes", "01020304", 0, p => p.ReadLong(), OutOfRange },
        { "float from nothing", "", 0, p => p.ReadFloat(), "Could not read value of type 'float'!" },
        { "float from two bytes", "0102", 0, p => p.ReadFloat(), OutOfRange },
        { "bool from nothing", "", 0, p => p.ReadBool(), "Could not read value of type 'bool'!" },
        { "bool past the end", "01", 1, p => p.ReadBool(), OutOfRange },
        { "string from nothing", "", 0, p => p.ReadString(), "Could not read value of type 'string'!" },
        { "string with a negative count", "FFFFFFFF", 0, p => p.ReadString(), "Could not read value of type 'string'!" },
        { "string shorter than its count", "0500000061", 0, p => p.ReadString(), "Could not read value of type 'string'!" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Read_without_its_value_fails_with_the_type_named(string name, string hex, int skip, Func<Packet, object> read, string failure)
    {
        _ = name;
        using var packet = new Packet(Convert.FromHexString(hex));
        // Moving to the end first gives a packet that has bytes but none unread, such as "01" with
        // skip 1, a different case from the empty packet.
        if (skip > 0)
        {
            packet.ReadBytes(skip);
        }

        var error = Record.Exception(() => read(packet));
        if (failure == OutOfRange)
        {
            // IsType wants this exact type, so a derived exception would fail the test.
            Assert.IsType<ArgumentOutOfRangeException>(error);
        }
        else
        {
            Assert.Equal(failure, Assert.IsType<PacketReadException>(error).Message);
        }
    }

    [Theory]
    [InlineData("0102", 0)]
    [InlineData("01020304AABB", 4)]
    public void Int_with_fewer_than_four_bytes_left_reads_zero_and_stays(string hex, int skip)
    {
        // Both rows leave two bytes unread: one from the start of the packet, the other after four
        // bytes were taken.
        using var packet = new Packet(Convert.FromHexString(hex));
        packet.ReadBytes(skip);
        var unread = packet.UnreadLenght;
        Assert.Equal(0, packet.ReadInt());
        Assert.Equal(unread, packet.UnreadLenght);
        // A string whose count is cut short comes back empty instead of throwing, and the position
        // again stays where it was.
        Assert.Equal(string.Empty, packet.ReadString());
        Assert.Equal(unread, packet.UnreadLenght);
    }

    [Fact]
    public void Int_reads_zero_before_any_bytes_were_set_for_reading()
    {
        // This constructor writes 12 as an int but sets nothing for reading, so the read gives 0
        // and not 12.
        using var packet = new Packet(12);
        Assert.Equal(0, packet.ReadInt());
        // UnreadLenght is reckoned from the written bytes, so it can report 4 while a read finds
        // nothing.
        Assert.Equal(4, packet.UnreadLenght);
    }
}
