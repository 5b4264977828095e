using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace MilkRun.Server.Storage;

/// <summary>What a database failure was, in words an operator can act on: the database's own reason when it answered.</summary>
public static class DatabaseFaults
{
    public static bool IsDatabaseFault(Exception e) => e switch
    {
        DbException or TimeoutException => true,
        _ => e.InnerException is { } cause && IsDatabaseFault(cause),
    };

    /// <summary>The database's answer ("database or disk is full"), or that it could not be reached.</summary>
    public static string Describe(Exception e)
    {
        for (var cause = e; cause is not null; cause = cause.InnerException)
        {
            switch (cause)
            {
                case SqliteException sqlite:
                    return $"the database answered \"{Message(sqlite)}\" (SQLite error {sqlite.SqliteErrorCode})";
                case PostgresException postgres:
                    return $"the database answered \"{postgres.MessageText}\" (PostgreSQL {postgres.SqlState})";
            }
        }
        return e is TimeoutException || e.InnerException is TimeoutException
            ? "the database did not answer in time"
            : "the database can't be reached";
    }

    // "SQLite Error 13: 'database or disk is full'." → database or disk is full
    private static string Message(SqliteException e)
    {
        var text = e.Message;
        int open = text.IndexOf('\''), close = text.LastIndexOf('\'');
        return open >= 0 && close > open ? text[(open + 1)..close] : text;
    }
}
