/*
 * Runs the inherited tests without a FakeVerifier, handing their settings on unchanged.
 */
namespace MilkRun.Server.Tests;

public sealed class SqliteSharedLevelTests : SharedLevelContract
{
    protected override Task<RunningServer> StartAsync(params string[] settings) => RunningServer.StartAsync(null, null, settings);
}
