using BenchmarkDotNet.Running;

namespace Baraholka.Bench;

/// The first argument picks a benchmark or load driver; anything else goes to BenchmarkDotNet's
/// switcher over every benchmark in this assembly.
internal static class Program
{
    public static int Main(string[] args)
    {
        var rest = args.Length > 0 ? args[1..] : [];
        switch (args.FirstOrDefault())
        {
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
            case History.HistoryChartBench.Command:
                return History.HistoryChartBench.Run(rest);
            case "scroll" or "build" or "fill":
                return Window.WindowBench.Run(args[0], rest);
            default:
                BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
                return 0;
        }
    }
}
