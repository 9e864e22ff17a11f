using System.Net;
using System.Text;
using Baraholka.Sandbox.Common;

namespace Baraholka.Sandbox.OAuth;

/// The publisher's sign-in page as a browser shows it: one button per test account (login and
/// standing) and a refusal button, all in one form that posts back the request's own fields.
/// Every piece of text on it, ours or the request's, is HTML-escaped.
internal static class AuthorizePage
{
    public static string Render(IReadOnlyList<OAuthAccount> accounts, AuthorizeRequest request)
    {
        var html = new StringBuilder(2048);
        html.Append("""
            <!DOCTYPE html>
            <html lang="ru"><head><meta charset="utf-8"><title>Вход в игровой аккаунт</title>
            <style>body{font-family:sans-serif;max-width:28em;margin:3em auto}button{display:block;width:100%;margin:.4em 0;padding:.6em}</style>
            </head><body>
            <h1>Вход в игровой аккаунт</h1>
            """);
        html.Append("<p>Приложение <b>").Append(Encode(request.ClientId)).Append("</b> просит доступ к вашему аккаунту.</p>\n");
        html.Append("<form method=\"post\" action=\"").Append(OAuthEndpoints.AuthorizePath).Append("\">\n");
        Hidden(html, "client_id", request.ClientId);
        Hidden(html, "redirect_uri", request.RedirectUri);
        Hidden(html, "scope", request.Scope);
        Hidden(html, "response_type", request.ResponseType);
        Hidden(html, "state", request.State);
        foreach (var account in accounts)
        {
            html.Append("<button type=\"submit\" name=\"account\" value=\"").Append(Encode(account.Login)).Append("\">")
                .Append(Encode(account.Login)).Append(" — ").Append(account.Status == 1 ? "ветеран" : "новичок")
                .Append("</button>\n");
        }

        html.Append("<button type=\"submit\" name=\"deny\" value=\"1\">Отказать</button>\n</form>\n</body></html>\n");
        return html.ToString();
    }

    /// The page for a request that cannot be served: the reason is the sandbox's own wording.
    public static string Refusal(string reason) =>
        "<!DOCTYPE html>\n<html lang=\"ru\"><head><meta charset=\"utf-8\"><title>Ошибка входа</title></head><body>\n"
        + "<h1>Запрос отклонён</h1>\n<p>" + Encode(reason) + "</p>\n</body></html>\n";

    private static void Hidden(StringBuilder html, string name, string value) =>
        html.Append("<input type=\"hidden\" name=\"").Append(name).Append("\" value=\"").Append(Encode(value)).Append("\">\n");

    private static string Encode(string text) => WebUtility.HtmlEncode(text);
}
