using Baraholka.App.Auction;
using Baraholka.App.Auction.Insight;
using Baraholka.App.Catalogue;
using Baraholka.App.Core;

namespace Baraholka.App.Tests.Scene;

/// What <see cref="MarketWindow.BuildMarketViews"/> puts on the canvas.
internal sealed record MarketViews(AuctionView View, HistoryViews History, InsightViews Insight, ItemManager Items, RemoteConfigManager Remote);
