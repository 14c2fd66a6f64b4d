using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace RingClash.Backend.Storage;

/// <summary>
/// The store in one SQLite file (WAL mode): the default, for one machine. It keeps its own open
/// connections, a bounded number of them, and lets one write transaction run at a time.
/// </summary>
public sealed class SqliteBackendStore : SqlBackendStore
{
    public const int DefaultMaxConnections = 32;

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

    // The sequence column: a store made before it gets it, its rows numbered in their old order; the
    // counter then starts after them.
    const string HasSeqSql = "SELECT COUNT(*) FROM pragma_table_info('scores') WHERE name = 'seq'";
    const string AddSeqSql = "ALTER TABLE scores ADD COLUMN seq INTEGER NOT NULL DEFAULT 0;";
    const string CountersSql = """
        CREATE TABLE IF NOT EXISTS counters (
            name  TEXT PRIMARY KEY,
            value INTEGER NOT NULL
        );
        """;
    const string StartCounterSql = "INSERT OR IGNORE INTO counters (name, value) SELECT 'score_seq', COUNT(*) FROM scores;";

    /// <summary>The schema's steps, oldest first; a database has had the first "schema_version" of them.</summary>
    internal static readonly SchemaStep[] Steps =
    [
        new(Schema + ConsoleSchema.Sqlite),
        new(AddSeqSql + NumberOldScoresSql, DoneSql: HasSeqSql),
        new(CountersSql + StartCounterSql + RankIndexSql + MetaSql),
        new(ConsoleSchema.ContentSqlite),
        new(SqliteJournalSql),
        new(ConsoleSchema.AuditPagingSqlite),
        new(ConsoleSchema.BarsSqlite),
        new(ActivitySchemaSql("INTEGER", "TEXT")),
    ];

    // A checkpoint that has copied the whole log into the database cuts the log file back to this
    // size, so the log does not keep the largest size it ever reached.
    const string SynchronousSql = "PRAGMA synchronous = NORMAL; PRAGMA journal_size_limit = 16777216;";

    const string CheckpointSql = "PRAGMA wal_checkpoint(TRUNCATE);";
    const string NextSequenceSql = "UPDATE counters SET value = value + @count WHERE name = 'score_seq' RETURNING value";

    readonly string _connectionString;

    // Commits return before their write-ahead log is flushed ("synchronous = NORMAL"); every write
    // is answered only after this has flushed it. A batch's flush so overlaps the next batch's
    // writes, which SQLite's one writer could not do if each commit waited for the disk itself.
    readonly FileSync _log;

    // The driver's own pool can, under heavy concurrency, hand one connection to two callers at once
    // (a leak check races with a connection being handed out), so connections are pooled here instead.
    readonly ConcurrentBag<SqliteConnection> _idle = [];

    // SQLite admits one writer; a second one is made to poll with sleeps of 150 ms by the driver.
    // Waiting here instead queues writers without sleeping or blocking a thread.
    readonly SemaphoreSlim _writeGate = new(1, 1);
    SqliteConnection? _writer;
    volatile bool _disposed;

    // Each connection holds file handles; a burst of requests waits here for one of a fixed number
    // rather than opening connections until the process runs out of them.
    readonly SemaphoreSlim _slots;
    readonly int _maxConnections;
    readonly TimeSpan _wait;

    SqliteBackendStore(string connectionString, string path, int maxConnections, TimeSpan wait)
    {
        _connectionString = connectionString;
        _log = new FileSync(path + "-wal");
        Location = path;
        _slots = new SemaphoreSlim(maxConnections, maxConnections);
        _maxConnections = maxConnections;
        _wait = wait;
    }

    public override string Location { get; }

    /// <summary>
    /// Opens (creating if needed) the database file and its schema. An operation waits at most
    /// <paramref name="wait"/> (default 2 s) for one of <paramref name="maxConnections"/> connections,
    /// then throws <see cref="StoreBusyException"/>.
    /// </summary>
    public static SqliteBackendStore Open(string databasePath, int maxConnections = DefaultMaxConnections, TimeSpan? wait = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxConnections);
        var full = Path.GetFullPath(databasePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString();
        using var connection = new SqliteConnection(connectionString);
        connection.Open();
        Execute(connection, null, "PRAGMA journal_mode = WAL;");
        using (var transaction = connection.BeginTransaction(deferred: false))
        {
            // The driver runs these at once; the store is not shared until Open returns.
            SchemaSteps.UpgradeAsync(connection, transaction, Steps).GetAwaiter().GetResult();
            transaction.Commit();
        }
        return new SqliteBackendStore(connectionString, full, maxConnections, wait ?? TimeSpan.FromSeconds(2));
    }

    static void Execute(SqliteConnection connection, SqliteTransaction? transaction, string sql)
    {
        using var command = Command(connection, sql);
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }

    /// <summary>Closes the kept connections, so the database file can be moved or deleted.</summary>
    protected override void ReleaseConnections()
    {
        _disposed = true;
        while (_idle.TryTake(out var connection))
            connection.Dispose();
        _log.Dispose();
    }

    protected override async ValueTask<DbConnection> RentAsync(CancellationToken ct)
    {
        if (!await _slots.WaitAsync(_wait, ct))
            throw new StoreBusyException($"all {_maxConnections} database connections stayed busy for {_wait.TotalSeconds:0.#} s");
        try
        {
            if (!_idle.TryTake(out var connection))
            {
                connection = new SqliteConnection(_connectionString);
                connection.Open();
                using var command = Command(connection, SynchronousSql);
                command.ExecuteNonQuery();
            }
            return connection;
        }
        catch
        {
            _slots.Release();
            throw;
        }
    }

    protected override void ReturnToPool(DbConnection connection)
    {
        var sqlite = (SqliteConnection)connection;
        if (ReferenceEquals(_writer, sqlite))
        {
            _writer = null;
            _writeGate.Release();
        }
        // A connection still inside a transaction (a rollback that failed) is never handed out again.
        var clean = sqlite.State == ConnectionState.Open && raw.sqlite3_get_autocommit(sqlite.Handle) != 0;
        if (clean && !_disposed)
            _idle.Add(sqlite);
        else
            sqlite.Dispose();
        _slots.Release();
    }

    // Immediate: the write lock is taken at the start, so the transaction cannot fail later when it
    // would upgrade a read lock. The gate is released when the connection is returned.
    protected override async ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct)
    {
        await _writeGate.WaitAsync(ct);
        try
        {
            var transaction = ((SqliteConnection)connection).BeginTransaction(deferred: false);
            _writer = (SqliteConnection)connection;
            return transaction;
        }
        catch
        {
            _writeGate.Release();
            throw;
        }
    }

    protected override Task DurableAsync(CancellationToken ct) => _log.FlushAsync(ct);

    /// <summary>Copies the log into the database and empties it, when no reader holds an older snapshot.</summary>
    public override async Task CompactLogAsync(CancellationToken ct = default)
    {
        var connection = await RentAsync(ct);
        try
        {
            await using var command = Command(connection, CheckpointSql);
            await command.ExecuteNonQueryAsync(ct);
        }
        finally
        {
            ReturnToPool(connection);
        }
    }

    protected override bool CommitsWaitForDisk => false;

    // The counter row is written inside the transaction that holds SQLite's one write lock, so no two
    // transactions, in this process or another, ever take the same numbers.
    protected override async ValueTask<long[]> NextSequenceAsync(DbConnection connection, DbTransaction transaction, int count, CancellationToken ct)
    {
        var command = KeptCommand(connection, transaction, NextSequenceSql, [("@count", (long)count)]);
        var last = Convert.ToInt64(await command.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
        var numbers = new long[count];
        for (var i = 0; i < count; i++)
            numbers[i] = last - count + 1 + i;
        return numbers;
    }

    // Deferred: the snapshot is fixed at the first read and lasts until the end.
    protected override ValueTask<DbTransaction> BeginSnapshotAsync(DbConnection connection, CancellationToken ct) =>
        ValueTask.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: true));
}
