using System.Globalization;

namespace Baraholka.Sandbox.Common;

/// One companion server node the configuration can send an app to: the "Ip" and "Port" it announces.
public sealed record ServerNode(string Host, int Port)
{
    /// Reads "HOST:PORT", with an IPv6 address in brackets ("[::1]:7777"); the port 1 to 65535.
    public static bool TryParse(string? text, out ServerNode? node)
    {
        node = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        var colon = text.LastIndexOf(':');
        if (colon <= 0
            || !int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port)
            || port is < 1 or > 65535)
        {
            return false;
        }

        var host = text[..colon];
        if (host.StartsWith('[') && host.EndsWith(']'))
        {
            host = host[1..^1];
        }
        else if (host.Contains(':', StringComparison.Ordinal))
        {
            // An IPv6 address without brackets cannot be told from its port.
            return false;
        }

        if (Uri.CheckHostName(host) == UriHostNameType.Unknown)
        {
            return false;
        }

        node = new ServerNode(host, port);
        return true;
    }

    public override string ToString() => Host.Contains(':', StringComparison.Ordinal) ? $"[{Host}]:{Port}" : $"{Host}:{Port}";
}
