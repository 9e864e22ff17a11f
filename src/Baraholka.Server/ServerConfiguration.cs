using Microsoft.Extensions.Configuration;

namespace Baraholka.Server;

/// Builds <see cref="ServerOptions"/> from, in rising precedence: appsettings.json beside the
/// executable, environment variables prefixed BARAHOLKA_ (e.g. BARAHOLKA_Server__GuestKey), and
/// the command line. The short switches (--port, --host, --data, --guest-key, --admin-key, --store,
/// --connection-string, --node-id, --oauth-token-url, --oauth-client-id, --oauth-client-secret, --tls-cert,
/// --tls-key, --game-api, --game-api-client-id, --game-api-client-secret, --market-catalogue,
/// --market-region, --market-budget)
/// map onto the "Server" section; any setting can also be given as --Server:Name value.
/// --proxy-protocol is a flag: alone it turns the setting on, and true or false may follow it.
public static class ServerConfiguration
{
    public const string Section = "Server";

    private static readonly Dictionary<string, string> _switches = new(StringComparer.OrdinalIgnoreCase)
    {
        ["--port"] = $"{Section}:{nameof(ServerOptions.Port)}",
        ["--host"] = $"{Section}:{nameof(ServerOptions.Host)}",
        ["--data"] = $"{Section}:{nameof(ServerOptions.DataFolder)}",
        ["--guest-key"] = $"{Section}:{nameof(ServerOptions.GuestKey)}",
        ["--store"] = $"{Section}:{nameof(ServerOptions.Store)}",
        ["--connection-string"] = $"{Section}:{nameof(ServerOptions.ConnectionString)}",
        ["--node-id"] = $"{Section}:{nameof(ServerOptions.NodeId)}",
        ["--oauth-token-url"] = $"{Section}:{nameof(ServerOptions.OAuthTokenUrl)}",
        ["--oauth-client-id"] = $"{Section}:{nameof(ServerOptions.OAuthClientId)}",
        ["--oauth-client-secret"] = $"{Section}:{nameof(ServerOptions.OAuthClientSecret)}",
        ["--tls-cert"] = $"{Section}:{nameof(ServerOptions.TlsCertificateFile)}",
        ["--tls-key"] = $"{Section}:{nameof(ServerOptions.TlsKeyFile)}",
        ["--game-api"] = $"{Section}:{nameof(ServerOptions.GameApi)}",
        ["--game-api-client-id"] = $"{Section}:{nameof(ServerOptions.GameApiClientId)}",
        ["--game-api-client-secret"] = $"{Section}:{nameof(ServerOptions.GameApiClientSecret)}",
        ["--market-catalogue"] = $"{Section}:{nameof(ServerOptions.MarketCatalogue)}",
        ["--market-region"] = $"{Section}:{nameof(ServerOptions.MarketRegion)}",
        ["--market-budget"] = $"{Section}:{nameof(ServerOptions.MarketBudget)}",
    };

    public static ServerOptions Build(string[] args, string? baseDirectory = null)
    {
        // --admin-key may be repeated, which the command-line provider cannot express: take those
        // out first and add them to the keys the other sources give.
        var adminKeys = new List<string>();
        var rest = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            if (string.Equals(args[i], "--admin-key", StringComparison.OrdinalIgnoreCase))
            {
                if (i + 1 >= args.Length)
                {
                    throw new FormatException("--admin-key needs a value.");
                }

                adminKeys.Add(args[++i]);
            }
            else if (args[i].StartsWith("--admin-key=", StringComparison.OrdinalIgnoreCase))
            {
                adminKeys.Add(args[i]["--admin-key=".Length..]);
            }
            else if (string.Equals(args[i], "--proxy-protocol", StringComparison.OrdinalIgnoreCase))
            {
                // The command-line provider would take whatever follows as the value, even the
                // next switch; a flag takes only true or false.
                var value = "true";
                if (i + 1 < args.Length && bool.TryParse(args[i + 1], out _))
                {
                    value = args[++i];
                }

                rest.Add($"--{Section}:{nameof(ServerOptions.ProxyProtocol)}");
                rest.Add(value);
            }
            else if (args[i].StartsWith("--proxy-protocol=", StringComparison.OrdinalIgnoreCase))
            {
                rest.Add($"--{Section}:{nameof(ServerOptions.ProxyProtocol)}");
                rest.Add(args[i]["--proxy-protocol=".Length..]);
            }
            else
            {
                rest.Add(args[i]);
            }
        }

        var configuration = new ConfigurationBuilder()
            .SetBasePath(baseDirectory ?? AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true, reloadOnChange: false)
            .AddEnvironmentVariables("BARAHOLKA_")
            .AddCommandLine([.. rest], _switches)
            .Build();
        var options = new ServerOptions();
        configuration.GetSection(Section).Bind(options);
        options.AdminKeys.AddRange(adminKeys);
        return options;
    }
}
