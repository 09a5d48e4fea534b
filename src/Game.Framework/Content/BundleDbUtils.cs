using Microsoft.Data.Sqlite;

namespace Critterfold;

/// <summary>The local bundle database: one table of bundle names and hashes in the chart cache folder.</summary>
public static class BundleDbUtils
{
    private sealed class HostStatics
    {
        public SqliteConnection? _sqLiteConnection;
    }

    private static HostStatics S => HostState.Get<HostStatics>();

    public static string BundleDbPath =>
        Path.Combine(CoreChartDataManager.ChartCacheFolderPath ?? "", ChartStoreHooks.PlatformName().ToLowerInvariant() + "_new_bundles.db");

    /// <summary>Opens the file for reading and writing when no connection is open; a missing file is not made.</summary>
    public static void LoadBundleDbIfNull()
    {
        if (S._sqLiteConnection != null) return;
        var builder = new SqliteConnectionStringBuilder { DataSource = BundleDbPath, Mode = SqliteOpenMode.ReadWrite, Pooling = false };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            Dbg.LogError("Bundle database not opened: " + e.Message);
            return;
        }
        S._sqLiteConnection = connection;
    }

    public static void CloseBundleDbConnection()
    {
        S._sqLiteConnection?.Dispose();
        S._sqLiteConnection = null;
    }

    public static void DeleteBundleDb()
    {
        var path = BundleDbPath;
        if (File.Exists(path)) File.Delete(path);
    }

    public static BundleDBEntry? GetBundleEntry(string bundleName)
    {
        LoadBundleDbIfNull();
        var connection = S._sqLiteConnection;
        if (connection == null) return null;
        using var command = connection.CreateCommand();
        // The driver binds parameters by name only, so the one placeholder is numbered.
        command.CommandText = "SELECT * FROM BundleDBEntry WHERE bundleName = ?1";
        command.Parameters.AddWithValue("?1", WithoutExtension(bundleName));
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return null;
        return new BundleDBEntry
        {
            bundleName = reader["bundleName"] as string ?? "",
            bundleHash = reader["bundleHash"] as string ?? "",
        };
    }

    public static void InsertBundleDbEntry(string bundleName, string bundleHash)
    {
        var entry = GetBundleEntry(bundleName) ?? new BundleDBEntry { bundleName = WithoutExtension(bundleName) };
        var connection = S._sqLiteConnection;
        if (connection == null) return;
        entry.bundleHash = bundleHash;
        using var command = connection.CreateCommand();
        command.CommandText = "INSERT OR REPLACE INTO BundleDBEntry (bundleName, bundleHash) VALUES ($name, $hash)";
        command.Parameters.AddWithValue("$name", entry.bundleName);
        command.Parameters.AddWithValue("$hash", entry.bundleHash);
        command.ExecuteNonQuery();
    }

    private static string WithoutExtension(string name) => name.Replace(AssetBundle.FileExtension, "", StringComparison.Ordinal);
}
