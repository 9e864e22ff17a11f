using Microsoft.Extensions.Logging;

namespace Baraholka.Sandbox.Common;

/// How a sandbox is started. The remote-configuration values describe the companion server and
/// app the sandbox stands beside, so the app hands over its own figures instead of both sides
/// hard-coding them.
public sealed record SandboxOptions
{
    /// The defaults of <see cref="FetchRecordLimit"/> and <see cref="SessionLimit"/>, and so of
    /// the documents and sessions a test makes on their own.
    public const int DefaultFetchRecordLimit = 500;
    public const int DefaultSessionLimit = 1000;

    /// Loopback port to listen on; 0 picks a free one.
    public int Port { get; init; }

    /// Game web API client id served as "Id".
    public string Id { get; init; } = "sandbox-client";

    /// Game web API client secret served as "Secret".
    public string Secret { get; init; } = "sandbox-secret";

    /// App version the configuration announces as "Version".
    public int Version { get; init; } = 1;

    /// Analytics key served as "AnalyticsKey".
    public string AnalyticsKey { get; init; } = "sandbox-analytics";

    /// Companion-server guest login key served as "KeyGuest".
    public string KeyGuest { get; init; } = "sandbox-guest";

    /// Companion-server host served as "Ip".
    public string ServerIp { get; init; } = "127.0.0.1";

    /// Companion-server port served as "Port".
    public int ServerPort { get; init; }

    /// Companion-server nodes handed out in turn, one per configuration fetch, as "Ip" and "Port"
    /// in place of <see cref="ServerIp"/> and <see cref="ServerPort"/>; empty: those two, always.
    public IReadOnlyList<ServerNode> ServerNodes { get; init; } = [];

    /// How many remote-configuration fetches are kept for tests to inspect; older ones are dropped
    /// first, so a long-running app or a flood of fetches cannot grow the sandbox's memory.
    public int FetchRecordLimit { get; init; } = DefaultFetchRecordLimit;

    /// How many anonymous sign-in sessions stay valid at once; the oldest is signed out first.
    public int SessionLimit { get; init; } = DefaultSessionLimit;

    /// Serves the /admin endpoints (read and change the configuration documents and the faults),
    /// each request guarded by <see cref="SandboxHost.AdminToken"/>. Off unless switched on: in the
    /// app's local mode they would hand any local process the configuration's secret and this
    /// run's guest key. In-process tests need no admin: they use <see cref="SandboxHost.Faults"/>.
    public bool EnableAdmin { get; init; }

    /// Folder served as the item database repository (it holds ru/items/…); null serves the
    /// shipped data/ folder found by walking up from the sandbox's base directory.
    public string? GitListingRoot { get; init; }

    /// The game web API: its rate limit and its market. Its client pair is <see cref="Id"/> and
    /// <see cref="Secret"/>, the pair the configuration announces.
    public GameApiOptions GameApi { get; init; } = new();

    /// The client pair registered at the publisher: the authorization page accepts only this
    /// client id, and the token endpoint only this id with this secret.
    public string ClientId { get; init; } = "sandbox-client";

    public string ClientSecret { get; init; } = "sandbox-secret";

    /// The test accounts the authorization page offers.
    public IReadOnlyList<OAuthAccount> OAuthAccounts { get; init; } = OAuthAccount.Defaults;

    /// How long an authorization code may wait for its exchange.
    public TimeSpan OAuthCodeLifetime { get; init; } = TimeSpan.FromSeconds(60);

    /// Codes held at once, waiting for their exchange; past it the oldest is dropped.
    public int OAuthCodeLimit { get; init; } = 1000;

    /// The clock codes expire by; tests hand in a manual one.
    public TimeProvider OAuthClock { get; init; } = TimeProvider.System;

    /// The game web API's character profiles (behind the same client pair and rate limit).
    public ProfileOptions Profiles { get; init; } = new();

    /// Replaces the default logging (warnings and errors to the console).
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }
}
