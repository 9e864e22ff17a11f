using Baraholka.App.Tests.TestApp;

namespace Baraholka.App.Tests.Auction.Insight;

/// The insight load against a service that refuses with 429: it waits like every request of the
/// view, and the data age lines say when the next try goes.
[Collection(AppSceneCollection.Name)]
public sealed class InsightRateLimitTests
{
    [Fact]
    public void A_429_holds_the_history_and_insight_loads_until_the_reset_while_the_data_age_says_when_they_try_again()
    {
        using var rig = new InsightRig(rateLimit: 6);
        rig.Auction.Pick("gun-3");
        rig.Auction.Host.Click(rig.Auction.View.DetailsButton);
        rig.Auction.RunUntil(() => rig.Auction.Manager.NotBefore > rig.Auction.Host.Clock.UtcNow, "the refused page");
        rig.Auction.Host.Loop.RunFrame();

        Assert.StartsWith("повтор через ", rig.Insight.HistoryAge.ShownText, StringComparison.Ordinal);
        Assert.Equal(rig.Insight.HistoryAge.ShownText, rig.Insight.ChartAge.ShownText);
        Assert.StartsWith("повтор через ", rig.Auction.View.LotsAge.ShownText, StringComparison.Ordinal);

        // Every reset the service announces passes, as often as it refuses (a few times at most).
        for (var i = 0; i < 10 && rig.Auction.Manager.RunningLoads > 0; i++)
        {
            rig.Auction.Host.Clock.SetUtcNow(rig.Auction.Manager.NotBefore);
            rig.Auction.Host.StepSeconds(1.5f);
            rig.Auction.RunUntil(() => rig.Auction.Manager.RunningLoads == 0 || rig.Auction.Manager.NotBefore > rig.Auction.Host.Clock.UtcNow, "the next refusal or the end");
        }

        Assert.True(rig.Auction.Manager.Insight is { Pages: > 0 }, string.Join("\n", rig.Auction.Log.Lines));
        Assert.Contains(rig.Auction.Log.Lines, l => l.Contains("HTTP 429", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Auction.Log.Lines, l => l.StartsWith("ERR", StringComparison.Ordinal));
    }
}
