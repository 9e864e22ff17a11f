namespace Baraholka.App.Platform;

/// Every HTTP reply the app reads is held whole in memory before it is parsed, so each client
/// caps what it takes: a reply longer than the cap is cut off as it streams in and fails its
/// load, instead of growing the process by whatever size a server or a proxy chooses to send.
internal static class HttpReplies
{
    /// The default cap; the longest real reply (a page of lots) is a few hundred kilobytes.
    public const int DefaultMaxBytes = 8 * 1024 * 1024;

    /// Sets <paramref name="client"/> to fail a reply longer than <paramref name="maxBytes"/> (at
    /// least one byte) while buffering it, before the rest is read.
    public static HttpClient Capped(this HttpClient client, int maxBytes)
    {
        client.MaxResponseContentBufferSize = Math.Max(1, maxBytes);
        return client;
    }
}
