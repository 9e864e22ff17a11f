using System.Buffers.Binary;
using System.Net;

namespace Baraholka.Server;

/// The PROXY protocol version 2 header a balancer puts before a connection's own bytes: a fixed
/// part of 16 bytes (signature, version and command, family and transport, length of the rest),
/// then the addresses and any TLVs. Only the client's source address is taken; the rest is skipped.
internal static class ProxyHeader
{
    public const int FixedLength = 16;

    /// Longest whole header taken: addresses and the few TLVs a balancer adds fit many times over,
    /// and a peer cannot make a connection hold more before it is known where it comes from.
    public const int MaxLength = 512;

    private const int Local = 0;
    private const int Proxy = 1;
    private const int IPv4 = 1;
    private const int IPv6 = 2;
    private const int Stream = 1;

    private static ReadOnlySpan<byte> Signature => [0x0D, 0x0A, 0x0D, 0x0A, 0x00, 0x0D, 0x0A, 0x51, 0x55, 0x49, 0x54, 0x0A];

    /// The length of what follows the fixed part <paramref name="start"/>, or -1 with
    /// <paramref name="error"/> saying why it is no header this server takes.
    public static int RestLength(ReadOnlySpan<byte> start, out string error)
    {
        error = string.Empty;
        if (!start[..Signature.Length].SequenceEqual(Signature))
        {
            error = $"no PROXY version 2 signature (first bytes {Convert.ToHexString(start)})";
            return -1;
        }

        var version = start[12] >> 4;
        var command = start[12] & 0x0F;
        var length = BinaryPrimitives.ReadUInt16BigEndian(start[14..]);
        if (version != 2)
        {
            error = $"version {version}, not 2";
        }
        else if (command is not (Local or Proxy))
        {
            error = $"command {command}, neither LOCAL nor PROXY";
        }
        else if (FixedLength + length > MaxLength)
        {
            error = $"it announces {length} bytes after the fixed part, more than {MaxLength - FixedLength}";
        }
        else if (command == Proxy)
        {
            // A LOCAL header names nobody, so its family and addresses do not matter.
            var family = start[13] >> 4;
            var transport = start[13] & 0x0F;
            var needed = family switch { IPv4 => 12, IPv6 => 36, _ => 0 };
            if (transport != Stream)
            {
                error = $"transport {transport}, not a stream";
            }
            else if (needed == 0)
            {
                error = $"address family {family}, neither IPv4 nor IPv6";
            }
            else if (length < needed)
            {
                error = $"{length} bytes cannot hold the {(family == IPv4 ? "IPv4" : "IPv6")} addresses";
            }
        }

        return error.Length == 0 ? length : -1;
    }

    /// The client's address in a header that <see cref="RestLength"/> took; null for LOCAL, whose
    /// connection is the balancer's own (a health check) and keeps its own address.
    public static IPAddress? Source(ReadOnlySpan<byte> start, ReadOnlySpan<byte> rest)
    {
        if ((start[12] & 0x0F) == Local)
        {
            return null;
        }

        var source = (start[13] >> 4) == IPv4 ? new IPAddress(rest[..4]) : new IPAddress(rest[..16]);
        // The same client reached over IPv4 or as a mapped IPv6 address is one address to the limits.
        return source.IsIPv4MappedToIPv6 ? source.MapToIPv4() : source;
    }
}
