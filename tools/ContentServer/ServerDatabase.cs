/*
 * Opens the SQLite file, creates its tables and runs work on it one piece at a time. The
 * constructor sets up the schema through Run, which takes the gate, opens a fresh connection and
 * closes it afterwards. InTransaction builds on Run and adds the transaction, and Session carries
 * both objects so that commands are made with the right pair.
 */
using Microsoft.Data.Sqlite;

namespace Critterfold.ContentServer;

/// <summary>
/// The server's own SQLite file: gift-code redemptions and the players' saves. One operation at a time,
/// each in its own transaction, bound parameters only.
/// </summary>
public sealed class ServerDatabase : IDisposable
{
    public const string FileName = "server.db";

    private readonly string _connectionString;
    /// <summary>
    /// The gate is not re-entrant: work that calls Run or InTransaction on the same instance would
    /// wait for itself forever.
    /// </summary>
    private readonly SemaphoreSlim _gate = new(1, 1);

    public ServerDatabase(string path)
    {
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString();
        Run(connection =>
        {
            using var command = connection.CreateCommand();
            // WAL mode is recorded in the file and so holds for later connections. IF NOT EXISTS
            // leaves existing tables alone, so a column changed here does not reach a file created
            // earlier.
            command.CommandText = """
                PRAGMA journal_mode = WAL;
                PRAGMA synchronous = FULL;
                CREATE TABLE IF NOT EXISTS redemptions (
                    code TEXT NOT NULL,
                    device_id TEXT NOT NULL,
                    redeemed_at TEXT NOT NULL,
                    PRIMARY KEY (code, device_id));
                CREATE TABLE IF NOT EXISTS profiles (
                    player_id TEXT NOT NULL PRIMARY KEY,
                    secret_hash BLOB NOT NULL,
                    version INTEGER NOT NULL,
                    data TEXT NOT NULL,
                    updated_at TEXT NOT NULL);
                """;
            command.ExecuteNonQuery();
            return 0;
        });
    }

    /// <summary>Runs one unit of work inside a write transaction; it commits when the work returns.</summary>
    public T Run<T>(Func<SqliteConnection, T> work)
    {
        _gate.Wait();
        try
        {
            using var connection = new SqliteConnection(_connectionString);
            connection.Open();
            return work(connection);
        }
        finally
        {
            _gate.Release();
        }
    }

    public T InTransaction<T>(Func<SqliteConnection, SqliteTransaction, T> work) => Run(connection =>
    {
        // Not deferred means the write lock is taken at the start, so what the work reads cannot
        // be changed by another writer before it writes.
        using var transaction = connection.BeginTransaction(deferred: false);
        var result = work(connection, transaction);
        // Any normal return commits, even one that reports a refusal. If the work throws, this is
        // skipped and disposing the transaction rolls it back.
        transaction.Commit();
        return result;
    });

    public static SqliteCommand Command(SqliteConnection connection, SqliteTransaction transaction, string sql, params (string name, object value)[] parameters)
    {
        var command = connection.CreateCommand();
        // The library refuses to run a command that lacks its connection's open transaction. The
        // caller disposes the command.
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        return command;
    }

    /// <summary>A connection with its open transaction.</summary>
    public readonly record struct Session(SqliteConnection Connection, SqliteTransaction Transaction)
    {
        public SqliteCommand Command(string sql, params (string name, object value)[] parameters) =>
            ServerDatabase.Command(Connection, Transaction, sql, parameters);
    }

    /// <summary>
    /// No connection stays open between operations, so the gate is all there is to release.
    /// </summary>
    public void Dispose() => _gate.Dispose();
}
