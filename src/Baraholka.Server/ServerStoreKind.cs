namespace Baraholka.Server;

/// <summary>Where the server keeps what outlives a run.</summary>
public enum ServerStoreKind
{
    /// <summary>A SQLite file (WAL) in the data folder.</summary>
    Sqlite = 0,

    /// <summary>Nothing is kept past the run (tests, load runs).</summary>
    Memory = 1,
}
