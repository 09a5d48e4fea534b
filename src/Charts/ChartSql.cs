using Microsoft.Data.Sqlite;

namespace Critterfold;

/// <summary>
/// The only SQL the game runs against chart databases. Files are opened read-only and unpooled, so a
/// closed connection releases its file at once and cached files can be replaced or deleted. Every
/// value is a bound parameter; table names come only from chart class names and are quoted.
/// </summary>
public static class ChartSql
{
    /// <summary>IDs per batch statement: SQLite allows far more, but binding grows faster than the list.</summary>
    public const int MaxInListParameters = 100;

    public static SqliteConnection OpenReadOnly(string path)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            // Keeps the read lock between queries; otherwise every single-row query locks, re-checks
            // and unlocks the file, which costs more than the lookup. Nothing ever writes these files.
            using (var pragma = connection.CreateCommand())
            {
                pragma.CommandText = "PRAGMA locking_mode = EXCLUSIVE";
                pragma.ExecuteNonQuery();
            }
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>A table name as an SQL identifier. Only names made from chart class names get here.</summary>
    public static string QuoteTable(string tableName)
    {
        foreach (var c in tableName)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_'))
                throw new ArgumentException("A chart table name is made of letters, digits and '_' only: " + tableName, nameof(tableName));
        }
        if (tableName.Length == 0) throw new ArgumentException("A chart table name cannot be empty.", nameof(tableName));
        return "\"" + tableName + "\"";
    }

    /// <summary>Runs the connection test; its rows are not used.</summary>
    public static void TestSettingsTable(SqliteConnection connection)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "select * from " + ChartSchema.SettingsTable + " limit 1";
        using var reader = cmd.ExecuteReader();
        while (reader.Read()) { }
    }

    /// <summary>The <c>data</c> of a <c>DBSettings</c> row, or null when the row is missing.</summary>
    public static string? ReadSetting(SqliteConnection connection, string defId)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "select data from " + ChartSchema.SettingsTable + " where defId = $id";
        cmd.Parameters.AddWithValue("$id", defId);
        using var reader = cmd.ExecuteReader();
        if (!reader.Read()) return null;
        return reader.IsDBNull(0) ? "" : reader.GetString(0);
    }

    public static string Text(SqliteDataReader reader, int ordinal) => reader.IsDBNull(ordinal) ? "" : reader.GetString(ordinal);
}
