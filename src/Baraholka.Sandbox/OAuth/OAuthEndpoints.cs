using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Baraholka.Sandbox.Common;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Baraholka.Sandbox.OAuth;

/// The game publisher's OAuth service: the authorization page a browser is sent to, the token
/// endpoint the companion server exchanges a code at, and a list of the test accounts for scripts.
/// Nothing here logs a code, a state, a token or a redirect address with its query: the lines say
/// what happened and to which test account.
public static class OAuthEndpoints
{
    public const string AuthorizePath = "/oauth/authorize";
    public const string TokenPath = "/oauth/token";
    public const string AccountsPath = "/oauth/accounts";

    /// Lifetime announced for the access tokens; they are not checked anywhere afterwards.
    private const int TokenLifetimeSeconds = 3600;

    public static IEndpointRouteBuilder MapOAuthEndpoints(this IEndpointRouteBuilder routes, SandboxOptions options, OAuthCodes codes, ILogger logger)
    {
        var accounts = options.OAuthAccounts;

        routes.MapGet(AccountsPath, () => SandboxResults.Json(new JsonArray(
            [.. accounts.Select(a => (JsonNode)new JsonObject { ["login"] = a.Login, ["status"] = a.Status })])));

        // The first visit: the page, or with login_hint at once the redirect a click would give.
        routes.MapGet(AuthorizePath, (HttpRequest http) =>
        {
            var request = AuthorizeRequest.From(name => http.Query[name].FirstOrDefault());
            if ((Repeated(name => http.Query[name].Count) ?? Check(request)) is { } refusal)
            {
                return refusal;
            }

            if (http.Query["login_hint"].FirstOrDefault() is { } hint)
            {
                return SignIn(request, hint);
            }

            return Results.Content(AuthorizePage.Render(accounts, request), "text/html; charset=utf-8");
        });

        // The page's form: one of the account buttons, or the refusal button.
        routes.MapPost(AuthorizePath, async (HttpRequest http) =>
        {
            if (!http.HasFormContentType)
            {
                return PageRefusal("the sign-in form was not posted as a form");
            }

            var form = await http.ReadFormAsync(http.HttpContext.RequestAborted).ConfigureAwait(false);
            var request = AuthorizeRequest.From(name => form[name].FirstOrDefault());
            if ((Repeated(name => form[name].Count) ?? Check(request)) is { } refusal)
            {
                return refusal;
            }

            if (form.ContainsKey("deny"))
            {
                logger.LogInformation("Authorization refused by the user");
                return new BrowserRedirect(RedirectAddress(request, ("error", "access_denied"), ("state", request.State)));
            }

            return SignIn(request, form["account"].FirstOrDefault() ?? "");
        });

        routes.MapPost(TokenPath, async (HttpRequest http) =>
        {
            if (!http.HasFormContentType)
            {
                return TokenRefusal("invalid_request", "the body must be a form (application/x-www-form-urlencoded)");
            }

            var form = await http.ReadFormAsync(http.HttpContext.RequestAborted).ConfigureAwait(false);
            if (!string.Equals(form["grant_type"].FirstOrDefault(), "authorization_code", StringComparison.Ordinal))
            {
                return TokenRefusal("unsupported_grant_type", "grant_type must be authorization_code");
            }

            var clientId = form["client_id"].FirstOrDefault() ?? "";
            if (!Same(clientId, options.ClientId) || !Same(form["client_secret"].FirstOrDefault() ?? "", options.ClientSecret))
            {
                // The code is spent all the same: whoever holds a stolen code gets one guess at the secret.
                codes.Redeem(form["code"].FirstOrDefault() ?? "", clientId);
                return TokenRefusal("invalid_client", "the client id or secret is wrong");
            }

            if (codes.Redeem(form["code"].FirstOrDefault() ?? "", clientId) is not { } account)
            {
                return TokenRefusal("invalid_grant", "the code is unknown, expired or used already");
            }

            logger.LogInformation("Code exchanged for test account {Login}", account.Login);
            return SandboxResults.Json(new JsonObject
            {
                ["access_token"] = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32)),
                ["token_type"] = "bearer",
                ["expires_in"] = TokenLifetimeSeconds,
                ["id"] = account.Id,
                ["login"] = account.Login,
                ["status"] = account.Status,
            });
        });

        return routes;

        // Given twice, which of the two a reader takes is a guess: the redirect could go where
        // one part of a chain checked and another did not, the state match a value never sent.
        IResult? Repeated(Func<string, int> count) =>
            count("state") > 1 || count("redirect_uri") > 1 ? PageRefusal("state and redirect_uri may each be given once") : null;

        IResult? Check(AuthorizeRequest request)
        {
            if (!Same(request.ClientId, options.ClientId))
            {
                return PageRefusal("unknown client_id");
            }

            if (!LoopbackRedirect.TryParse(request.RedirectUri, out _, out var refusal))
            {
                return PageRefusal(refusal);
            }

            return request.ResponseType == "code" ? null : PageRefusal("response_type must be code");
        }

        IResult SignIn(AuthorizeRequest request, string login)
        {
            if (accounts.FirstOrDefault(a => string.Equals(a.Login, login, StringComparison.Ordinal)) is not { } account)
            {
                return PageRefusal("no such test account");
            }

            var code = codes.Issue(account, request.ClientId);
            logger.LogInformation("Authorization granted for test account {Login}", account.Login);
            return new BrowserRedirect(RedirectAddress(request, ("code", code), ("state", request.State)));
        }

        IResult PageRefusal(string reason)
        {
            logger.LogWarning("Authorization request refused: {Reason}", reason);
            return Results.Content(AuthorizePage.Refusal(reason), "text/html; charset=utf-8", statusCode: StatusCodes.Status400BadRequest);
        }

        IResult TokenRefusal(string error, string description)
        {
            logger.LogWarning("Token request refused: {Error} ({Description})", error, description);
            return SandboxResults.Json(new JsonObject { ["error"] = error, ["error_description"] = description }, StatusCodes.Status400BadRequest);
        }
    }

    /// <summary>
    /// The result of TryParse is not looked at because Check has accepted the same string already;
    /// call this only for a checked request.
    /// </summary>
    private static string RedirectAddress(AuthorizeRequest request, params (string Name, string Value)[] query)
    {
        LoopbackRedirect.TryParse(request.RedirectUri, out var address, out _);
        return LoopbackRedirect.With(address.AbsoluteUri, query);
    }

    /// Compares credentials in constant time, so the time of a refusal tells nothing about how
    /// much of a guess was right.
    private static bool Same(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(System.Text.Encoding.UTF8.GetBytes(given), System.Text.Encoding.UTF8.GetBytes(expected));
}
