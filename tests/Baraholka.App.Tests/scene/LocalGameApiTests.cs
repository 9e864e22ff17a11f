using System.Net;
using Baraholka.App.Core;
using Baraholka.App.Scene;
using Baraholka.Sandbox.RemoteConfig;

namespace Baraholka.App.Tests.Scene;

/// The game web API of local mode: the sandbox started by <see cref="LocalServices"/>.
public sealed class LocalGameApiTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("baraholka-gameapi-").FullName;
    private LocalServices _local = null!;

    public async Task InitializeAsync() => _local = await LocalServices.StartAsync(1, _folder, Serilog.Core.Logger.None);

    public async Task DisposeAsync()
    {
        await _local.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    private async Task<HttpStatusCode> GetAsync(string path, string? id, string? secret)
    {
        using var http = new HttpClient { BaseAddress = _local.GameApiAddress };
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (id is not null)
        {
            request.Headers.Add("Client-Id", id);
            request.Headers.Add("Client-Secret", secret);
        }

        using var response = await http.SendAsync(request);
        return response.StatusCode;
    }

    [Fact]
    public async Task The_game_api_takes_the_pair_the_configuration_announces_and_trades_the_loaded_pack()
    {
        var document = _local.Sandbox.RemoteConfig.Get(RemoteConfigDocuments.DefaultEnvironment)!;
        var (id, secret) = ((string)document["Id"]!, (string)document["Secret"]!);
        var pack = LocalServices.MarketItems(Path.Combine(AppContext.BaseDirectory, "catalogue", "ru.pack"));
        var artefact = pack.First(item => item.IsArtefact);

        Assert.Equal(HttpStatusCode.OK, await GetAsync($"RU/auction/{artefact.Id}/lots", id, secret));
        Assert.Equal(HttpStatusCode.OK, await GetAsync($"RU/auction/{pack[^1].Id}/history", id, secret));
        Assert.Equal(HttpStatusCode.NotFound, await GetAsync("RU/auction/not-in-the-pack/lots", id, secret));
        Assert.Equal(HttpStatusCode.Unauthorized, await GetAsync($"RU/auction/{artefact.Id}/lots", "sandbox-client", "sandbox-secret"));
    }

    [Fact]
    public async Task Each_start_makes_its_own_pair()
    {
        await using var other = await LocalServices.StartAsync(1, _folder, Serilog.Core.Logger.None);

        var first = _local.Sandbox.RemoteConfig.Get(RemoteConfigDocuments.DefaultEnvironment)!;
        var second = other.Sandbox.RemoteConfig.Get(RemoteConfigDocuments.DefaultEnvironment)!;

        Assert.NotEqual((string)first["Id"]!, (string)second["Id"]!);
        Assert.NotEqual((string)first["Secret"]!, (string)second["Secret"]!);
    }

    [Theory]
    [InlineData("", "http://127.0.0.1:5000/", "http://127.0.0.1:5000/")]
    [InlineData("https://api.example/", "http://127.0.0.1:5000/", "https://api.example/")]
    [InlineData("https://api.example/", null, "https://api.example/")]
    [InlineData("", null, null)]
    public void The_game_api_setting_wins_over_the_local_sandbox(string setting, string? local, string? expected)
    {
        var options = AppConfiguration.Build(setting.Length > 0 ? ["--game-api", setting] : [], _folder, new Dictionary<string, string?>());

        Assert.Equal(expected, AppConfiguration.ResolveGameApi(options, local is null ? null : new Uri(local))?.ToString());
    }
}
