using System.Text;
using Baraholka.App.Favourites;
using Baraholka.Catalogue.Tests.Robustness;

namespace Baraholka.App.Tests.Favourites;

/// The stored watch list on hostile texts: a text reads or is refused with a reason, never with
/// an exception, and what reads is kept whole: written again and read back it is the same list,
/// so a save after a tolerant read loses no entry the read accepted.
public sealed class FavouritesTextRobustnessTests
{
    private static readonly byte[] Fixture = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "favourites", "fixtures", "favourites.json"));

    [Fact]
    public void Hostile_stored_lists_read_whole_or_are_refused_with_a_reason()
    {
        HostileInput.Check(Fixture, bytes =>
        {
            var text = Encoding.UTF8.GetString(bytes);
            if (!FavouritesJson.TryRead(text, out var data, out var reason))
            {
                Assert.False(string.IsNullOrWhiteSpace(reason));
                return;
            }

            var written = FavouritesJson.Write(data);
            Assert.True(FavouritesJson.TryRead(written, out var again, out _), written);
            Assert.Equal(written, FavouritesJson.Write(again));
            Assert.Equal(data.Items.Count, again.Items.Count);
        });
    }
}
