using System.Runtime.InteropServices;
using Baraholka.Logging;
using Baraholka.Logging.Serilog;
using Serilog;

namespace Baraholka.Server;

internal static class Program
{
    public static async Task<int> Main(string[] args)
    {
        ServerOptions options;
        try
        {
            options = ServerConfiguration.Build(args);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            await Console.Error.WriteLineAsync($"Bad arguments or settings: {e.Message}").ConfigureAwait(false);
            await Console.Error.WriteLineAsync(
                "usage: Baraholka.Server [--host ADDRESS] [--port N] [--data DIR] [--guest-key KEY] [--admin-key KEY]... [--store Sqlite|Memory|Postgres] [--connection-string NPGSQL-CONNECTION-STRING] [--node-id NAME] [--oauth-token-url URL --oauth-client-id ID --oauth-client-secret SECRET] [--tls-cert FILE [--tls-key FILE]] [--proxy-protocol] [--game-api URL --game-api-client-id ID --game-api-client-secret SECRET --market-catalogue LISTING.json [--market-region R] [--market-budget N]] [--Server:Setting VALUE]...").ConfigureAwait(false);
            return 2;
        }

        var logger = new LoggerConfiguration()
            .MinimumLevel.Information()
            .WriteTo.Console(standardErrorFromLevel: Serilog.Events.LogEventLevel.Verbose, formatProvider: System.Globalization.CultureInfo.InvariantCulture)
            .CreateLogger();
        await using var logScope = logger.ConfigureAwait(false);
        var log = new SerilogAdapter(logger);
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.Cancel();
        });

        var server = await TryStartAsync(options, log, stop.Token).ConfigureAwait(false);
        if (server is null)
        {
            return 1;
        }

        await using var serverScope = server.ConfigureAwait(false);
        // Scripts wait for this line on standard output; the log goes to standard error.
        Console.Out.WriteLine($"listening on {server.EndPoint.Address}:{server.Port}");
        Console.Out.Flush();
        try
        {
            await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            log.Info("Stop requested");
        }

        return 0;
    }

    /// The started server, or null when it could not start (logged).
    private static async Task<CompanionServer?> TryStartAsync(ServerOptions options, ILog log, CancellationToken ct)
    {
        try
        {
            return await CompanionServer.StartAsync(options, log, ct).ConfigureAwait(false);
        }
        catch (Exception e) when (e is TlsCertificateException or ServerSettingsException)
        {
            // The message says which file and why; a stack trace would only bury it.
            log.Fatal("The companion server could not start: {Reason}", e.Message);
            return null;
        }
        catch (Exception e)
        {
            log.Fatal(e, "The companion server could not start");
            return null;
        }
    }
}
