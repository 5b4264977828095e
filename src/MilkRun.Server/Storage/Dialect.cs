namespace MilkRun.Server.Storage;

/// <summary>
/// What differs between the two databases: the column type of bytes and how a migration keeps a second server
/// process out. Every query the server runs is the same text on both.
/// </summary>
public enum Dialect
{
    Sqlite,
    Postgres,
}
