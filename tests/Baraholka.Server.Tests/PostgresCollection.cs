namespace Baraholka.Server.Tests;

/// The test classes that share one private cluster.
[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresCluster>
{
    public const string Name = "postgres";
}
