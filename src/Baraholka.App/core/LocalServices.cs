using System.Security.Cryptography;
using Baraholka.Sandbox;
using Baraholka.Sandbox.RemoteConfig;
using Baraholka.Server;

namespace Baraholka.App.Core;

/// Local mode: the companion server and the sandbox run inside the app on free loopback ports.
/// The guest key and the OAuth client pair are made fresh for each run, and the sandbox's
/// configuration document announces the server's address, port and key, the client id and the
/// app's version, so no figure is written down twice. The server links accounts through the
/// sandbox's OAuth service.
public sealed class LocalServices : IAsyncDisposable
{
    private LocalServices(CompanionServer server, SandboxHost sandbox)
    {
        Server = server;
        Sandbox = sandbox;
    }

    public CompanionServer Server { get; }

    public SandboxHost Sandbox { get; }

    /// The remote-configuration service's address (the sandbox).
    public Uri RemoteConfigAddress => Sandbox.BaseAddress;

    /// <param name="adminKeys">Keys that log in as administrator on the local server (a developer
    /// build types one in its key window to edit the hidden-items list).</param>
    public static async Task<LocalServices> StartAsync(int appVersion, string dataFolder, Serilog.ILogger serverLog, CancellationToken cancellationToken = default, IReadOnlyList<string>? adminKeys = null)
    {
        var guestKey = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var clientId = "local-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        var clientSecret = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var sandboxOptions = new SandboxOptions
        {
            Port = 0,
            Version = appVersion,
            KeyGuest = guestKey,
            Id = clientId,
            Secret = clientSecret,
            ClientId = clientId,
            ClientSecret = clientSecret,
        };
        // The sandbox first: the server exchanges account codes at its token endpoint. The
        // configuration learns the server's port before anything has read it.
        var sandbox = await SandboxHost.StartAsync(sandboxOptions, cancellationToken).ConfigureAwait(false);
        try
        {
            var server = await CompanionServer.StartAsync(
                new ServerOptions
                {
                    Host = "127.0.0.1",
                    Port = 0,
                    GuestKey = guestKey,
                    AdminKeys = [.. adminKeys ?? []],
                    DataFolder = Path.Combine(dataFolder, "server"),
                    OAuthTokenUrl = new Uri(sandbox.BaseAddress, "oauth/token").AbsoluteUri,
                    OAuthClientId = clientId,
                    OAuthClientSecret = clientSecret,
                },
                serverLog,
                cancellationToken).ConfigureAwait(false);
            sandbox.RemoteConfig.Set(
                RemoteConfigDocuments.DefaultEnvironment,
                RemoteConfigDocuments.DefaultDocument(sandboxOptions with { ServerIp = server.EndPoint.Address.ToString(), ServerPort = server.Port }));
            return new LocalServices(server, sandbox);
        }
        catch
        {
            await sandbox.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await Sandbox.DisposeAsync().ConfigureAwait(false);
        }
        finally
        {
            await Server.DisposeAsync().ConfigureAwait(false);
        }
    }
}
