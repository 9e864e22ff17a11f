using System.Net;
using Baraholka.Sandbox.Admin;
using Baraholka.Sandbox.Common;
using Baraholka.Sandbox.Faults;
using Baraholka.Sandbox.GameApi;
using Baraholka.Sandbox.GitListing;
using Baraholka.Sandbox.OAuth;
using Baraholka.Sandbox.Profiles;
using Baraholka.Sandbox.RemoteConfig;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Baraholka.Sandbox;

/// A running sandbox: loopback HTTP stand-ins for the outside services, hosted in-process by the
/// app (local mode) and by tests, or alone by <c>Program</c>.
public sealed class SandboxHost : IAsyncDisposable
{
    private const long MaxRequestBodyBytes = 1 << 20;

    private readonly WebApplication _app;
    private int _disposed;

    private SandboxHost(WebApplication app, Uri baseAddress, RemoteConfigDocuments remoteConfig, AnonymousSessions sessions, FaultSwitch faults, string? adminToken)
    {
        _app = app;
        BaseAddress = baseAddress;
        RemoteConfig = remoteConfig;
        Sessions = sessions;
        Faults = faults;
        AdminToken = adminToken;
    }

    /// Where the sandbox listens, e.g. http://127.0.0.1:41234/ (always with a trailing slash).
    public Uri BaseAddress { get; }

    /// The remote-configuration documents by environment; change them at any time.
    public RemoteConfigDocuments RemoteConfig { get; }

    /// The remote-configuration service's anonymous sessions.
    public AnonymousSessions Sessions { get; }

    /// Faults applied in front of every endpoint group.
    public FaultSwitch Faults { get; }

    /// The bearer token the admin endpoints require, fresh for each sandbox; null when admin is
    /// off (<see cref="SandboxOptions.EnableAdmin"/>). A credential: hand it on, never log it.
    public string? AdminToken { get; }

    public static async Task<SandboxHost> StartAsync(SandboxOptions? options = null, CancellationToken cancellationToken = default)
    {
        options ??= new SandboxOptions();
        var remoteConfig = new RemoteConfigDocuments(options.FetchRecordLimit, options.ServerNodes);
        remoteConfig.Set(RemoteConfigDocuments.DefaultEnvironment, RemoteConfigDocuments.DefaultDocument(options));
        var sessions = new AnonymousSessions(options.SessionLimit);
        var faults = new FaultSwitch();
        var adminToken = options.EnableAdmin ? AdminGate.NewToken() : null;

        // The empty builder reads no appsettings or environment variables: hosted inside the app,
        // the sandbox must not pick up the app's own configuration files.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(SandboxHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Loopback, options.Port);
            kestrel.Limits.MaxRequestBodySize = MaxRequestBodyBytes;
            kestrel.AddServerHeader = false;
        });
        builder.Services.AddRoutingCore();
        builder.Logging.ClearProviders();
        if (options.ConfigureLogging is { } configureLogging)
        {
            configureLogging(builder.Logging);
        }
        else
        {
            builder.Logging.AddSimpleConsole(console => console.SingleLine = true).SetMinimumLevel(LogLevel.Warning);
        }

        // The host's own request lines carry whole addresses with their query, and the OAuth
        // requests' queries hold states and their redirects codes: they never go to a log.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);

        var app = builder.Build();
        // Outermost first: bad requests the server raises anywhere below become one log line; a
        // request naming another host is refused before it reaches anything; admin requests
        // without the token stop at the gate; only then are faults applied to what is left.
        var loggers = app.Services.GetRequiredService<ILoggerFactory>();
        app.UseMiddleware<BadRequestLogging>(loggers.CreateLogger("Baraholka.Sandbox.Requests"));
        app.UseMiddleware<LoopbackHostCheck>(loggers.CreateLogger("Baraholka.Sandbox.Host"));
        if (adminToken is not null)
        {
            app.UseMiddleware<AdminGate>(adminToken, loggers.CreateLogger("Baraholka.Sandbox.Admin"));
        }

        app.UseMiddleware<FaultMiddleware>(faults, new PathString(AdminEndpoints.Root));
        app.UseRouting();
        MapEndpointGroups(app, options, remoteConfig, sessions, faults);

        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            // A fixed port already taken, or a cancelled start: release what the builder made.
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        var address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        var baseAddress = new Uri(address.TrimEnd('/') + "/");
        // The game API is served here too; announcing it lets an app pointed at this sandbox's
        // configuration alone find its lots, history and profiles.
        remoteConfig.SetValue(RemoteConfigDocuments.DefaultEnvironment, RemoteConfigDocuments.GameApiKey, baseAddress.AbsoluteUri);
        return new SandboxHost(app, baseAddress, remoteConfig, sessions, faults, adminToken);
    }

    /// Each stand-in is an endpoint group in a file of its own; a new service adds one line here.
    private static void MapEndpointGroups(WebApplication app, SandboxOptions options, RemoteConfigDocuments remoteConfig, AnonymousSessions sessions, FaultSwitch faults)
    {
        var loggers = app.Services.GetRequiredService<ILoggerFactory>();
        app.MapRemoteConfigEndpoints(remoteConfig, sessions, loggers.CreateLogger("Baraholka.Sandbox.RemoteConfig"));
        var requests = new ClientRequestCounts(options.GameApi.Clock);
        if (options.EnableAdmin)
        {
            app.MapAdminEndpoints(remoteConfig, faults, requests);
        }

        var gitLogger = loggers.CreateLogger("Baraholka.Sandbox.GitListing");
        var repository = new GitRepository(options.GitListingRoot ?? GitRepository.FindShippedData(AppContext.BaseDirectory), logger: gitLogger);
        app.MapGitListingEndpoints(repository, gitLogger);
        var gameApiLogger = loggers.CreateLogger("Baraholka.Sandbox.GameApi");
        var gameApiGate = new GameApiGate(options, gameApiLogger, requests);
        app.MapGameApiEndpoints(options, gameApiLogger, gameApiGate);
        app.MapProfileEndpoints(options, gameApiGate, gameApiLogger);
        app.MapOAuthEndpoints(options, new OAuthCodes(options.OAuthClock, options.OAuthCodeLifetime, options.OAuthCodeLimit), loggers.CreateLogger("Baraholka.Sandbox.OAuth"));
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        using var stopping = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await _app.StopAsync(stopping.Token).ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
