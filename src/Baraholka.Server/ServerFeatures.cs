using System.Diagnostics.CodeAnalysis;

namespace Baraholka.Server;

/// Parts of the server that a host embedding it may leave out of its build. A host that only
/// ever runs the server on its own SQLite file (the app's local mode) sets
/// <see cref="PostgresStoreSwitch"/> to false in its project; a natively compiled or trimmed
/// build then treats <see cref="PostgresStore"/> as a constant and drops the PostgreSQL store,
/// the node link and the whole database driver, code and type data alike.
public static class ServerFeatures
{
    /// The runtime switch behind <see cref="PostgresStore"/>; absent means on.
    public const string PostgresStoreSwitch = "Baraholka.Server.PostgresStore";

    /// Whether this build can keep its data in a shared PostgreSQL database.
    [FeatureSwitchDefinition(PostgresStoreSwitch)]
    public static bool PostgresStore => !AppContext.TryGetSwitch(PostgresStoreSwitch, out var on) || on;
}
