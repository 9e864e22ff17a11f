using BenchmarkDotNet.Running;

namespace Baraholka.Bench;

/// The first argument picks a benchmark or load driver; anything else goes to BenchmarkDotNet's
/// switcher over every benchmark in this assembly.
internal static class Program
{
    /// Every command the switch below takes, with what it measures; the help prints them.
    internal static readonly (string Name, string About)[] Commands =
    [
        ("codec", "the companion-server packet codec (BenchmarkDotNet)"),
        ("load", "N guest connections against the server in this process: login times, memory per connection; load --help for its modes"),
        (Server.LoadClients.Command, "the client process of load (started by it)"),
        (Server.SoakClients.Command, "the client process of load soak (started by it)"),
        ("catalogue", "loading the catalogue pack at start-up"),
        ("frame", "the engine's frame without drawing (BenchmarkDotNet)"),
        (Engine.RestAndStartBench.Command, "the loop at rest and the start-up to the first frame"),
        (Favourites.WatchBench.Command, "one cycle of the favourites watcher against the sandbox"),
        (Auction.LotsBench.Command, "loading and showing an item's lots against the sandbox"),
        ("browse", "picking categories and searching the item grid, headless"),
        (History.HistoryChartBench.Command, "building the price history chart"),
        (Barter.BarterBench.Command, "sorting and filtering the barter page over a real-size barter file, headless"),
        ("scroll", "frame times of scrolled grids and lot lists in a real window (needs a display)"),
        ("build", "picking a 20,000-item category in a real window (needs a display)"),
        ("fill", "first and later fills of a 1,360-item category in a real window (needs a display)"),
    ];

    public static int Main(string[] args)
    {
        var rest = args.Length > 0 ? args[1..] : [];
        switch (args.FirstOrDefault())
        {
            case null or "help" or "--help" or "-h":
                PrintHelp();
                return 0;
            case "codec":
                Protocol.PacketCodecBenchmarks.Run(rest);
                return 0;
            case "load":
                return Server.LoadDriver.Run(rest);
            case Server.LoadClients.Command:
                return Server.LoadClients.Run(rest);
            case Server.SoakClients.Command:
                return Server.SoakClients.Run(rest);
            case "catalogue":
                return Catalogue.CatalogueLoadBench.Run(rest);
            case "frame":
                return Engine.EngineFrameBenchmarks.Run(rest);
            case Engine.RestAndStartBench.Command:
                return Engine.RestAndStartBench.Run(rest);
            case Favourites.WatchBench.Command:
                return Favourites.WatchBench.Run(rest);
            case Auction.LotsBench.Command:
                return Auction.LotsBench.Run(rest);
            case "browse":
                return Browse.BrowseBench.Run(rest);
            case Barter.BarterBench.Command:
                return Barter.BarterBench.Run(rest);
            case History.HistoryChartBench.Command:
                return History.HistoryChartBench.Run(rest);
            case "scroll" or "build" or "fill":
                if (!HasDisplay())
                {
                    Console.Error.WriteLine($"{args[0]}: no display (DISPLAY or WAYLAND_DISPLAY is not set); run it under xvfb-run -a or on a desktop");
                    return 2;
                }

                return Window.WindowBench.Run(args[0], rest);
            default:
                BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
                return 0;
        }
    }

    private static void PrintHelp()
    {
        Console.WriteLine("usage: Baraholka.Bench COMMAND [options]");
        var width = Commands.Max(c => c.Name.Length);
        foreach (var (name, about) in Commands)
            Console.WriteLine($"  {name.PadRight(width)}  {about}");
        Console.WriteLine("Anything else goes to BenchmarkDotNet's switcher (e.g. --list flat, --filter '*Codec*').");
    }

    private static bool HasDisplay() =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
