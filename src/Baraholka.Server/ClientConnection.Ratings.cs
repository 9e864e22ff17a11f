using Baraholka.Logging;
using Baraholka.Protocol;

namespace Baraholka.Server;

internal sealed partial class ClientConnection
{
    /// The figures of the named profile, with whether this connection's account rated it.
    private async Task HandleGetProfileDataAsync(string profileName)
    {
        var name = ProfileName(profileName);
        ProfileRating figures;
        try
        {
            figures = await _server.Store.GetProfileRatingAsync(ProfileKey(name), Account?.Id, _closing.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (IsStoreFailure(e))
        {
            LogRatingStoreFailure("a profile's ratings could not be read", e);
            return;
        }

        SendProfileData(name, figures);
    }

    /// Without the store there are no figures to answer with, and made-up ones would show as the
    /// profile's: the request goes unanswered, as the client allows for a server that is silent.
    private void LogRatingStoreFailure(string what, Exception e)
    {
        if (_server.RatingRefusals.StoreFailed.ShouldLog(out var suppressed))
        {
            _log.Error("Connection {ConnectionId}: {What:l}, not answered: the store failed ({Error}; {Suppressed} more since the last line)", Id, what, e.Message, suppressed);
        }
    }

    /// A rating by the bound account. A refused one is still answered with the figures as they
    /// stand, because the client waits for that answer to hide its loading indicator.
    private async Task HandleRatingAsync(string profileName, int rating)
    {
        try
        {
            await RateAsync(profileName, rating).ConfigureAwait(false);
        }
        catch (Exception e) when (IsStoreFailure(e))
        {
            LogRatingStoreFailure("a rating could not be served", e);
        }
    }

    private async Task RateAsync(string profileName, int rating)
    {
        var name = ProfileName(profileName);
        var key = ProfileKey(name);
        var account = Account;
        ProfileRating figures;
        if (account is null)
        {
            if (_server.RatingRefusals.NoAccount.ShouldLog(out var suppressed))
            {
                _log.Warning("Connection {ConnectionId}: rating of a profile from a connection with no linked account; refused ({Suppressed} more since the last line)", Id, suppressed);
            }

            figures = await _server.Store.GetProfileRatingAsync(key, null, _closing.Token).ConfigureAwait(false);
        }
        else if (rating is < ProfileStanding.LowestRating or > ProfileStanding.HighestRating)
        {
            if (_server.RatingRefusals.OutOfRange.ShouldLog(out var suppressed))
            {
                _log.Warning(
                    "Connection {ConnectionId}: rating {Rating} from {Login:l} is outside {Lowest}..{Highest}; refused ({Suppressed} more since the last line)",
                    Id, rating, account.Login, ProfileStanding.LowestRating, ProfileStanding.HighestRating, suppressed);
            }

            figures = await _server.Store.GetProfileRatingAsync(key, account.Id, _closing.Token).ConfigureAwait(false);
        }
        else if (name.Length == 0)
        {
            if (_server.RatingRefusals.NoProfile.ShouldLog(out var suppressed))
            {
                _log.Warning("Connection {ConnectionId}: rating from {Login:l} names no profile; refused ({Suppressed} more since the last line)", Id, account.Login, suppressed);
            }

            figures = default;
        }
        else if (!(figures = await _server.Store.GetProfileRatingAsync(key, account.Id, _closing.Token).ConfigureAwait(false)).RatedByAsker
                 && !_server.RatingQuota.TryTake(account.Id))
        {
            // A profile it has not rated before, past its day's share: answered with the figures as they stand.
            if (_server.RatingRefusals.OverDailyLimit.ShouldLog(out var suppressed))
            {
                _log.Warning(
                    "Connection {ConnectionId}: {Login:l} has rated {Limit} new profiles today; refused ({Suppressed} more since the last line)",
                    Id, account.Login, _options.RatingsPerAccountPerDay, suppressed);
            }
        }
        else
        {
            figures = await _server.Store.SetProfileRatingAsync(key, name, account.Id, rating, _closing.Token).ConfigureAwait(false);
            _log.Info("Connection {ConnectionId}: {Login:l} rated a profile {Rating}; it now has {Count} ratings", Id, account.Login, rating, figures.Count);
        }

        SendProfileData(name, figures);
    }

    private void SendProfileData(string name, ProfileRating figures)
    {
        var json = ProtocolJson.Serialize(ProfileStanding.Describe(name, figures));
        Send(ServerPacketId.ProfileData, EncodedPayload.TextAndFlag(json, figures.RatedByAsker));
    }

    /// The name as asked, cut so that a client cannot make the store keep names of any length.
    private string ProfileName(string asked) =>
        asked.Length > _options.MaxProfileNameLength ? asked[.._options.MaxProfileNameLength] : asked;

    /// Profiles are one whatever the case they are typed in; the fold is the invariant one so the
    /// same name gives the same key on every machine.
    /// Each region rates its own players, so the key of a profile outside the default region
    /// starts with the region's name and a control character (the default region's keys are as
    /// they were before regions, so its ratings stay where they are).
    /// A name holding that character (no player's can) has it replaced, so it cannot pass for
    /// another region's key.
    private string ProfileKey(string name)
    {
        var folded = name.Replace('\u001f', '?').ToUpperInvariant();
        return Region == GameRegion.Default ? folded : Region + '\u001f' + folded;
    }
}
