namespace Baraholka.Server;

/// How one code exchange ended: the account, or the reason it failed in the server's own words
/// (never the code, the token or what the publisher echoed back), fit for a log line.
internal readonly record struct AccountExchange(BoundAccount? Account, string? Failure)
{
    public static AccountExchange Failed(string reason) => new(null, reason);
}
