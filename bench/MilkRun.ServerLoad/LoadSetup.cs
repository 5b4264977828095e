namespace MilkRun.ServerLoad;

/// <summary>One way of running the server under load: its database and how many processes share it.</summary>
public sealed record LoadSetup(string name, string title, bool postgres, int processes)
{
    public const string SQLITE = "sqlite";
    public const string POSTGRES = "postgres";
    public const string TWO_POSTGRES = "two-postgres";

    public static readonly string[] NAMES = [SQLITE, POSTGRES, TWO_POSTGRES];

    public static LoadSetup Named(string name) => name switch
    {
        SQLITE => new(name, "one server process on SQLite", false, 1),
        POSTGRES => new(name, "one server process on PostgreSQL", true, 1),
        TWO_POSTGRES => new(name, "two server processes on one PostgreSQL", true, 2),
        _ => throw new ArgumentException("unknown set-up " + name),
    };
}
