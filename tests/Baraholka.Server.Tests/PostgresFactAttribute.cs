namespace Baraholka.Server.Tests;

/// A test that needs PostgreSQL: skipped where it is not installed, except in CI, where it runs and fails.
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        Skip = PostgresCluster.Missing;
    }
}
