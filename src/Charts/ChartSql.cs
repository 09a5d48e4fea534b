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

    /// <summary>
    /// Why the database holds no usable chart, or null: it needs at least one chart table, and every chart
    /// table needs its header row, found and read back under the database's scrambled flag.
    /// </summary>
    public static string? ChartsProblem(SqliteConnection connection, bool scrambled)
    {
        var tables = new List<string>();
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "select name from sqlite_master where type = 'table' and name != '" + ChartSchema.SettingsTable + "'";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) tables.Add(reader.GetString(0));
        }
        if (tables.Count == 0) return "the database holds no chart table";
        var headerId = ChartCellScrambler.EncodeDefId(scrambled, ChartSchema.HeaderDefId);
        foreach (var table in tables)
        {
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "select data from " + QuoteTable(table) + " where defId = $id";
            cmd.Parameters.AddWithValue("$id", headerId);
            using var reader = cmd.ExecuteReader();
            if (!reader.Read() || reader.IsDBNull(0))
                return "the chart table " + table + " has no header row" + (scrambled ? " as a scrambled database" : " as a plain database");
            string header;
            try
            {
                header = ChartCellScrambler.DecodeData(scrambled, ChartSchema.HeaderDefId, reader.GetString(0));
            }
            catch (FormatException)
            {
                return "the header row of the chart table " + table + " does not read back";
            }
            if (header.Length == 0) return "the header row of the chart table " + table + " is empty";
        }
        return null;
    }

    public static string Text(SqliteDataReader reader, int ordinal) => reader.IsDBNull(ordinal) ? "" : reader.GetString(ordinal);
}
