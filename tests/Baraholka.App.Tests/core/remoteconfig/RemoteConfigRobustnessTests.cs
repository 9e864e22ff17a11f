/*
 * Feeds hostile bytes to the two ways a configuration document comes in: the server's reply, with
 * its outer object, and the cache file, which holds the bare values. HostileInput.Check takes the
 * UTF-8 bytes of a well-formed seed and a callback that judges one input. Whatever is accepted
 * goes through Read, which must not throw. A separate case pins down the refusal of bytes that are
 * not UTF-8.
 */
using Baraholka.App.Core.RemoteConfig;
using Baraholka.Catalogue.Tests.Robustness;
using Baraholka.Engine.Platform;

namespace Baraholka.App.Tests.Core.RemoteConfig;

/// The configuration reply and its cache on hostile bytes: a reply is accepted or refused with a
/// reason, an accepted one answers every key and reads back from the cache it is written to,
/// and a cache file that cannot be read is ignored with a log line and left in place.
public sealed class RemoteConfigRobustnessTests : IDisposable
{
    private const string Reply = """
        {"environment":"default","values":{"Id":"client-id","Secret":"secret-value-9c2f","Version":5,"AnalyticsKey":"analytics-key",
         "KeyGuest":"guest-key-77e1","Ip":"127.0.0.1","Port":7777,"Extra":{"nested":[1,2,{"a":null}]}}}
        """;

    private readonly string _root = Directory.CreateTempSubdirectory("baraholka-rc-fuzz-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Hostile_replies_are_refused_with_a_reason_or_accepted_whole_and_cached_readably()
    {
        HostileInput.Check(HostileInput.Utf8(Reply), bytes =>
        {
            if (!RemoteConfigDocument.TryParseReply(bytes, out var document, out var reason))
            {
                Assert.False(string.IsNullOrEmpty(reason));
                return;
            }

            Read(document);
            // A round trip: what was accepted from the wire must be readable in its cached form,
            // with the same keys in the same order. The reason doubles as the failure message.
            Assert.True(RemoteConfigDocument.TryParseValues(document.ToUtf8Json(), out var cached, out reason), reason);
            Assert.Equal(document.Keys, cached.Keys);
        });
    }

    [Fact]
    public void Hostile_cache_files_are_ignored_with_a_log_line_and_left_in_place()
    {
        // The seed is the inner object alone, since a cache file has no "environment" or "values"
        // around it.
        var values = System.Text.Json.JsonDocument.Parse(Reply).RootElement.GetProperty("values").GetRawText();
        HostileInput.Check(HostileInput.Utf8(values), bytes =>
        {
            // A folder for each input keeps one cache file from affecting the next; after a failed
            // assertion, Dispose removes what is left under the root.
            var folder = Path.Combine(_root, Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            var log = new MemoryLog();
            var cache = new RemoteConfigCache(folder, "default", log);
            File.WriteAllBytes(cache.FilePath, bytes);

            if (cache.TryRead(out var document))
                Read(document);
            else
                Assert.Contains(log.Lines, l => l.StartsWith("WRN Cached remote configuration", StringComparison.Ordinal));

            // Holds for both outcomes: reading never rewrites or deletes the file.
            Assert.Equal(bytes, File.ReadAllBytes(cache.FilePath));
            Directory.Delete(folder, recursive: true);
        });
    }

    /// Every read start-up makes of an accepted document.
    private static void Read(RemoteConfigDocument document)
    {
        // Both getters are called for each key whatever its type, so asking for text as a number,
        // or the reverse, must give an answer and not an exception.
        foreach (var (key, _) in RemoteConfigKeys.Known)
            _ = (document.GetString(key), document.GetInt(key));
        _ = document.Keys.Count();
    }

    [Fact]
    public void A_reply_or_cache_that_is_not_utf8_is_refused_before_any_value_is_read()
    {
        // 0xC0 0x80 is an overlong form that UTF-8 forbids. The JSON around it is well formed, so
        // only the encoding can cause the refusal.
        byte[] values = [.. HostileInput.Utf8("{\"Secret\":\"s"), 0xC0, 0x80, .. HostileInput.Utf8("\"}")];
        byte[] reply = [.. HostileInput.Utf8("{\"values\":"), .. values, .. HostileInput.Utf8("}")];

        Assert.False(RemoteConfigDocument.TryParseReply(reply, out _, out var reason));
        Assert.Equal("not UTF-8 text", reason);
        Assert.False(RemoteConfigDocument.TryParseValues(values, out _, out _));
    }
}
