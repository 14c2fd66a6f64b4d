using System.Data;
using System.Data.Common;
using Npgsql;
using NpgsqlTypes;

namespace RingClash.Backend.Storage;

/// <summary>
/// The store in a PostgreSQL database, for deployments that outgrow one machine: several backends
/// may share it. The tables live in the first schema of the connection's search path.
/// </summary>
public sealed class PostgresBackendStore : SqlBackendStore
{
    // Key columns compare byte by byte ("C"), as SQLite does, so ties break the same way in both
    // stores and the ordering index serves the ranking whatever the database's locale.
    const string Schema = """
        CREATE TABLE IF NOT EXISTS devices (
            km_udid     text PRIMARY KEY,
            game_code   text NOT NULL,
            imei        text NOT NULL,
            android_id  text NOT NULL,
            address     text NOT NULL,
            mobile_type text NOT NULL,
            created_ms  bigint NOT NULL,
            seen_ms     bigint NOT NULL,
            UNIQUE (game_code, imei)
        );
        CREATE TABLE IF NOT EXISTS games (
            platform_id      text PRIMARY KEY,
            platform_url     text NOT NULL,
            platform_version text NOT NULL,
            name             text NOT NULL,
            mobile_type      text NOT NULL,
            updated_ms       bigint NOT NULL
        );
        CREATE TABLE IF NOT EXISTS accounts (
            km_account       text PRIMARY KEY,
            game_code        text NOT NULL,
            platform_type    text NOT NULL,
            platform_account text NOT NULL,
            km_udid          text NOT NULL,
            nikename         text NOT NULL,
            head             text NOT NULL,
            mobile_type      text NOT NULL,
            created_ms       bigint NOT NULL,
            seen_ms          bigint NOT NULL,
            UNIQUE (game_code, platform_type, platform_account)
        );
        CREATE TABLE IF NOT EXISTS scores (
            game_code   text COLLATE "C" NOT NULL,
            rank_name   text COLLATE "C" NOT NULL,
            period      bigint NOT NULL,
            km_account  text COLLATE "C" NOT NULL,
            user_name   text NOT NULL,
            user_head   integer NOT NULL,
            score       double precision NOT NULL,
            achieved_ms bigint NOT NULL,
            PRIMARY KEY (game_code, rank_name, period, km_account)
        );
        CREATE INDEX IF NOT EXISTS ix_scores_order
            ON scores (game_code, rank_name, period, score DESC, achieved_ms, km_account);
        """;

    // The sequence column: a store made before it gets it, its rows numbered in their old order and
    // the sequence moved past them.
    const string HasSeqSql = """
        SELECT COUNT(*) FROM information_schema.columns
        WHERE table_schema = current_schema() AND table_name = 'scores' AND column_name = 'seq'
        """;
    const string AddSeqSql = "CREATE SEQUENCE IF NOT EXISTS score_seq; ALTER TABLE scores ADD COLUMN seq bigint NOT NULL DEFAULT 0;";
    const string MoveSequenceSql = "SELECT setval('score_seq', COUNT(*) + 1, false) FROM scores;";

    /// <summary>The schema's steps, oldest first; a database has had the first "schema_version" of them.</summary>
    internal static readonly SchemaStep[] Steps =
    [
        new(Schema + ConsoleSchema.Postgres),
        new(AddSeqSql + NumberOldScoresSql + ";" + MoveSequenceSql, DoneSql: HasSeqSql),
        new(RankIndexSql + MetaSql),
        new(ConsoleSchema.ContentPostgres),
        new(PostgresJournalSql),
        new(ConsoleSchema.AuditPagingPostgres),
        new(ConsoleSchema.BarsPostgres),
        new(ActivitySchemaSql("bigint", "text")),
    ];

    // A sequence hands out numbers without a lock, across every backend on the database.
    const string NextSequenceSql = "SELECT nextval('score_seq') FROM generate_series(1, @count)";

    // Backends starting together against one database take turns upgrading the schema: concurrent
    // CREATE TABLE IF NOT EXISTS can otherwise fail on the catalog's unique index.
    const string SchemaLockSql = "SELECT pg_advisory_xact_lock(7320141502180001);";

    protected override string? ContentLockSql => "SELECT pg_advisory_xact_lock(7320141502180002)";

    // Held to the commit: an id is taken only once every smaller one is committed, so a reader paging
    // by id never finds an older entry appear behind the page it has passed.
    protected override string AuditSql => "SELECT pg_advisory_xact_lock(7320141502180003);" + AuditInsertSql;

    // Conflicts with the row-exclusive lock every score write takes and with itself, not with reads:
    // an upload's statement that waited for it then reads the committed bar.
    protected override string? BarLockSql => "LOCK TABLE scores IN SHARE ROW EXCLUSIVE MODE";

    const string CopyScoresSql = """
        COPY scores (game_code, rank_name, period, km_account, user_name, user_head, score, achieved_ms, seq)
        FROM STDIN (FORMAT BINARY)
        """;

    // The whole batch in one statement: a column of values per parameter, one round trip.
    const string InsertAnalyticsSql = """
        INSERT INTO analytics (id, device, time_ms, day, kind, name, params, stage, level, received_ms)
        SELECT * FROM unnest(@ids, @devices, @times, @days, @kinds, @names, @params, @stages, @levels, @received)
        ON CONFLICT (id) DO NOTHING
        """;

    /// <summary>Statements each connection keeps prepared: the store runs fewer than this many kinds.</summary>
    const int AutoPrepared = 64;

    readonly NpgsqlDataSource _dataSource;
    readonly TimeSpan _wait;

    PostgresBackendStore(NpgsqlDataSource dataSource, string location, TimeSpan wait)
    {
        _dataSource = dataSource;
        Location = location;
        _wait = wait;
    }

    public override string Location { get; }

    /// <summary>
    /// Connects and creates the tables that are missing. A malformed connection string throws
    /// <see cref="ArgumentException"/>; an unreachable or refusing server <see cref="NpgsqlException"/>.
    /// Later, an operation waits at most <paramref name="wait"/> (default 2 s) for a pooled connection,
    /// then throws <see cref="StoreBusyException"/>.
    /// </summary>
    public static async Task<PostgresBackendStore> OpenAsync(string connectionString, TimeSpan? wait = null, CancellationToken ct = default)
    {
        var settings = new NpgsqlConnectionStringBuilder(connectionString);
        // The same few statements run on every request: each pooled connection keeps them parsed and
        // planned on the server after their second use, unless the connection string asks for more.
        settings.MaxAutoPrepare = Math.Max(settings.MaxAutoPrepare, AutoPrepared);
        // A connection back in the pool is handed out as it is rather than reset first (a round trip
        // on its next use): the store sets no session state, and its search path comes from here.
        settings.NoResetOnClose = true;
        var dataSource = NpgsqlDataSource.Create(settings);
        try
        {
            await using var connection = await dataSource.OpenConnectionAsync(ct);
            await using var transaction = await connection.BeginTransactionAsync(ct);
            // Another backend may be upgrading a large database: wait for it as long as it takes.
            await using (var command = new NpgsqlCommand(SchemaLockSql, connection, transaction) { CommandTimeout = 0 })
                await command.ExecuteNonQueryAsync(ct);
            await SchemaSteps.UpgradeAsync(connection, transaction, Steps, ct);
            await transaction.CommitAsync(ct);
            return new PostgresBackendStore(dataSource, $"PostgreSQL database {settings.Database} on {settings.Host}:{settings.Port}",
                wait ?? TimeSpan.FromSeconds(2));
        }
        catch
        {
            await dataSource.DisposeAsync();
            throw;
        }
    }

    protected override void ReleaseConnections() => _dataSource.Dispose();

    protected override string SequenceInSql => "nextval('score_seq')";

    // The database commits concurrent transactions with one log flush between them, so several
    // batches committing at once beat one larger batch waiting for each flush in turn (a one-upload
    // transaction here: 10,500/s from 8 connections, 18,500/s from 16).
    protected override int Writers => 16;

    /// <summary>One binary COPY into the table, inside one transaction.</summary>
    public override async Task ImportScoresAsync(IEnumerable<ScoreRecord> scores, CancellationToken ct = default)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(ct);
        await using var transaction = await connection.BeginTransactionAsync(ct);
        var rows = InTimeOrder(scores);
        var seqs = await NextSequenceAsync(connection, transaction, rows.Length, ct);
        await using (var copy = await connection.BeginBinaryImportAsync(CopyScoresSql, ct))
        {
            for (var i = 0; i < rows.Length; i++)
            {
                var score = rows[i];
                await copy.StartRowAsync(ct);
                await copy.WriteAsync(score.GameCode, NpgsqlDbType.Text, ct);
                await copy.WriteAsync(score.RankName, NpgsqlDbType.Text, ct);
                await copy.WriteAsync(PeriodOf(score.Day), NpgsqlDbType.Bigint, ct);
                await copy.WriteAsync(score.KmAccount, NpgsqlDbType.Text, ct);
                await copy.WriteAsync(score.UserName, NpgsqlDbType.Text, ct);
                await copy.WriteAsync(score.UserHead, NpgsqlDbType.Integer, ct);
                await copy.WriteAsync(score.Score, NpgsqlDbType.Double, ct);
                await copy.WriteAsync(score.AchievedMs, NpgsqlDbType.Bigint, ct);
                await copy.WriteAsync(seqs[i], NpgsqlDbType.Bigint, ct);
            }
            await copy.CompleteAsync(ct);
        }
        await transaction.CommitAsync(ct);
        await ApplyImportedAsync(rows, seqs, ct);
    }

    protected override async Task<int> InsertAnalyticsAsync(DbConnection connection, DbTransaction transaction, IReadOnlyList<AnalyticsRow> rows, CancellationToken ct)
    {
        await using var command = new NpgsqlCommand(InsertAnalyticsSql, (NpgsqlConnection)connection, (NpgsqlTransaction)transaction);
        void Column<T>(string name, NpgsqlDbType type, Func<AnalyticsRow, T> value) =>
            command.Parameters.Add(new NpgsqlParameter(name, NpgsqlDbType.Array | type) { Value = rows.Select(value).ToArray() });
        Column("ids", NpgsqlDbType.Text, r => r.Id);
        Column("devices", NpgsqlDbType.Text, r => r.Device);
        Column("times", NpgsqlDbType.Bigint, r => r.TimeMs);
        Column("days", NpgsqlDbType.Bigint, r => RankingQuery.DayOf(r.TimeMs));
        Column("kinds", NpgsqlDbType.Text, r => r.Call);
        Column("names", NpgsqlDbType.Text, r => r.Name);
        Column("params", NpgsqlDbType.Text, r => r.ParamsJson);
        Column("stages", NpgsqlDbType.Text, r => r.Stage);
        Column("levels", NpgsqlDbType.Text, r => r.Level);
        Column("received", NpgsqlDbType.Bigint, r => r.ReceivedMs);
        return await command.ExecuteNonQueryAsync(ct);
    }

    // The driver waits up to its connect Timeout (15 s by default) for a free pooled connection; a
    // burst is told "busy" sooner.
    protected override async ValueTask<DbConnection> RentAsync(CancellationToken ct)
    {
        using var waiting = CancellationTokenSource.CreateLinkedTokenSource(ct);
        waiting.CancelAfter(_wait);
        try
        {
            return await _dataSource.OpenConnectionAsync(waiting.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or NpgsqlException or TimeoutException
                                  && waiting.IsCancellationRequested && !ct.IsCancellationRequested)
        {
            throw new StoreBusyException($"no database connection came free within {_wait.TotalSeconds:0.#} s", e);
        }
        catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.TooManyConnections or PostgresErrorCodes.CannotConnectNow)
        {
            // The database server itself has no connection left for us (other clients share it).
            throw new StoreBusyException("the database server has no connection free", e);
        }
    }

    // Back to the driver's pool.
    protected override void ReturnToPool(DbConnection connection) => connection.Dispose();

    // Read committed: each upsert waits for a competing one on the same row and then applies its rule
    // to the committed row, so no write fails for lack of a lock.
    protected override async ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct) =>
        await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);

    protected override async ValueTask<long[]> NextSequenceAsync(DbConnection connection, DbTransaction transaction, int count, CancellationToken ct)
    {
        await using var command = new NpgsqlCommand(NextSequenceSql, (NpgsqlConnection)connection, (NpgsqlTransaction)transaction);
        command.Parameters.AddWithValue("count", count);
        var numbers = new long[count];
        await using var reader = await command.ExecuteReaderAsync(ct);
        for (var i = 0; await reader.ReadAsync(ct); i++)
            numbers[i] = reader.GetInt64(0);
        return numbers;
    }

    // Repeatable read takes one snapshot for the whole transaction; read committed would take one per statement.
    protected override async ValueTask<DbTransaction> BeginSnapshotAsync(DbConnection connection, CancellationToken ct) =>
        await connection.BeginTransactionAsync(IsolationLevel.RepeatableRead, ct);
}
