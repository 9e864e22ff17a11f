using System.Security.Cryptography;
using Baraholka.Sandbox;
using Baraholka.Server;

namespace Baraholka.App.Core;

/// Local mode: the companion server and the sandbox run inside the app on free loopback ports.
/// The guest key is made fresh for each run, and the sandbox's configuration document announces
/// the server's address, port and key and the app's version, so no figure is written down twice.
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
        var server = await CompanionServer.StartAsync(
            new ServerOptions
            {
                Host = "127.0.0.1",
                Port = 0,
                GuestKey = guestKey,
                AdminKeys = [.. adminKeys ?? []],
                DataFolder = Path.Combine(dataFolder, "server"),
            },
            serverLog,
            cancellationToken).ConfigureAwait(false);
        try
        {
            var sandbox = await SandboxHost.StartAsync(
                new SandboxOptions
                {
                    Port = 0,
                    Version = appVersion,
                    KeyGuest = guestKey,
                    ServerIp = server.EndPoint.Address.ToString(),
                    ServerPort = server.Port,
                },
                cancellationToken).ConfigureAwait(false);
            return new LocalServices(server, sandbox);
        }
        catch
        {
            await server.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// Sends the sandbox one throwaway request while the window opens and the scene is built, so
    /// the first work of both sides of HTTP (the server's pipeline, the client's handler code) is
    /// done off the path start-up waits on. Failures are of no consequence: the real requests
    /// report their own.
    public async Task WarmUpAsync(CancellationToken cancellationToken = default)
    {
        try
        {
            using var handler = new SocketsHttpHandler { UseProxy = false };
            using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(5) };
            using var reply = await http.GetAsync(new Uri(Sandbox.BaseAddress, "remote-config/v1/health"), cancellationToken).ConfigureAwait(false);
            await reply.Content.ReadAsByteArrayAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            _ = e;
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
