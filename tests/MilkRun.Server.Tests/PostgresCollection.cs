namespace MilkRun.Server.Tests;

/// <summary>One PostgreSQL cluster for every test class that needs one.</summary>
[CollectionDefinition(nameof(PostgresCollection))]
public sealed class PostgresCollection : ICollectionFixture<PostgresCluster>;
