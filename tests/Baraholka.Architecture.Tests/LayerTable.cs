namespace Baraholka.Architecture.Tests;

/// Which folders each folder of an assembly may use: the layer tables of the README, row for row.
/// A folder in no row fails the test, so a new folder is placed in its layer when it is made.
public static class LayerTable
{
    private static readonly string[] AppBase = ["platform", "core", "catalogue", "ui"];

    private static readonly Dictionary<string, Dictionary<string, string[]>> Tables = new(StringComparer.Ordinal)
    {
        ["Baraholka.App"] = new(StringComparer.Ordinal)
        {
            // the machine's services: files, browser, notifications, links, the log
            ["platform"] = [],
            // the shared vocabulary
            ["core"] = ["platform"],
            // the catalogue over the library
            ["catalogue"] = ["platform", "core"],
            // shared views
            ["ui"] = ["platform", "core", "catalogue"],
            // features: one uses another only as written here
            ["sound"] = AppBase,
            ["server"] = AppBase,
            ["auction"] = AppBase,
            ["browse"] = [.. AppBase, "server"],
            ["favourites"] = [.. AppBase, "auction"],
            ["barter"] = [.. AppBase, "auction"],
            ["profiles"] = [.. AppBase, "server"],
            ["deals"] = [.. AppBase, "server", "auction"],
            ["settings"] = [.. AppBase, "sound"],
            // composition: the scene, and the entry point above it
            ["scene"] = [.. AppBase, "sound", "server", "auction", "browse", "favourites", "profiles", "settings", "barter", "deals"],
            [FolderGraph.Root] = [.. AppBase, "sound", "server", "auction", "browse", "favourites", "profiles", "settings", "barter", "deals", "scene"],
        },
        ["Baraholka.Catalogue"] = new(StringComparer.Ordinal)
        {
            ["records"] = [],
            ["pack"] = ["records"],
            [FolderGraph.Root] = ["records", "pack"],
        },
        // the market figures the app and the server share: one folder, no engine, no I/O
        ["Baraholka.Market"] = new(StringComparer.Ordinal)
        {
            [FolderGraph.Root] = [],
        },
        // one folder: the regular-file check the app, the catalogue and the server share
        ["Baraholka.Files"] = new(StringComparer.Ordinal)
        {
            [FolderGraph.Root] = [],
        },
        ["Baraholka.Sandbox"] = new(StringComparer.Ordinal)
        {
            // the options and results every endpoint shares
            ["common"] = [],
            ["faults"] = ["common"],
            ["gitlisting"] = ["common"],
            ["oauth"] = ["common"],
            ["remoteconfig"] = ["common"],
            ["market"] = ["common", "gitlisting"],
            ["gameapi"] = ["common", "market"],
            ["profiles"] = ["common", "gameapi", "market", "oauth"],
            ["admin"] = ["common", "faults", "remoteconfig"],
            // the host maps every endpoint
            [FolderGraph.Root] = ["common", "faults", "gitlisting", "oauth", "remoteconfig", "market", "gameapi", "profiles", "admin"],
        },
    };

    public static IReadOnlyDictionary<string, string[]> For(string assembly) => Tables[assembly];
}
