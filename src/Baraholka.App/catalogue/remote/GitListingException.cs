namespace Baraholka.App.Catalogue.Remote;

/// Ends a listing: a request that failed or a reply that is not a folder listing. The message is
/// safe to log (repository paths and the service's own words, never request headers).
internal sealed class GitListingException : Exception
{
    public GitListingException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
