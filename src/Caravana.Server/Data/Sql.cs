/*
 * Builds ADO.NET commands on a connection the caller owns and must have open before running them;
 * the two Execute helpers run SQL text without parameters and dispose the command themselves.
 */
using System.Data.Common;

namespace Caravana.Server.Data;

/// <summary>Small helpers over ADO.NET: every value goes in as a parameter, never into the SQL text.</summary>
internal static class Sql
{
    public static DbCommand Command(DbConnection connection, DbTransaction? tx, string text)
    {
        DbCommand command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = text;
        return command;
    }

    public static DbParameter Add(this DbCommand command, string name, object? value)
    {
        DbParameter parameter = command.CreateParameter();
        parameter.ParameterName = name;
        // ADO.NET expresses SQL NULL as DBNull.Value; a plain null can count as a value never set.
        parameter.Value = value ?? DBNull.Value;
        command.Parameters.Add(parameter);
        return parameter;
    }

    /// <summary>
    /// A value such as 5 is boxed as a long; null becomes DBNull.Value, which Add stores unchanged.
    /// </summary>
    public static DbParameter AddNullable(this DbCommand command, string name, long? value) =>
        command.Add(name, value is { } v ? v : DBNull.Value);

    public static async Task<object?> ExecuteScalarAsync(DbConnection connection, string text, CancellationToken ct)
    {
        await using DbCommand command = Command(connection, null, text);
        // Null means no row came back; a NULL in the first column arrives as DBNull.Value.
        return await command.ExecuteScalarAsync(ct);
    }

    public static async Task<int> ExecuteAsync(DbConnection connection, DbTransaction? tx, string text, CancellationToken ct)
    {
        await using DbCommand command = Command(connection, tx, text);
        return await command.ExecuteNonQueryAsync(ct);
    }

}
