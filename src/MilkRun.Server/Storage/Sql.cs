/*
 * Extends DbConnection with one-call ways to run SQL with named parameters. ExecuteAsync and
 * ScalarAsync both build their command through Command, which fills it through AddParameters, and
 * dispose it once it has run.
 */
using System.Data.Common;

namespace MilkRun.Server.Storage;

/// <summary>Small helpers so every statement passes its values as parameters, never in its text.</summary>
public static class Sql
{
    /// <summary>
    /// The caller owns the returned command and must dispose it.
    /// </summary>
    public static DbCommand Command(this DbConnection connection, string text, DbTransaction? transaction = null, params (string name, object? value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = text;
        command.Transaction = transaction;
        AddParameters(command.Parameters, command.CreateParameter, parameters);
        return command;
    }

    /// <summary>Gives a command (or one statement of a batch) its values as parameters, a null as the database's NULL.</summary>
    public static void AddParameters(DbParameterCollection target, Func<DbParameter> create, (string name, object? value)[] parameters)
    {
        foreach (var (name, value) in parameters)
        {
            // The parameter comes from the caller's factory, so it is of the provider's own type
            // and this code names no database.
            var parameter = create();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            target.Add(parameter);
        }
    }

    /// <summary>
    /// Returns the provider's count of affected rows, by which a caller can tell whether an UPDATE
    /// matched anything.
    /// </summary>
    public static async Task<int> ExecuteAsync(this DbConnection connection, string text, DbTransaction? transaction, CancellationToken cancel, params (string, object?)[] parameters)
    {
        await using var command = connection.Command(text, transaction, parameters);
        return await command.ExecuteNonQueryAsync(cancel);
    }

    public static async Task<object?> ScalarAsync(this DbConnection connection, string text, DbTransaction? transaction, CancellationToken cancel, params (string, object?)[] parameters)
    {
        await using var command = connection.Command(text, transaction, parameters);
        var value = await command.ExecuteScalarAsync(cancel);
        // No row already comes back as null, so a NULL value and a missing row look the same to
        // the caller.
        return value is DBNull ? null : value;
    }
}
