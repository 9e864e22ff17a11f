using System.Text.Json.Nodes;
using Baraholka.Sandbox.Common;
using Baraholka.Sandbox.Tests.GameApi;

namespace Baraholka.Sandbox.Tests.Profiles;

/// The character part of the game API: lookups by name, the name list, and the checks it shares
/// with the auction part.
public sealed class ProfileRequestTests
{
    /// <summary>
    /// Kills come before deaths here, which is not alphabetical, so a server that sorted the
    /// statistics would fail the order test.
    /// </summary>
    private static readonly GivenProfile _given = new("Кот_Баюн", "duty", [new("kills-bf", 200), new("deaths-bf", 80), new("mon-gai-tra", 1_500_000)]);
    /// <summary>
    /// The slash and the markup in this name are there for the lookup: it can be reached only when
    /// an escaped slash stays inside its path segment.
    /// </summary>
    private static readonly GivenProfile _slashed = new("<b>A/B</b>", "bandits", [new("kills-bf", 1)]);

    /// <summary>
    /// Rows cover the exact name, changed Latin and Cyrillic case, and escaped reserved characters.
    /// For example "Tom%26%3Cjerry%3E" decodes to "Tom&amp;&lt;jerry&gt;" and finds
    /// "Tom&amp;&lt;Jerry&gt;". The answer must carry the stored spelling, not the one asked for.
    /// </summary>
    [Theory]
    [InlineData("Alex", "Alex")]
    [InlineData("aLEX", "Alex")]
    [InlineData("Tom%26%3Cjerry%3E", "Tom&<Jerry>")]
    [InlineData("%D1%81%D1%82%D0%B0%D0%BB%D0%BA%D0%B5%D1%80", "Сталкер")]
    [InlineData("%D0%BA%D0%BE%D1%82_%D0%B1%D0%B0%D1%8E%D0%BD", "Кот_Баюн")]
    [InlineData("%D0%9A%D0%BE%D1%82_%D0%91%D0%B0%D1%8E%D0%BD", "Кот_Баюн")]
    [InlineData("%3Cb%3EA%2FB%3C%2Fb%3E", "<b>A/B</b>")]
    public async Task A_name_is_decoded_and_found_without_regard_to_case(string path, string username)
    {
        await using var rig = await StartAsync();

        var profile = await rig.GetJsonAsync($"RU/character/by-name/{path}/profile");

        Assert.Equal(username, profile["username"]!.GetValue<string>());
        Assert.True(DateTimeOffset.TryParse(profile["lastLogin"]!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture, out _));
        Assert.NotEmpty(profile["stats"]!.AsArray());
    }

    [Fact]
    public async Task A_request_target_in_absolute_form_finds_the_same_name()
    {
        await using var rig = await StartAsync();
        var origin = rig.Sandbox.BaseAddress;
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(origin.Host, origin.Port);
        await using var stream = tcp.GetStream();
        var request = $"GET http://{origin.Authority}/RU/character/by-name/Tom%26%3Cjerry%3E/profile HTTP/1.1\r\n"
            + $"Host: {origin.Authority}\r\nClient-Id: {MarketRig.Id}\r\nClient-Secret: {MarketRig.Secret}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(request));

        var reply = await new StreamReader(stream).ReadToEndAsync();

        Assert.StartsWith("HTTP/1.1 200", reply, StringComparison.Ordinal);
        Assert.Equal("Tom&<Jerry>", JsonNode.Parse(reply[(reply.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..])!["username"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_given_profile_answers_exactly_its_statistics_in_order()
    {
        await using var rig = await StartAsync();

        var stats = (await rig.GetJsonAsync("ru/character/by-name/%D0%9A%D0%BE%D1%82_%D0%91%D0%B0%D1%8E%D0%BD/profile"))["stats"]!.AsArray();

        Assert.Equal(["kills-bf", "deaths-bf", "mon-gai-tra"], stats.Select(s => s!["id"]!.GetValue<string>()));
        Assert.Equal(1_500_000, stats[2]!["value"]!.GetValue<double>());
    }

    /// <summary>
    /// "Alex%2Fx" decodes to "Alex/x" and must not be cut down to the existing Alex. "Alex%252F"
    /// holds an escaped percent sign, so it is just another unknown name. The XX row with a name
    /// that exists shows the region is refused on its own account.
    /// </summary>
    [Theory]
    [InlineData("RU/character/by-name/Nobody-There/profile", "character not found")]
    [InlineData("RU/character/by-name/Alex%2Fx/profile", "character not found")]
    [InlineData("RU/character/by-name/Alex%252F/profile", "character not found")]
    [InlineData("XX/character/by-name/Alex/profile", "unknown region")]
    [InlineData("XX/characters", "unknown region")]
    public async Task Unknown_names_and_regions_answer_404_with_a_json_error(string path, string error)
    {
        await using var rig = await StartAsync();

        var (status, body, response) = await rig.GetAsync(path);
        response.Dispose();

        Assert.Equal(404, status);
        Assert.Equal(error, JsonNode.Parse(body)!["error"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_name_far_too_long_is_unknown_and_logged_cut()
    {
        await using var rig = await StartAsync();

        var (status, _, response) = await rig.GetAsync($"RU/character/by-name/{new string('a', 5000)}/profile");
        response.Dispose();

        Assert.Equal(404, status);
        // Only the sandbox's own categories are checked. A run of 100 letters counts as uncut, so
        // a shortened name in the log must keep fewer than that.
        Assert.DoesNotContain(rig.Logs.All, line => line.Category.StartsWith("Baraholka", StringComparison.Ordinal) && line.Message.Contains(new string('a', 100), StringComparison.Ordinal));
    }

    [Fact]
    public async Task Every_listed_name_has_a_profile_and_the_same_seed_gives_the_same_ones()
    {
        await using var rig = await StartAsync();
        await using var again = await StartAsync();

        var first = await rig.GetJsonAsync("RU/characters?limit=1000");
        var names = first["characters"]!.AsArray().Select(n => n!.GetValue<string>()).ToList();

        Assert.Equal(4 + 2 + ProfileOptions.DefaultGeneratedCount, first["total"]!.GetValue<int>());
        Assert.Equal(names.Count, names.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        Assert.Equal(["Alex", "Ivan", "Сталкер", "Tom&<Jerry>", "Кот_Баюн", "<b>A/B</b>"], names.Take(6));
        foreach (var name in names.Where((_, i) => i % 37 == 0))
        {
            var path = $"RU/character/by-name/{Uri.EscapeDataString(name)}/profile";
            Assert.Equal((await rig.GetJsonAsync(path)).ToJsonString(), (await again.GetJsonAsync(path)).ToJsonString());
        }

        var page = await rig.GetJsonAsync("RU/characters?offset=2&limit=2");
        Assert.Equal(names.Skip(2).Take(2), page["characters"]!.AsArray().Select(n => n!.GetValue<string>()));
    }

    [Fact]
    public async Task Each_region_has_players_of_its_own_beside_the_given_ones()
    {
        await using var rig = await StartAsync();

        var ru = (await rig.GetJsonAsync("RU/characters?limit=1000"))["characters"]!.AsArray().Select(n => n!.GetValue<string>()).ToList();
        var eu = (await rig.GetJsonAsync("EU/characters?limit=1000"))["characters"]!.AsArray().Select(n => n!.GetValue<string>()).ToList();

        Assert.Equal(ru.Take(6), eu.Take(6));
        Assert.NotEqual(ru.Skip(6), eu.Skip(6));
        Assert.Equal("Ivan", (await rig.GetJsonAsync("SEA/character/by-name/ivan/profile"))["username"]!.GetValue<string>());
    }

    [Fact]
    public async Task Generated_profiles_carry_the_catalogue_statistics_and_the_battle_figures()
    {
        await using var rig = await StartAsync();

        var ids = (await rig.GetJsonAsync("RU/character/by-name/Ivan/profile"))["stats"]!.AsArray().Select(s => s!["id"]!.GetValue<string>()).ToList();

        Assert.Contains("pla-tim", ids);
        Assert.Contains("mon-gai-tra", ids);
        Assert.Contains("kills-bf", ids);
        Assert.Contains("sho-hea", ids);
        // The statistics come from more than one group, so an id present in two of them would show
        // up here as a duplicate.
        Assert.Equal(ids.Count, ids.Distinct(StringComparer.Ordinal).Count());
    }

    /// <summary>
    /// One row sends no credentials at all, the other a valid id with a wrong secret. Both must end
    /// in the same 401.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData(MarketRig.Id, "wrong-secret-x9")]
    public async Task Lookups_without_the_client_pair_answer_401_with_the_rate_headers(string? id, string? secret)
    {
        await using var rig = await StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, "RU/character/by-name/Alex/profile");
        // A fresh client with no default headers, so the request carries only the credentials
        // added below.
        using var bare = new HttpClient { BaseAddress = rig.Sandbox.BaseAddress };
        if (id is not null)
            request.Headers.Add("Client-Id", id);
        if (secret is not null)
            request.Headers.Add("Client-Secret", secret);

        using var response = await bare.SendAsync(request);

        Assert.Equal(401, (int)response.StatusCode);
        Assert.True(response.Headers.Contains("x-ratelimit-remaining"));
        Assert.NotNull(JsonNode.Parse(await response.Content.ReadAsStringAsync())!["error"]);
        // The rejected secret must not be echoed into the log either.
        Assert.DoesNotContain(rig.Logs.All, line => line.Message.Contains("wrong-secret", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Auction_and_profile_requests_share_one_rate_window()
    {
        // With a limit of two, one auction request and one profile request use up the window, and
        // the third request gets 429. Separate counters would have let it through.
        await using var rig = await StartAsync(api => api with { RateLimit = 2 });

        var (lots, _, first) = await rig.GetAsync("RU/auction/item-01/lots");
        first.Dispose();
        var (profile, _, second) = await rig.GetAsync("RU/character/by-name/Alex/profile");
        second.Dispose();
        var (refused, body, third) = await rig.GetAsync("RU/character/by-name/Alex/profile");
        using (third)
        {
            Assert.Equal((200, 200, 429), (lots, profile, refused));
            Assert.NotNull(third.Headers.RetryAfter);
            Assert.NotNull(JsonNode.Parse(body)!["error"]);
        }
    }

    /// <summary>
    /// Gives the rig the two profiles above and lets a test adjust the game API options, as the
    /// rate test does.
    /// </summary>
    private static Task<MarketRig> StartAsync(Func<GameApiOptions, GameApiOptions>? configure = null) =>
        MarketRig.StartAsync(configure, profiles: new ProfileOptions { Given = [_given, _slashed] });
}
