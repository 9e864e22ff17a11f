/*
 * Finds options by scanning the argument array on each call; the first match wins, and a missing
 * value gives the caller's fallback.
 */
using System.Globalization;

namespace Baraholka.Bench.Server;

/// <summary>"--name value" pairs of the load commands.</summary>
internal sealed class LoadArguments(string[] args)
{
    public int Int(string name, int fallback)
    {
        var at = Array.IndexOf(args, "--" + name);
        // Text that is not an integer throws here instead of giving the fallback.
        return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }

    public bool Has(string name) => Array.IndexOf(args, "--" + name) >= 0;

    public string Text(string name, string fallback)
    {
        var at = Array.IndexOf(args, "--" + name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : fallback;
    }
}
