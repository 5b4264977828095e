namespace MilkRun.Server.Tests;

/// <summary>The shared levels' promises on PostgreSQL, each test on a database of its own in one throwaway cluster.</summary>
[Collection(nameof(PostgresCollection))]
public sealed class PostgresSharedLevelTests(PostgresCluster cluster) : SharedLevelContract
{
    protected override Task<RunningServer> StartAsync(params string[] settings)
    {
        Skip.If(cluster.Unavailable is not null, cluster.Unavailable);
        return RunningServer.StartAsync(cluster.NewDatabase(), null, settings);
    }
}
