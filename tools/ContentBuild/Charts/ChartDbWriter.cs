using Critterfold.Engine;
using Microsoft.Data.Sqlite;

namespace Critterfold.ContentBuild.Charts;

/// <summary>One definition row: its stored ID (the row's "DefID" as written) and its values in header order.</summary>
public sealed record ChartRow(string DefId, IReadOnlyList<string> Values);

/// <summary>One chart table: its name, its column names and its rows in the order they are written.</summary>
public sealed record ChartTable(string Name, IReadOnlyList<string> Header, IReadOnlyList<ChartRow> Rows);

/// <summary>One chart database as written: its settings and its tables in order.</summary>
public sealed record ChartDatabase(string FileStem, bool Scrambled, IReadOnlyList<ChartTable> Tables, bool? UseNewDb = null);

/// <summary>
/// Writes chart databases: every table with the text columns defId, template and data, the header row
/// "-100" first, then the rows in their given order; the DBSettings table with "encrypted" (and
/// "useNewDb" where given). The same input gives the same bytes.
/// </summary>
public static class ChartDbWriter
{
    private const int PageSize = 4096;

    public static void Write(ChartDatabase database, string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // SQLite writes the file itself; it lands like every other write once closed.
        var temp = AtomicFile.TempPath(path);
        File.Delete(temp);

        var builder = new SqliteConnectionStringBuilder { DataSource = temp, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false };
        using (var connection = new SqliteConnection(builder.ToString()))
        {
            connection.Open();
            Exec(connection, $"PRAGMA page_size = {PageSize}");
            Exec(connection, "PRAGMA journal_mode = OFF");
            Exec(connection, "PRAGMA synchronous = OFF");

            using (var tx = connection.BeginTransaction())
            {
                CreateTable(connection, tx, ChartSchema.SettingsTable);
                Insert(connection, tx, ChartSchema.SettingsTable, ChartSchema.EncryptedSetting, database.Scrambled ? "true" : "false");
                if (database.UseNewDb is bool useNewDb) Insert(connection, tx, ChartSchema.SettingsTable, ChartSchema.UseNewDbSetting, useNewDb ? "true" : "false");

                foreach (var table in database.Tables) WriteTable(connection, tx, table, database.Scrambled);
                tx.Commit();
            }
            // A rebuilt file has its pages in one defined order.
            Exec(connection, "VACUUM");
        }
        AtomicFile.Land(temp, path);
    }

    private static void WriteTable(SqliteConnection connection, SqliteTransaction tx, ChartTable table, bool scrambled)
    {
        CreateTable(connection, tx, table.Name);
        var header = ChartRowFormat.WriteHeader(table.Header);
        Insert(connection, tx, table.Name,
            ChartCellScrambler.EncodeDefId(scrambled, ChartSchema.HeaderDefId),
            ChartCellScrambler.EncodeData(scrambled, ChartSchema.HeaderDefId, header));

        using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "insert into " + Quote(table.Name) + " (defId, template, data) values ($id, NULL, $data)";
        var id = cmd.Parameters.Add("$id", SqliteType.Text);
        var data = cmd.Parameters.Add("$data", SqliteType.Text);
        foreach (var row in table.Rows)
        {
            var line = ChartRowFormat.WriteLine(row.Values);
            id.Value = ChartCellScrambler.EncodeDefId(scrambled, row.DefId);
            data.Value = ChartCellScrambler.EncodeData(scrambled, row.DefId, line);
            cmd.ExecuteNonQuery();
        }
    }

    private static void CreateTable(SqliteConnection connection, SqliteTransaction tx, string name)
    {
        Exec(connection, "create table " + Quote(name) + " (defId TEXT, template TEXT, data TEXT)", tx);
        Exec(connection, "create index " + Quote(name + "_defId") + " on " + Quote(name) + " (defId)", tx);
    }

    private static void Insert(SqliteConnection connection, SqliteTransaction tx, string table, string defId, string data)
    {
        using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "insert into " + Quote(table) + " (defId, template, data) values ($id, NULL, $data)";
        cmd.Parameters.AddWithValue("$id", defId);
        cmd.Parameters.AddWithValue("$data", data);
        cmd.ExecuteNonQuery();
    }

    private static void Exec(SqliteConnection connection, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Table names are letters, digits and '_' (they come from chart class names).</summary>
    public static string Quote(string name)
    {
        if (name.Length == 0 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
            throw new ArgumentException("A table name is made of letters, digits and '_' only: \"" + name + "\".", nameof(name));
        return "\"" + name + "\"";
    }
}
