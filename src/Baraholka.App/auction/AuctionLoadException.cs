namespace Baraholka.App.Auction;

/// A request of a lot or history load that the service refused or answered with something that
/// is not a page. The message names the status and the path (never the headers, which carry the
/// client's secret).
public sealed class AuctionLoadException : Exception
{
    public AuctionLoadException()
    {
    }

    public AuctionLoadException(string message)
        : base(message)
    {
    }

    public AuctionLoadException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
