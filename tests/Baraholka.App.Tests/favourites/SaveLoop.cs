using Baraholka.App.Favourites;
using Baraholka.App.Platform;
using Baraholka.Engine.Platform;

namespace Baraholka.App.Tests.Favourites;

/// The child of the kill-during-save test: saves the two lists of <see cref="Lists"/> in turn
/// into the settings file of a folder, as the app saves on every pause, until it is killed (or
/// a bounded number of saves has passed). It says "ready" once the first save is on disk.
internal static class SaveLoop
{
    public const string Command = "favourites-save-loop";

    public const int MaxSaves = 100_000;

    /// Two lists of different lengths, so a torn file could not pass for either.
    public static FavouritesData[] Lists()
    {
        var small = new FavouritesData();
        small.Items.Add(0, new FavouritesItem { ItemId = "pistol-1", Quality = 0, CostMin = 1000, CostMax = 0 });
        var large = new FavouritesData();
        for (var i = 0; i < 40; i++)
            large.Items.Add(i, new FavouritesItem { ItemId = "артефакт-" + i, Quality = i % 6, CostMin = i * 1000, CostMax = (i * 1000) + 999_999, Show = i % 3 != 0 });
        return [small, large];
    }

    public static int Run(string[] args)
    {
        var store = new FileKeyValueStore(args[0], new MemoryLog());
        var texts = Lists().Select(FavouritesJson.Write).ToArray();
        for (var i = 0; i < MaxSaves; i++)
        {
            store.SetString(FavouritesController.StoreKey, texts[i % 2]);
            store.Save();
            if (i == 0)
            {
                Console.Out.WriteLine("ready");
                Console.Out.Flush();
            }
        }

        return 0;
    }
}
