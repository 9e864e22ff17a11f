namespace Baraholka.Server;

/// Where the server keeps what outlives a run.
public enum ServerStoreKind
{
    /// A SQLite file (WAL) in the data folder.
    Sqlite = 0,

    /// Nothing is kept past the run (tests, load runs).
    Memory = 1,
}
