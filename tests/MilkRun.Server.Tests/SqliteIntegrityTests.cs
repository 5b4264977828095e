/*
 * Gives the inherited tests a data folder under a new GUID per call, without Postgres.
 */
namespace MilkRun.Server.Tests;

public sealed class SqliteIntegrityTests : IntegrityContract
{
    protected override (ServerOptions options, string? postgres) NewDatabase() =>
        (new ServerOptions { DataFolder = Path.Combine(Path.GetTempPath(), "milkrun-server-tests", Guid.NewGuid().ToString("N")) }, null);
}
