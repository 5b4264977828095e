namespace MilkRun.Server.Tests;

/// <summary>The same checks on PostgreSQL, each test on a database of its own in the one throwaway cluster.</summary>
[Collection(nameof(PostgresCollection))]
public sealed class PostgresIntegrityTests(PostgresCluster cluster) : IntegrityContract
{
    protected override (ServerOptions options, string? postgres) NewDatabase()
    {
        Skip.If(cluster.Unavailable is not null, cluster.Unavailable);
        var connection = cluster.NewDatabase();
        return (new ServerOptions { ConnectionString = connection }, connection);
    }
}
