using Baraholka.App.Auction;
using Baraholka.App.Auction.Insight;
using Baraholka.App.Tests.Browse;
using Baraholka.App.Tests.TestApp;
using Baraholka.Catalogue;
using Baraholka.Sandbox.Common;

namespace Baraholka.App.Tests.Auction.Insight;

/// The lot list rig with the history views and the price figures beside them, a settings store
/// and a data folder of its own.
internal sealed class InsightRig : IDisposable
{
    public InsightRig(int rateLimit = GameApiOptions.DefaultRateLimit)
    {
        var language = LanguageManager.Parse(BrowseRig.Language);
        Auction = new AuctionRig(rateLimit: rateLimit, history: language);
        History = Auction.History!;
        Insight = InsightScreen.Build(Auction.View, History, language, Store, Folder.FullName, Folders);
        Auction.Host.Step();
    }

    public AuctionRig Auction { get; }

    public RecordingStore Store { get; } = new();

    public RecordingFolders Folders { get; } = new();

    public DirectoryInfo Folder { get; } = Directory.CreateTempSubdirectory("baraholka-insight-");

    public HistoryViews History { get; }

    public InsightViews Insight { get; }

    /// The details control, then the frames the sliding window takes to open.
    public void OpenHistory()
    {
        Auction.Click(Auction.View.DetailsButton);
        Auction.Host.StepSeconds(0.5f);
        Auction.UntilIdle();
    }

    public void Dispose()
    {
        Auction.Dispose();
        Folder.Delete(recursive: true);
    }
}

/// A file manager that only remembers the folders it was asked to show; with <see cref="Fails"/>
/// set it answers as a machine without one does.
internal sealed class RecordingFolders : Baraholka.App.Platform.IFolderOpener
{
    public List<string> Opened { get; } = [];

    public bool Fails { get; set; }

    public Task<bool> OpenFolderAsync(string folder)
    {
        Opened.Add(folder);
        return Task.FromResult(!Fails);
    }
}
