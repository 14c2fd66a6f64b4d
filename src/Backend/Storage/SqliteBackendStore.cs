using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace RingClash.Backend.Storage;

/// <summary>The store in one SQLite file (WAL mode): the default, for one machine.</summary>
public sealed class SqliteBackendStore : SqlBackendStore
{
    const string Schema = """
        CREATE TABLE IF NOT EXISTS devices (
            km_udid     TEXT PRIMARY KEY,
            game_code   TEXT NOT NULL,
            imei        TEXT NOT NULL,
            android_id  TEXT NOT NULL,
            address     TEXT NOT NULL,
            mobile_type TEXT NOT NULL,
            created_ms  INTEGER NOT NULL,
            seen_ms     INTEGER NOT NULL,
            UNIQUE (game_code, imei)
        );
        CREATE TABLE IF NOT EXISTS games (
            platform_id      TEXT PRIMARY KEY,
            platform_url     TEXT NOT NULL,
            platform_version TEXT NOT NULL,
            name             TEXT NOT NULL,
            mobile_type      TEXT NOT NULL,
            updated_ms       INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS accounts (
            km_account       TEXT PRIMARY KEY,
            game_code        TEXT NOT NULL,
            platform_type    TEXT NOT NULL,
            platform_account TEXT NOT NULL,
            km_udid          TEXT NOT NULL,
            nikename         TEXT NOT NULL,
            head             TEXT NOT NULL,
            mobile_type      TEXT NOT NULL,
            created_ms       INTEGER NOT NULL,
            seen_ms          INTEGER NOT NULL,
            UNIQUE (game_code, platform_type, platform_account)
        );
        CREATE TABLE IF NOT EXISTS scores (
            game_code   TEXT NOT NULL,
            rank_name   TEXT NOT NULL,
            period      INTEGER NOT NULL,
            km_account  TEXT NOT NULL,
            user_name   TEXT NOT NULL,
            user_head   INTEGER NOT NULL,
            score       REAL NOT NULL,
            achieved_ms INTEGER NOT NULL,
            PRIMARY KEY (game_code, rank_name, period, km_account)
        );
        CREATE INDEX IF NOT EXISTS ix_scores_order
            ON scores (game_code, rank_name, period, score DESC, achieved_ms, km_account);
        """;

    readonly string _connectionString;

    SqliteBackendStore(string connectionString, string path)
    {
        _connectionString = connectionString;
        Location = path;
    }

    public override string Location { get; }

    /// <summary>Opens (creating if needed) the database file and its schema.</summary>
    public static SqliteBackendStore Open(string databasePath)
    {
        var full = Path.GetFullPath(databasePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode = WAL;" + Schema;
        command.ExecuteNonQuery();
        return new SqliteBackendStore(connectionString, full);
    }

    /// <summary>Releases the pooled connections, so the database file can be moved or deleted.</summary>
    public override void Dispose()
    {
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    protected override ValueTask<DbConnection> OpenConnectionAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return ValueTask.FromResult<DbConnection>(connection);
    }

    // Immediate: the write lock is taken at the start, so a second writer waits (busy timeout)
    // instead of failing when it tries to upgrade a read lock.
    protected override ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct) =>
        ValueTask.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: false));

    // Deferred: the snapshot is fixed at the first read and lasts until the end.
    protected override ValueTask<DbTransaction> BeginSnapshotAsync(DbConnection connection, CancellationToken ct) =>
        ValueTask.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: true));
}
