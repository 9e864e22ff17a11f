using System.Globalization;
using System.Runtime.InteropServices;

namespace Baraholka.Sandbox;

/// Runs the sandbox alone: `dotnet run --project src/Baraholka.Sandbox [-- --port N] [--admin]`.
/// With --admin the admin endpoints are on, and their token is printed as "admin token: T" for the
/// test harness that started the sandbox (standard output only, never the log).
internal static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (!TryReadOptions(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine("usage: Baraholka.Sandbox [--port N] [--version N] [--server-ip HOST] [--server-port N] [--key-guest KEY] [--admin]");
            return 2;
        }

        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.TrySetResult();
        };
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.TrySetResult();
        });

        var sandbox = await SandboxHost.StartAsync(options).ConfigureAwait(false);
        await using (sandbox.ConfigureAwait(false))
        {
            Console.WriteLine($"listening on {sandbox.BaseAddress.GetLeftPart(UriPartial.Authority)}");
            if (sandbox.AdminToken is { } token)
            {
                Console.WriteLine($"admin token: {token}");
            }

            await stop.Task.ConfigureAwait(false);
            Console.WriteLine("stopping");
        }

        return 0;
    }

    private static bool TryReadOptions(string[] args, out SandboxOptions options, out string error)
    {
        options = new SandboxOptions();
        error = "";
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--admin")
            {
                options = options with { EnableAdmin = true };
                continue;
            }

            if (i + 1 >= args.Length)
            {
                error = $"{args[i]} needs a value";
                return false;
            }

            var value = args[++i];
            var number = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var parsed) ? parsed : (int?)null;
            switch (args[i - 1])
            {
                case "--port" when number is <= 65535:
                    options = options with { Port = number.Value };
                    break;
                case "--server-port" when number is <= 65535:
                    options = options with { ServerPort = number.Value };
                    break;
                case "--version" when number is not null:
                    options = options with { Version = number.Value };
                    break;
                case "--server-ip":
                    options = options with { ServerIp = value };
                    break;
                case "--key-guest":
                    options = options with { KeyGuest = value };
                    break;
                default:
                    if (ReadGameApiSwitch(args[i - 1], value, options) is { } read)
                    {
                        options = read;
                        break;
                    }

                    error = $"unknown switch or bad value: {args[i - 1]}";
                    return false;
            }
        }

        return true;
    }

    /// The game API's switches: --client-id ID --client-secret SECRET (the pair it accepts),
    /// --rate-limit N --rate-window SECONDS, --market-seed N --market-speed X, --catalogue FOLDER.
    /// Null when <paramref name="name"/> is none of them or its value is bad.
    private static SandboxOptions? ReadGameApiSwitch(string name, string value, SandboxOptions options)
    {
        var api = options.GameApi;
        var number = double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var parsed) ? parsed : (double?)null;
        var whole = int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var integer) ? integer : (int?)null;
        return name switch
        {
            "--client-id" when value.Length > 0 => options with { Id = value },
            "--client-secret" when value.Length > 0 => options with { Secret = value },
            "--rate-limit" when whole >= 1 => options with { GameApi = api with { RateLimit = whole.Value } },
            "--rate-window" when number > 0 && number <= TimeSpan.MaxValue.TotalSeconds => options with { GameApi = api with { RateWindow = TimeSpan.FromSeconds(number.Value) } },
            "--market-seed" when whole is not null => options with { GameApi = api with { MarketSeed = whole.Value } },
            "--market-speed" when number > 0 && double.IsFinite(number.Value) => options with { GameApi = api with { MarketSpeed = number.Value } },
            "--catalogue" when Directory.Exists(value) => options with { GameApi = api with { CatalogueFolder = Path.GetFullPath(value) } },
            _ => null,
        };
    }
}
