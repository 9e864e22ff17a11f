namespace Baraholka.Server;

/// Where the server keeps what outlives a run.
public enum ServerStoreKind
{
    /// A SQLite file (WAL) in the data folder.
    Sqlite = 0,

    /// Nothing is kept past the run (tests, load runs).
    Memory = 1,

    /// A PostgreSQL database named by <see cref="ServerOptions.ConnectionString"/>, which several
    /// nodes may share: they hear each other's chat lines, hidden-list edits and online counts.
    Postgres = 2,
}
