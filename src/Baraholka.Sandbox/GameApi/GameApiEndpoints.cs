using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Baraholka.Sandbox.Common;
using Baraholka.Sandbox.Market;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Baraholka.Sandbox.GameApi;

/// The game's public web API, auction part: the open lots of an item and its sold-price history,
/// per region, behind a client id and secret and a per-client rate limit, over a living market.
public static class GameApiEndpoints
{
    public const int DefaultPageSize = 20;
    public const int MaxLotPageSize = 200;
    public const int MaxHistoryPageSize = 100;

    /// <summary>
    /// T and Z are quoted literals, so Z is printed whatever the value's zone; only UTC times may
    /// be formatted with this.
    /// </summary>
    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    private static readonly Dictionary<string, LotSort> _sortKeys = new(StringComparer.Ordinal)
    {
        ["time_created"] = LotSort.TimeCreated,
        ["time_left"] = LotSort.TimeLeft,
        ["current_price"] = LotSort.CurrentPrice,
        ["buyout_price"] = LotSort.BuyoutPrice,
    };

    /// <summary>
    /// The value answers "descending?": "desc" gives true, which goes to the market as its
    /// descending argument.
    /// </summary>
    private static readonly Dictionary<string, bool> _orders = new(StringComparer.Ordinal)
    {
        ["asc"] = false,
        ["desc"] = true,
    };

    /// <paramref name="gate"/>: the checks shared with the API's other groups; null: one of its own.
    public static IEndpointRouteBuilder MapGameApiEndpoints(this IEndpointRouteBuilder routes, SandboxOptions options, ILogger logger, GameApiGate? gate = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        var api = options.GameApi;
        var market = new MarketSimulation(api, logger);
        gate ??= new GameApiGate(options, logger);

        var group = routes.MapGroup("/{region}/auction/{item}");
        group.AddEndpointFilter(gate.FilterAsync);

        group.MapGet("/lots", (HttpRequest request, string region, string item) =>
        {
            if (Resolve(region, item) is { } missing)
            {
                return missing;
            }

            var query = new QueryReader(request.Query);
            var additional = query.Bool("additional", false);
            var offset = query.Int("offset", 0, 0, int.MaxValue);
            var limit = query.Int("limit", DefaultPageSize, 1, MaxLotPageSize);
            var sort = query.Choice("sort", LotSort.TimeCreated, _sortKeys);
            var descending = query.Choice("order", false, _orders);
            if (query.Error is { } error)
            {
                return BadParameter(query, error, request);
            }

            var (total, page) = market.Find(Region(region)!, item)!.Lots(market.Now(), sort, descending, offset, limit);
            var lots = Array.ConvertAll(page, view => new LotReply(
                view.Lot.Id,
                item,
                view.Lot.Amount,
                view.Lot.StartPrice,
                view.CurrentPrice,
                view.Lot.BuyoutPrice,
                Time(market, view.Lot.Start),
                Time(market, view.Lot.End),
                PieceDetails.Of(additional, view.Lot.Quality, view.Lot.Potential)));
            return Json(new LotsReply(total, lots), AuctionJsonContext.Default.LotsReply);
        });

        group.MapGet("/history", (HttpRequest request, string region, string item) =>
        {
            if (Resolve(region, item) is { } missing)
            {
                return missing;
            }

            var query = new QueryReader(request.Query);
            var additional = query.Bool("additional", false);
            var offset = query.Int("offset", 0, 0, int.MaxValue);
            var limit = query.Int("limit", DefaultPageSize, 1, MaxHistoryPageSize);
            if (query.Error is { } error)
            {
                return BadParameter(query, error, request);
            }

            var (total, page) = market.Find(Region(region)!, item)!.History(market.Now(), offset, limit);
            var prices = Array.ConvertAll(page, sale => new SaleReply(sale.Amount, sale.Price, Time(market, sale.Time), PieceDetails.Of(additional, sale.Quality, sale.Potential)));
            return Json(new HistoryReply(total, prices), AuctionJsonContext.Default.HistoryReply);
        });

        string? Region(string region)
        {
            foreach (var known in api.Regions)
            {
                if (string.Equals(known, region, StringComparison.OrdinalIgnoreCase))
                {
                    return known;
                }
            }

            return null;
        }

        // Only ids outside the catalogue are unknown: a catalogue item nobody trades answers an
        // empty list, as the real service does.
        IResult? Resolve(string region, string item)
        {
            if (Region(region) is not { } known)
            {
                logger.LogWarning("Game API: unknown region {Region}", LogText.Printable(region));
                return SandboxResults.Error(StatusCodes.Status404NotFound, "unknown region");
            }

            if (market.Find(known, item) is null)
            {
                logger.LogWarning("Game API: unknown item {Item} in {Region}", LogText.Printable(item), known);
                return SandboxResults.Error(StatusCodes.Status404NotFound, "unknown item");
            }

            return null;
        }

        IResult BadParameter(QueryReader query, string error, HttpRequest request)
        {
            logger.LogWarning(
                "Game API: refused {Path}: {Error} (given {Name}={Value})",
                LogText.Printable(request.Path.Value ?? ""),
                error,
                query.Culprit.Name,
                LogText.Printable(query.Culprit.Value));
            return SandboxResults.Error(StatusCodes.Status400BadRequest, error);
        }

        return routes;
    }

    /// <summary>
    /// Market times are the simulation's own milliseconds, so they pass through ToClock first. The
    /// invariant culture keeps the digits, separators and calendar the same on every machine.
    /// </summary>
    private static string Time(MarketSimulation market, long marketMs) =>
        market.ToClock(marketMs).UtcDateTime.ToString(TimeFormat, CultureInfo.InvariantCulture);

    private static IResult Json<T>(T reply, JsonTypeInfo<T> type) =>
        Results.Bytes(JsonSerializer.SerializeToUtf8Bytes(reply, type), "application/json; charset=utf-8");
}
