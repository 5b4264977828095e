using MilkRun.Server.Verification;

namespace MilkRun.Server.Tests;

public sealed class SqliteServerTests : ServerContract
{
    protected override Task<RunningServer> StartAsync(IRunVerifier? verifier = null, params string[] settings) =>
        RunningServer.StartAsync(null, verifier, settings);
}
