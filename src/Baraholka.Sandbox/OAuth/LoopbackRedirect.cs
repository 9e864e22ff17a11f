namespace Baraholka.Sandbox.OAuth;

/// The redirect addresses the page sends a browser back to: a desktop app's own listener, so
/// plain http on 127.0.0.1, localhost or [::1], on any port. Anything else would hand a code to
/// another machine. The address must carry no query, fragment or user part either: the code and
/// state are the only query the app reads back, and in that order.
internal static class LoopbackRedirect
{
    public static bool TryParse(string? text, out Uri address, out string refusal)
    {
        address = null!;
        refusal = "";
        if (string.IsNullOrEmpty(text) || !Uri.TryCreate(text, UriKind.Absolute, out var uri))
        {
            refusal = "the redirect address is missing or not an absolute address";
            return false;
        }

        if (uri.Scheme != Uri.UriSchemeHttp || uri.Host is not ("127.0.0.1" or "localhost" or "[::1]"))
        {
            refusal = "the redirect address must be http on 127.0.0.1, localhost or [::1]";
            return false;
        }

        if (uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0 || text.Contains('#', StringComparison.Ordinal))
        {
            refusal = "the redirect address must carry no user part, query or fragment";
            return false;
        }

        address = uri;
        return true;
    }

    /// The address the browser is sent to: <paramref name="redirect"/> followed by the query, as
    /// given in its pieces' order.
    public static string With(string redirect, params (string Name, string Value)[] query) =>
        redirect + "?" + string.Join('&', query.Select(p => p.Name + "=" + Uri.EscapeDataString(p.Value)));
}
