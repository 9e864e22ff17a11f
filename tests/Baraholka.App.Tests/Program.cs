namespace Baraholka.App.Tests;

/// The test assembly's entry point. The test runner never calls it; tests that need a child
/// process run this assembly with a command.
internal static class Program
{
    public static int Main(string[] args) => args.FirstOrDefault() switch
    {
        Favourites.SaveLoop.Command => Favourites.SaveLoop.Run(args[1..]),
        _ => 2,
    };
}
