/*
 * Short helpers that the data classes use on an open connection. Execute and Scalar build their
 * command through Command and dispose it themselves, while a caller that needs a reader takes the
 * command and disposes it. InTransaction wraps several such calls made on the same connection.
 */
using Microsoft.Data.Sqlite;

namespace BubbleScan.Server.Data;

/// <summary>Builds parameterised commands: values only ever travel as parameters, never inside SQL text.</summary>
internal static class Sql
{
    public static SqliteCommand Command(this SqliteConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        // A parameter whose value is a plain null makes the command fail, so null is sent as
        // DBNull.
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    /// <summary>
    /// Returns the number of rows changed, by which callers can tell whether their WHERE clause
    /// matched.
    /// </summary>
    public static int Execute(this SqliteConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = connection.Command(sql, parameters);
        return command.ExecuteNonQuery();
    }

    /// <summary>
    /// Null means that no row came back; a row holding SQL NULL gives DBNull instead.
    /// </summary>
    public static object? Scalar(this SqliteConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = connection.Command(sql, parameters);
        return command.ExecuteScalar();
    }

    /// <summary>Runs <paramref name="work"/> in one write transaction, taken at once so that checks and writes cannot interleave.</summary>
    public static T InTransaction<T>(this SqliteConnection connection, Func<T> work)
    {
        // Work must use this same connection, as writes through another would wait for this lock.
        // Calls cannot be nested: SQLite refuses a BEGIN inside a transaction.
        connection.Execute("BEGIN IMMEDIATE");
        try
        {
            var result = work();
            connection.Execute("COMMIT");
            return result;
        }
        catch
        {
            // This also covers a failed COMMIT, and ends the transaction before the exception
            // reaches the caller.
            connection.Execute("ROLLBACK");
            throw;
        }
    }

    public static string? TextOrNull(this SqliteDataReader reader, int ordinal) => reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);

    public static byte[]? BlobOrNull(this SqliteDataReader reader, int ordinal) => reader.IsDBNull(ordinal) ? null : (byte[])reader.GetValue(ordinal);
}
