using System.Runtime.InteropServices;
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
            await Console.Error.WriteLineAsync($"Bad arguments or settings: {e.Message}");
            await Console.Error.WriteLineAsync(
                "usage: Baraholka.Server [--host ADDRESS] [--port N] [--data DIR] [--guest-key KEY] [--admin-key KEY]... [--store Sqlite|Memory] [--Server:Setting VALUE]...");
            return 2;
        }

        await using var log = new LoggerConfiguration()
            .MinimumLevel.Information()
            .WriteTo.Console(standardErrorFromLevel: Serilog.Events.LogEventLevel.Verbose)
            .CreateLogger();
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

        CompanionServer server;
        try
        {
            server = await CompanionServer.StartAsync(options, log, stop.Token);
        }
        catch (Exception e)
        {
            log.Fatal(e, "The companion server could not start");
            return 1;
        }

        await using (server)
        {
            // Scripts wait for this line on standard output; the log goes to standard error.
            Console.Out.WriteLine($"listening on {server.EndPoint.Address}:{server.Port}");
            Console.Out.Flush();
            try
            {
                await Task.Delay(Timeout.Infinite, stop.Token);
            }
            catch (OperationCanceledException)
            {
                log.Information("Stop requested");
            }
        }

        return 0;
    }
}
