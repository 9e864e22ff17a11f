using Baraholka.Engine.Platform;

namespace Baraholka.Catalogue.Tests;

/// A catalogue with tables given as JSON, and a helper that runs its loading routine the way
/// the start-up object steps it: the first step at once, the second a frame later.
internal sealed class CatalogueFixture
{
    public CatalogueFixture(string auctionCategories = "{}", string language = "{}")
    {
        Auction = AuctionCategory.Parse(auctionCategories);
        Language = LanguageManager.Parse(language);
        Catalogue = new ItemCatalogue(Auction, Language, Log);
        Catalogue.OnUpdateProgressLoadData += Progress.Add;
        Catalogue.OnCompleteLoadLocalData += () => Completions++;
    }

    public MemoryLog Log { get; } = new();

    public AuctionCategory Auction { get; }

    public LanguageManager Language { get; }

    public ItemCatalogue Catalogue { get; }

    public List<float> Progress { get; } = [];

    public int Completions { get; private set; }

    /// Runs the routine over presets made from documents; returns how many steps it took.
    public int Load(IReadOnlyList<string> documents, int? listingCount = null) =>
        Load(documents.Select(d => new ItemPreset(d, null)).ToList(), listingCount ?? documents.Count);

    public int Load(IReadOnlyList<ItemPreset> presets, int listingCount)
    {
        var routine = Catalogue.LoadAllData(presets, listingCount);
        var steps = 0;
        while (routine.MoveNext())
        {
            steps++;
            Assert.Equal(0, Completions); // completion never comes in the frame the routine yields
        }

        return steps;
    }

    public string[] IdsIn(string category) => Catalogue.GetItemFromCategory(category)?.Select(i => i.id!).ToArray() ?? [];
}
