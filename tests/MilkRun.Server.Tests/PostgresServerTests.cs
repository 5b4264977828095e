using MilkRun.Server.Verification;

namespace MilkRun.Server.Tests;

/// <summary>The same promises on PostgreSQL, each test on a database of its own in one throwaway cluster.</summary>
[Collection(nameof(PostgresCollection))]
public sealed class PostgresServerTests(PostgresCluster cluster) : ServerContract
{
    protected override Task<RunningServer> StartAsync(IRunVerifier? verifier = null, params string[] settings)
    {
        Skip.If(cluster.Unavailable is not null, cluster.Unavailable);
        return RunningServer.StartAsync(cluster.NewDatabase(), verifier, settings);
    }
}
