namespace Baraholka.Sandbox.OAuth;

/// The fields of an authorization request, from the query of the first visit or the form the
/// page posts back. Missing fields read as empty.
internal sealed record AuthorizeRequest(string ClientId, string RedirectUri, string Scope, string ResponseType, string State)
{
    public static AuthorizeRequest From(Func<string, string?> field) => new(
        field("client_id") ?? "",
        field("redirect_uri") ?? "",
        field("scope") ?? "",
        field("response_type") ?? "",
        field("state") ?? "");
}
