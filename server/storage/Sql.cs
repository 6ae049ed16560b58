/*
 * Builds parameterised SQLite commands; Run and Long execute one through Command and dispose it,
 * while a direct caller of Command must dispose the result itself.
 */
using Microsoft.Data.Sqlite;

namespace Server.Storage;

/// <summary>Parameterised commands; values never enter the SQL text.</summary>
internal static class Sql
{
    public static SqliteCommand Command(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
            cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    public static int Run(SqliteConnection c, SqliteTransaction? tx, string sql, params (string, object?)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        return cmd.ExecuteNonQuery();
    }

    public static long? Long(SqliteConnection c, SqliteTransaction? tx, string sql, params (string, object?)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        object? v = cmd.ExecuteScalar();
        // ExecuteScalar gives null for no row and DBNull for a NULL cell; both become null here,
        // so callers cannot tell a missing row from a NULL value.
        return v is null or DBNull ? null : Convert.ToInt64(v);
    }
}
