/*
 * Feeds folder listings to FolderGitReader.Read, first as many hostile variants of a valid reply
 * and then as one reply with bytes that are not UTF-8. A variant may be read or refused with
 * GitListingException; any other exception escapes the callback and fails the test.
 */
using Baraholka.App.Catalogue.Remote;
using Baraholka.Catalogue.Tests.Robustness;

namespace Baraholka.App.Tests.Catalogue.Remote;

/// The item-database folder listing on hostile replies: read, or refused with the listing's own
/// exception, whose message (logged by the listing) is one line of bounded length.
public sealed class FolderGitReaderRobustnessTests
{
    /// <summary>
    /// Holds one folder, with a null download_url, and one file, so variants start from both kinds
    /// of entry.
    /// </summary>
    private const string Fixture = """
        [{"name":"weapon","path":"ru/items/weapon","sha":"3d21","size":0,"url":"https://api.example/contents/ru/items/weapon","html_url":null,
          "git_url":"https://api.example/git/trees/3d21","download_url":null,"type":"dir","_links":{"self":"x"}},
         {"name":"w1.json","path":"ru/items/w1.json","size":1234,"url":"u","html_url":"h","git_url":"g","download_url":"d","type":"file"}]
        """;

    [Fact]
    public void Hostile_listings_are_read_or_refused_with_a_one_line_reason()
    {
        HostileInput.Check(HostileInput.Utf8(Fixture), bytes =>
        {
            try
            {
                // A reply that is accepted must not yield nameless entries.
                Assert.All(FolderGitReader.Read(bytes, "ru/items"), entry => Assert.False(string.IsNullOrEmpty(entry.Name)));
            }
            catch (GitListingException e)
            {
                Assert.DoesNotContain('\n', e.Message);
                Assert.True(e.Message.Length < 600, e.Message);
            }
        });
    }

    [Fact]
    public void A_listing_that_is_not_utf8_is_refused_as_no_json()
    {
        // The JSON around the three raw bytes is well formed. They would encode a surrogate, which
        // UTF-8 does not allow, so they alone cause the refusal.
        byte[] bytes = [.. HostileInput.Utf8("[{\"name\":\"w"), 0xED, 0xA0, 0x80, .. HostileInput.Utf8("\",\"path\":\"p\"}]")];

        var refused = Assert.Throws<GitListingException>(() => FolderGitReader.Read(bytes, "ru/items"));
        Assert.Equal("the reply for ru/items is not JSON", refused.Message);
    }
}
