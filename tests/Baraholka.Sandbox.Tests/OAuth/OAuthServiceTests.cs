using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Baraholka.Sandbox.Tests.OAuth;

public sealed class OAuthServiceTests
{
    /// <summary>
    /// The accepted redirects are plain http to three spellings of the local machine, with ports
    /// from 1 to 65535. The state is opaque text: "a b&amp;c" has to come back escaped as
    /// "a%20b%26c", or its ampersand would split the query into a third piece.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5000/callback", "12345")]
    [InlineData("http://localhost:1/", "-987")]
    [InlineData("http://[::1]:65535/done", "a b&c")]
    public async Task Login_hint_sends_the_browser_back_with_code_then_state_and_the_code_names_the_account(string redirect, string state)
    {
        await using var rig = await OAuthRig.StartAsync();

        var location = await rig.SignInAsync("Alex", state, redirect);

        Assert.StartsWith(redirect + "?code=", location.AbsoluteUri, StringComparison.Ordinal);
        // CodeOf takes the first query piece without looking at its name, so code has to come
        // before state, with nothing in front of it or between them.
        var pieces = location.Query.TrimStart('?').Split('&');
        Assert.Equal(2, pieces.Length);
        Assert.Equal("state=" + Uri.EscapeDataString(state), pieces[1]);
        var (status, body) = await rig.ExchangeAsync(OAuthRig.CodeOf(location));
        Assert.Equal(200, status);
        // JsonObject keeps the order of the parsed text, so this pins the order of the keys as
        // well as their presence.
        Assert.Equal(["access_token", "token_type", "expires_in", "id", "login", "status"], body.Select(p => p.Key));
        Assert.Equal("Alex", body["login"]!.GetValue<string>());
        Assert.Equal(1, body["status"]!.GetValue<int>());
        Assert.Equal(1001, body["id"]!.GetValue<long>());
    }

    [Theory]
    [InlineData("http://example.com/callback", OAuthRig.ClientId, "code")]
    [InlineData("https://127.0.0.1:5000/callback", OAuthRig.ClientId, "code")]
    [InlineData("http://127.0.0.1.example.com/callback", OAuthRig.ClientId, "code")]
    [InlineData("http://10.0.0.1/callback", OAuthRig.ClientId, "code")]
    [InlineData("http://127.0.0.2/callback", OAuthRig.ClientId, "code")]
    [InlineData("http://user@127.0.0.1/callback", OAuthRig.ClientId, "code")]
    [InlineData("http://127.0.0.1/callback?next=1", OAuthRig.ClientId, "code")]
    [InlineData("http://127.0.0.1/callback#top", OAuthRig.ClientId, "code")]
    [InlineData("/callback", OAuthRig.ClientId, "code")]
    [InlineData("javascript:alert(1)", OAuthRig.ClientId, "code")]
    [InlineData("", OAuthRig.ClientId, "code")]
    [InlineData(OAuthRig.Redirect, "someone-else", "code")]
    [InlineData(OAuthRig.Redirect, OAuthRig.ClientId, "token")]
    public async Task Authorize_refuses_with_a_400_page_and_sends_the_browser_nowhere(string redirect, string clientId, string responseType)
    {
        await using var rig = await OAuthRig.StartAsync();

        // Tried both as the page request and as the login_hint shortcut, because the shortcut
        // answers with a redirect at once and must run the same checks first.
        foreach (var hint in new[] { "", "&login_hint=Alex" })
        {
            using var response = await rig.Http.GetAsync(OAuthRig.AuthorizeQuery("1", redirect, clientId, responseType) + hint);

            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
            Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
            // A refused redirect address must not be used even to report the error, so the answer
            // carries no Location header.
            Assert.Null(response.Headers.Location);
        }
    }

    [Fact]
    public async Task Page_lists_the_accounts_escaped_and_a_click_or_the_refusal_button_redirects()
    {
        await using var rig = await OAuthRig.StartAsync();
        // Written into the page unescaped, this state would close a quoted attribute and open a
        // script element.
        const string state = "\"><script>x</script>";

        var page = await rig.Http.GetStringAsync(OAuthRig.AuthorizeQuery(state));

        Assert.Contains("Tom&amp;&lt;Jerry&gt; — новичок", page, StringComparison.Ordinal);
        Assert.Contains("Alex — ветеран", page, StringComparison.Ordinal);
        Assert.Contains("Сталкер", page, StringComparison.Ordinal);
        Assert.DoesNotContain("<Jerry>", page, StringComparison.Ordinal);
        // This holds for the whole page, so adding a bare script tag of the page's own would fail
        // here too.
        Assert.DoesNotContain("<script>", page, StringComparison.Ordinal);
        Assert.Contains("Отказать", page, StringComparison.Ordinal);

        // The button's value is the login itself. Form encoding carries its ampersand and angle
        // brackets, and the exchanged code must name the same account, not the HTML-escaped form
        // shown on the page.
        var click = await PostFormAsync(rig, state, ("account", "Tom&<Jerry>"));
        Assert.StartsWith(OAuthRig.Redirect + "?code=", click, StringComparison.Ordinal);
        Assert.EndsWith("&state=" + Uri.EscapeDataString(state), click, StringComparison.Ordinal);
        Assert.Equal("Tom&<Jerry>", (await rig.ExchangeAsync(OAuthRig.CodeOf(new Uri(click)))).Body["login"]!.GetValue<string>());

        var refusal = await PostFormAsync(rig, state, ("deny", "1"));
        // Compared whole: a refusal carries error and then state, and no code.
        Assert.Equal(OAuthRig.Redirect + "?error=access_denied&state=" + Uri.EscapeDataString(state), refusal);
    }

    [Theory]
    [InlineData("wrong secret", "invalid_client")]
    [InlineData("wrong client", "invalid_client")]
    [InlineData("other grant", "unsupported_grant_type")]
    [InlineData("unknown code", "invalid_grant")]
    [InlineData("used twice", "invalid_grant")]
    [InlineData("expired", "invalid_grant")]
    [InlineData("crowded out", "invalid_grant")]
    [InlineData("not a form", "invalid_request")]
    public async Task Token_endpoint_answers_400_with_an_error_name(string fault, string error)
    {
        await using var rig = await OAuthRig.StartAsync(codeLimit: 2);
        var code = OAuthRig.CodeOf(await rig.SignInAsync("Ivan"));
        (int Status, JsonObject Body) answer;
        switch (fault)
        {
            case "wrong secret":
                answer = await rig.ExchangeAsync(code, secret: "guess");
                break;
            case "wrong client":
                answer = await rig.ExchangeAsync(code, clientId: "client-8");
                break;
            case "other grant":
                answer = await rig.ExchangeAsync(code, grant: "password");
                break;
            case "unknown code":
                answer = await rig.ExchangeAsync(code + "0");
                break;
            case "used twice":
                Assert.Equal(200, (await rig.ExchangeAsync(code)).Status);
                answer = await rig.ExchangeAsync(code);
                break;
            case "expired":
                rig.Time.Advance(TimeSpan.FromSeconds(60));
                answer = await rig.ExchangeAsync(code);
                break;
            case "crowded out":
                await rig.SignInAsync("Alex");
                await rig.SignInAsync("Alex");
                answer = await rig.ExchangeAsync(code);
                break;
            default:
                using (var json = new StringContent($$"""{"grant_type":"authorization_code","code":"{{code}}"}""", Encoding.UTF8, "application/json"))
                using (var response = await rig.Http.PostAsync("oauth/token", json))
                {
                    answer = ((int)response.StatusCode, JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject());
                }

                break;
        }

        Assert.Equal(400, answer.Status);
        Assert.Equal(error, answer.Body["error"]!.GetValue<string>());
        if (error == "invalid_client")
        {
            // The failed try spent the code: a stolen code gets one guess at the client's secret.
            var retry = await rig.ExchangeAsync(code);
            Assert.Equal((400, "invalid_grant"), (retry.Status, retry.Body["error"]!.GetValue<string>()));
        }
    }

    [Theory]
    [InlineData("state", "2")]
    [InlineData("redirect_uri", "http://127.0.0.1:6000/other")]
    public async Task Authorize_refuses_a_state_or_redirect_address_given_twice(string name, string second)
    {
        await using var rig = await OAuthRig.StartAsync();

        foreach (var hint in new[] { "", "&login_hint=Alex" })
        {
            using var response = await rig.Http.GetAsync(OAuthRig.AuthorizeQuery("1") + $"&{name}={Uri.EscapeDataString(second)}" + hint);
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
            Assert.Null(response.Headers.Location);
        }

        using var form = new FormUrlEncodedContent(
        [
            new("client_id", OAuthRig.ClientId),
            new("redirect_uri", OAuthRig.Redirect),
            new("response_type", "code"),
            new("state", "1"),
            new(name, second),
            new("account", "Alex"),
        ]);
        using var posted = await rig.Http.PostAsync("oauth/authorize", form);
        Assert.Equal(HttpStatusCode.BadRequest, posted.StatusCode);
        Assert.Null(posted.Headers.Location);
    }

    [Fact]
    public async Task Accounts_list_gives_each_test_account_with_its_status()
    {
        await using var rig = await OAuthRig.StartAsync();

        var list = JsonNode.Parse(await rig.Http.GetStringAsync("oauth/accounts"))!.AsArray();

        // Both lists are compared in order, so the statuses match the logins by position: Alex 1,
        // Ivan 0, Сталкер 1, Tom&<Jerry> 0.
        Assert.Equal(["Alex", "Ivan", "Сталкер", "Tom&<Jerry>"], list.Select(a => a!["login"]!.GetValue<string>()));
        Assert.Equal([1, 0, 1, 0], list.Select(a => a!["status"]!.GetValue<int>()));
    }

    [Fact]
    public async Task No_code_state_or_token_reaches_the_log()
    {
        await using var rig = await OAuthRig.StartAsync();
        // A distinctive state, since the leak check searches for it as a plain substring and a
        // short one could match unrelated digits.
        const string state = "735914";
        var location = await rig.SignInAsync("Alex", state);
        var code = OAuthRig.CodeOf(location);
        var token = (await rig.ExchangeAsync(code)).Body["access_token"]!.GetValue<string>();
        await rig.ExchangeAsync(code); // refused: used
        // A refused authorize request whose redirect address holds the code, so that logging the
        // rejected address would show up as a leak.
        using (await rig.Http.GetAsync(OAuthRig.AuthorizeQuery(state, "http://example.com/x?code=" + code)))
        {
        }

        await PostFormAsync(rig, state, ("deny", "1"));

        // These two lines must be present first: with an empty log the leak check below would pass
        // without proving anything.
        Assert.Contains(rig.Logs.All, l => l.Message.Contains("Authorization granted for test account Alex", StringComparison.Ordinal));
        Assert.Contains(rig.Logs.All, l => l.Message.Contains("invalid_grant", StringComparison.Ordinal));
        // Besides the three values, "?code" and "example.com" catch a logged redirect address even
        // when the code in it was cut or masked.
        var secrets = new[] { code, state, token, "?code", "example.com" };
        var leaks = rig.Logs.All.Select(l => $"{l.Category}: {l.Message}").Where(l => secrets.Any(secret => l.Contains(secret, StringComparison.Ordinal))).ToList();
        // The offending lines become the failure message, so a failure shows which category wrote
        // them.
        Assert.True(leaks.Count == 0, string.Join('\n', leaks));
    }

    /// <summary>
    /// Posts the fields AuthorizeQuery puts in the address, plus the one button pressed: account
    /// with a login, or deny. It insists on a 302 and returns the Location text as it was sent, so
    /// callers compare the exact escaping instead of a form normalised by Uri.
    /// </summary>
    private static async Task<string> PostFormAsync(OAuthRig rig, string state, (string Name, string Value) button)
    {
        using var form = new FormUrlEncodedContent(
        [
            new("client_id", OAuthRig.ClientId),
            new("redirect_uri", OAuthRig.Redirect),
            new("scope", ""),
            new("response_type", "code"),
            new("state", state),
            new(button.Name, button.Value),
        ]);
        using var response = await rig.Http.PostAsync("oauth/authorize", form);
        Assert.Equal(302, (int)response.StatusCode);
        return response.Headers.Location!.OriginalString;
    }
}
