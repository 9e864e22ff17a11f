using System.Buffers.Binary;
using System.Net;

namespace Baraholka.Server.Tests;

/// PROXY protocol version 2 headers as a balancer writes them in front of a connection.
internal static class ProxyHeaders
{
    public static readonly byte[] Signature = [0x0D, 0x0A, 0x0D, 0x0A, 0x00, 0x0D, 0x0A, 0x51, 0x55, 0x49, 0x54, 0x0A];

    /// A PROXY command over a stream from <paramref name="source"/> to a made-up destination,
    /// with <paramref name="extra"/> (TLVs) after the addresses.
    public static byte[] From(string source, byte[]? extra = null)
    {
        var address = IPAddress.Parse(source);
        var bytes = address.GetAddressBytes();
        var destination = IPAddress.Parse(bytes.Length == 4 ? "192.0.2.1" : "2001:db8::ffff").GetAddressBytes();
        var block = new byte[bytes.Length * 2 + 4];
        bytes.CopyTo(block, 0);
        destination.CopyTo(block, bytes.Length);
        BinaryPrimitives.WriteUInt16BigEndian(block.AsSpan(bytes.Length * 2), 50_000);
        BinaryPrimitives.WriteUInt16BigEndian(block.AsSpan(bytes.Length * 2 + 2), 7781);
        return Make(0x21, bytes.Length == 4 ? (byte)0x11 : (byte)0x21, [.. block, .. extra ?? []]);
    }

    /// The LOCAL command a balancer's health check sends: no client behind it.
    public static byte[] Local() => Make(0x20, 0x00, []);

    public static byte[] Make(byte versionAndCommand, byte familyAndTransport, byte[] rest) =>
        Make(versionAndCommand, familyAndTransport, (ushort)rest.Length, rest);

    /// A header whose length field may disagree with what follows it.
    public static byte[] Make(byte versionAndCommand, byte familyAndTransport, ushort length, byte[] rest)
    {
        var header = new byte[16 + rest.Length];
        Signature.CopyTo(header, 0);
        header[12] = versionAndCommand;
        header[13] = familyAndTransport;
        BinaryPrimitives.WriteUInt16BigEndian(header.AsSpan(14), length);
        rest.CopyTo(header, 16);
        return header;
    }
}
