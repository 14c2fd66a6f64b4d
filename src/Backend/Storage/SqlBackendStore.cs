using System.Collections.Concurrent;
using System.Data.Common;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.CompilerServices;
using RingClash.Backend.Ranking;

namespace RingClash.Backend.Storage;

/// <summary>
/// What the SQLite and the PostgreSQL store share: the same tables, the same SQL text ("@name"
/// parameters suit both drivers) and the same steps. A store supplies its connections, its two kinds
/// of transaction and its schema. Every operation leases a connection of its own, so requests run in
/// parallel; writes that touch two rows do so in one transaction. Score uploads are written in group
/// commits (<see cref="ScoreWriteQueue"/>), and places come from a rank index when one is attached.
/// </summary>
public abstract partial class SqlBackendStore : IBackendStore, IConsoleStore
{
    /// <summary>Accounts found, kept so that the next request of each needs no query; past this many the list starts again.</summary>
    const int KnownAccountsKept = 200_000;

    readonly ScoreWriteQueue _writes;
    readonly ConcurrentDictionary<string, byte> _knownAccounts = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, byte> _knownDevices = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<RankGroup, KeptList> _lists = new();
    IRankIndex? _index;
    volatile bool _indexReady;

    protected SqlBackendStore() =>
        _writes = new ScoreWriteQueue(CommitScoresAsync, CommitsWaitForDisk ? null : () => DurableAsync(CancellationToken.None), Writers);

    /// <summary>The period value of the all-time ranking; daily rows carry their UTC day number.</summary>
    const long AllTime = -1;

    const string RegisterDeviceSql = """
        INSERT INTO devices (km_udid, game_code, imei, android_id, address, mobile_type, created_ms, seen_ms)
        VALUES (@udid, @game, @imei, @android, @address, @mobile, @now, @now)
        ON CONFLICT (game_code, imei) DO UPDATE SET
            android_id = excluded.android_id, address = excluded.address,
            mobile_type = excluded.mobile_type, seen_ms = excluded.seen_ms
        RETURNING km_udid
        """;

    const string RegisterGameSql = """
        INSERT INTO games (platform_id, platform_url, platform_version, name, mobile_type, updated_ms)
        VALUES (@id, @url, @version, @name, @mobile, @now)
        ON CONFLICT (platform_id) DO UPDATE SET
            platform_url = excluded.platform_url, platform_version = excluded.platform_version,
            name = excluded.name, mobile_type = excluded.mobile_type, updated_ms = excluded.updated_ms
        """;

    const string LoginSql = """
        INSERT INTO accounts (km_account, game_code, platform_type, platform_account, km_udid, nikename, head,
                              mobile_type, created_ms, seen_ms)
        VALUES (@account, @game, @type, @platformAccount, @udid, @nikename, @head, @mobile, @now, @now)
        ON CONFLICT (game_code, platform_type, platform_account) DO UPDATE SET
            km_udid = excluded.km_udid,
            nikename = CASE WHEN excluded.nikename <> '' THEN excluded.nikename ELSE accounts.nikename END,
            head = CASE WHEN excluded.head <> '' THEN excluded.head ELSE accounts.head END,
            mobile_type = excluded.mobile_type, seen_ms = excluded.seen_ms
        RETURNING km_account, nikename, head
        """;

    const string InsertScoreSql = """
        INSERT INTO scores (game_code, rank_name, period, km_account, user_name, user_head, score, achieved_ms, seq)
        VALUES (@game, @rank, @period, @account, @name, @head, @score, @at, @seq)
        """;

    /// <summary>
    /// An upload's all-time row and then its daily row (the all-time period, -1, sorts first), under
    /// one sequence number (<c>{0}</c>). A row found takes a better score with the new number and time;
    /// an equal or lower one keeps the old row's place; the name and head are always the latest.
    /// An account barred from the ranking writes nothing and gets no row back: the bar is read in the
    /// upload's own statement, so it costs no round trip and holds on every backend of the database.
    /// The WHERE also keeps SQLite from reading "ON CONFLICT" as the join's condition.
    /// </summary>
    const string UploadSqlFormat = """
        INSERT INTO scores (game_code, rank_name, period, km_account, user_name, user_head, score, achieved_ms, seq)
        SELECT @game, @rank, periods.period, @account, @name, @head, @score, @at, numbered.seq
        FROM (SELECT {0} AS seq) AS numbered,
             (SELECT CAST(@allTime AS bigint) AS period UNION ALL SELECT CAST(@day AS bigint)) AS periods
        WHERE NOT EXISTS (SELECT 1 FROM rank_bars AS bar
                          WHERE bar.game_code = @game AND bar.rank_name = @rank AND bar.km_account = @account)
        ORDER BY periods.period
        ON CONFLICT (game_code, rank_name, period, km_account) DO UPDATE SET
            user_name = excluded.user_name, user_head = excluded.user_head,
            achieved_ms = CASE WHEN excluded.score > scores.score THEN excluded.achieved_ms ELSE scores.achieved_ms END,
            seq = CASE WHEN excluded.score > scores.score THEN excluded.seq ELSE scores.seq END,
            score = CASE WHEN excluded.score > scores.score THEN excluded.score ELSE scores.score END
        RETURNING period, score, seq
        """;

    /// <summary>
    /// Highest first; a tie goes to whoever reached the score first, told by the server's sequence
    /// number (which only grows, whatever the clock does), then the account id. Served by ix_scores_rank.
    /// </summary>
    internal const string RankingListSql = """
        SELECT user_name, user_head, score FROM scores
        WHERE game_code = @game AND rank_name = @rank AND period = @period
        ORDER BY score DESC, seq, km_account
        LIMIT @limit
        """;

    const string OwnScoreSql = """
        SELECT score, seq FROM scores
        WHERE game_code = @game AND rank_name = @rank AND period = @period AND km_account = @account
        """;

    const string ReadScoresSql = """
        SELECT game_code, rank_name, period, km_account, score, seq FROM scores
        ORDER BY game_code, rank_name, period, score DESC, seq, km_account
        """;

    // Made once per database: it names what belongs to this store outside it (the Redis keys).
    const string StoreIdSql = """
        INSERT INTO meta (name, value) VALUES ('store_id', @id) ON CONFLICT (name) DO NOTHING;
        SELECT value FROM meta WHERE name = 'store_id';
        """;

    /// <summary>The table of the store's own settings.</summary>
    protected const string MetaSql = "CREATE TABLE IF NOT EXISTS meta (name text PRIMARY KEY, value text NOT NULL);";

    const string DeleteDaysBeforeSql = "DELETE FROM scores WHERE period >= 0 AND period < @day";

    // Two counts rather than one OR, so each is a short range of the index.
    internal const string AheadCountSql = """
        SELECT (SELECT COUNT(*) FROM scores
                WHERE game_code = @game AND rank_name = @rank AND period = @period AND score > @score)
             + (SELECT COUNT(*) FROM scores
                WHERE game_code = @game AND rank_name = @rank AND period = @period AND score = @score
                  AND (seq < @seq OR (seq = @seq AND km_account < @account)))
        """;

    /// <summary>
    /// Numbers the rows of a store made before the sequence column existed, in the order their
    /// times gave them, so the places stay as they were.
    /// </summary>
    protected const string NumberOldScoresSql = """
        UPDATE scores SET seq = numbered.n
        FROM (SELECT game_code, rank_name, period, km_account,
                     ROW_NUMBER() OVER (ORDER BY achieved_ms, km_account, game_code, rank_name, period) AS n
              FROM scores) AS numbered
        WHERE scores.game_code = numbered.game_code AND scores.rank_name = numbered.rank_name
          AND scores.period = numbered.period AND scores.km_account = numbered.km_account
        """;

    /// <summary>The ranking's index; the one on achieved_ms served the order before the sequence column.</summary>
    protected const string RankIndexSql = """
        DROP INDEX IF EXISTS ix_scores_order;
        CREATE INDEX IF NOT EXISTS ix_scores_rank ON scores (game_code, rank_name, period, score DESC, seq, km_account);
        """;

    public abstract string Location { get; }

    /// <summary>An open connection for one operation; it goes back through <see cref="ReturnToPool"/>.</summary>
    protected abstract ValueTask<DbConnection> RentAsync(CancellationToken ct);

    /// <summary>Takes back a rented connection once the operation, and any transaction on it, has ended.</summary>
    protected abstract void ReturnToPool(DbConnection connection);

    /// <summary>A transaction for the writes of one operation; it must not fail midway for lack of a lock.</summary>
    protected abstract ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct);

    /// <summary>A read-only transaction whose statements all see the same snapshot.</summary>
    protected abstract ValueTask<DbTransaction> BeginSnapshotAsync(DbConnection connection, CancellationToken ct);

    /// <summary>
    /// The next <paramref name="count"/> sequence numbers, in rising order, inside the write
    /// transaction: every number is larger than any handed out before, whatever the clock says.
    /// </summary>
    protected abstract ValueTask<long[]> NextSequenceAsync(DbConnection connection, DbTransaction transaction, int count, CancellationToken ct);

    /// <summary>
    /// Completes once every committed write is on disk; a write is answered only after it. For a
    /// store whose commit itself waits for the disk there is nothing left to do.
    /// </summary>
    protected virtual Task DurableAsync(CancellationToken ct) => Task.CompletedTask;

    /// <summary>Bounds the store's own log where it keeps one beside the database (SQLite's write-ahead log); run with the hourly pruning.</summary>
    public virtual Task CompactLogAsync(CancellationToken ct = default) => Task.CompletedTask;

    /// <summary>True where a commit returns only once it is on disk, so <see cref="DurableAsync"/> has nothing to wait for.</summary>
    protected virtual bool CommitsWaitForDisk => true;

    /// <summary>The index places come from, once <see cref="UseIndexAsync"/> has filled it; without one they are counted in SQL.</summary>
    public IRankIndex? Index => _index;

    /// <summary>True once places come from the index; false while it is filled (or there is none) and they are counted in SQL.</summary>
    public bool IndexReady => _indexReady;

    /// <summary>Writes the uploads still queued, then releases the connections. The index is the caller's to dispose.</summary>
    public void Dispose()
    {
        _writes.Stop();
        StopJournalSweep();
        ReleaseConnections();
        GC.SuppressFinalize(this);
    }

    protected abstract void ReleaseConnections();

    /// <summary>A random id made when the database was, the same for every backend on it.</summary>
    public async Task<string> StoreIdAsync(CancellationToken ct = default)
    {
        using var lease = await LeaseAsync(ct);
        string id;
        await using (var command = Command(lease.Connection, StoreIdSql, ("@id", BackendIds.New())))
            id = (string)(await command.ExecuteScalarAsync(ct))!;
        await DurableAsync(ct);
        return id;
    }

    /// <summary>True when the database answers a trivial query within <paramref name="wait"/>: for readiness checks.</summary>
    public async Task<bool> PingAsync(TimeSpan wait, CancellationToken ct)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(wait);
        try
        {
            using var lease = await LeaseAsync(timeout.Token);
            await using var command = Command(lease.Connection, "SELECT 1");
            return await command.ExecuteScalarAsync(timeout.Token) is not null;
        }
        catch (Exception e) when (e is OperationCanceledException or DbException or StoreBusyException or InvalidOperationException or TimeoutException)
        {
            return false;
        }
    }

    /// <summary>Uploads waiting for their group commit.</summary>
    public int QueuedScores => _writes.Depth;

    /// <summary>Called with each group commit's time, its flush included; set before serving.</summary>
    public Action<TimeSpan>? CommitTimed
    {
        get => _writes.Committed;
        set => _writes.Committed = value;
    }

    /// <summary>
    /// Fills the index from the stored scores, then takes places from it. Writes reach the index from
    /// the start, so the filling misses none; until it is done places are counted in SQL.
    /// </summary>
    public async Task UseIndexAsync(IRankIndex index, CancellationToken ct = default)
    {
        _index = index;
        await index.LoadAsync(ReadScoresAsync, ct);
        if (index is ISharedRankIndex)
        {
            // What a killed backend committed but never applied is replayed before a place is read.
            await ReplayJournalAsync(DateTimeOffset.MaxValue, ct);
            StartJournalSweep();
        }
        _lists.Clear();
        _indexReady = true;
    }

    public async Task<string> RegisterDeviceAsync(DeviceRegistration device, string newKmUdid, long nowMs, CancellationToken ct = default)
    {
        string kmUdid;
        using (var lease = await LeaseAsync(ct))
        {
            var connection = lease.Connection;
            await using var transaction = await BeginWriteAsync(connection, ct);
            await using (var command = Command(connection, RegisterDeviceSql,
                ("@udid", newKmUdid), ("@game", device.GameCode), ("@imei", device.Imei), ("@android", device.AndroidId),
                ("@address", device.Address), ("@mobile", device.MobileType), ("@now", nowMs)))
                kmUdid = (string)(await command.ExecuteScalarAsync(ct))!;
            var today = RankingQuery.DayOf(nowMs);
            var seen = await RecordActivityAsync(connection, transaction, [(kmUdid, today, today)], ct);
            await transaction.CommitAsync(ct);
            RememberSeen(seen);
        }
        await DurableAsync(ct);
        return kmUdid;
    }

    public async Task RegisterGameAsync(GameRegistration game, long nowMs, CancellationToken ct = default)
    {
        using var lease = await LeaseAsync(ct);
        var connection = lease.Connection;
        await using (var command = Command(connection, RegisterGameSql,
            ("@id", game.PlatformId), ("@url", game.PlatformUrl), ("@version", game.PlatformVersion),
            ("@name", game.Name), ("@mobile", game.MobileType), ("@now", nowMs)))
            await command.ExecuteNonQueryAsync(ct);
        await DurableAsync(ct);
    }

    public Task<bool> DeviceExistsAsync(string kmUdid, CancellationToken ct = default) =>
        ExistsAsync("SELECT 1 FROM devices WHERE km_udid = @id", kmUdid, ct);

    public async Task<AccountRecord> LoginAsync(AccountLogin login, string newKmAccount, long nowMs, CancellationToken ct = default)
    {
        using var lease = await LeaseAsync(ct);
        var connection = lease.Connection;
        await using var transaction = await BeginWriteAsync(connection, ct);
        await using var command = Command(connection, LoginSql,
            ("@account", newKmAccount), ("@game", login.GameCode), ("@type", login.PlatformType),
            ("@platformAccount", login.PlatformAccount), ("@udid", login.KmUdid), ("@nikename", login.Nikename),
            ("@head", login.Head), ("@mobile", login.MobileType), ("@now", nowMs));
        AccountRecord record;
        await using (var reader = await command.ExecuteReaderAsync(ct))
        {
            await reader.ReadAsync(ct);
            record = new AccountRecord(reader.GetString(0), reader.GetString(1), reader.GetString(2));
        }
        var today = RankingQuery.DayOf(nowMs);
        var seen = await RecordActivityAsync(connection, transaction, [(login.KmUdid, today, today)], ct);
        await transaction.CommitAsync(ct);
        RememberSeen(seen);
        await DurableAsync(ct);
        return record;
    }

    // Every upload and ranking read asks this first; accounts are never deleted, so one found stays found.
    public async Task<bool> AccountExistsAsync(string kmAccount, CancellationToken ct = default)
    {
        if (_knownAccounts.ContainsKey(kmAccount))
            return true;
        if (!await ExistsAsync("SELECT 1 FROM accounts WHERE km_account = @id", kmAccount, ct))
            return false;
        if (_knownAccounts.Count >= KnownAccountsKept)
            _knownAccounts.Clear();
        _knownAccounts.TryAdd(kmAccount, 0);
        return true;
    }

    public Task<bool> SaveScoreAsync(ScoreUpload score, long nowMs, CancellationToken ct = default) => _writes.SaveAsync(score, nowMs, ct);

    public async Task<int> DeleteDaysBeforeAsync(long day, CancellationToken ct = default)
    {
        int deleted;
        using (var lease = await LeaseAsync(ct))
        {
            var connection = lease.Connection;
            await using var transaction = await BeginWriteAsync(connection, ct);
            await using var command = Command(connection, DeleteDaysBeforeSql, ("@day", day));
            deleted = await command.ExecuteNonQueryAsync(ct);
            await transaction.CommitAsync(ct);
        }
        await DurableAsync(ct);
        if (_index is { } index)
            await index.DropDaysBeforeAsync(day, ct);
        foreach (var ranking in _lists.Keys)
            if (ranking.Period >= 0 && ranking.Period < day)
                _lists.TryRemove(ranking, out _);
        return deleted;
    }

    /// <summary>
    /// One group commit: every upload of the batch in its two rankings, one transaction. The
    /// uploads are written in account order, so that writers here and on other backends take row
    /// locks in the same order and never deadlock; one account's uploads keep the order they came
    /// in, and each writes its all-time row and then its daily row, under one sequence number.
    /// </summary>
    async Task CommitScoresAsync(IReadOnlyList<PendingScore> batch)
    {
        var ct = CancellationToken.None;
        var uploads = batch
            .Select((pending, i) => (Pending: pending, Index: i))
            .OrderBy(upload => upload.Pending.Score.GameCode, StringComparer.Ordinal)
            .ThenBy(upload => upload.Pending.Score.RankName, StringComparer.Ordinal)
            .ThenBy(upload => upload.Pending.Score.KmAccount, StringComparer.Ordinal)
            .ToArray();
        (string, object)[] Values(PendingScore pending, long? seq)
        {
            var score = pending.Score;
            (string, object)[] values =
            [
                ("@game", score.GameCode), ("@rank", score.RankName), ("@account", score.KmAccount), ("@name", score.UserName),
                ("@head", score.UserHead), ("@score", score.Score), ("@at", pending.NowMs), ("@allTime", AllTime),
                ("@day", RankingQuery.DayOf(pending.NowMs)),
            ];
            return seq is { } given ? [.. values, ("@seq", given)] : values;
        }

        // A shared index's keys are journaled with the write, and batches it has taken leave the journal.
        var batchNumber = Journaled is null ? 0 : NewBatch();
        var journal = batchNumber == 0 ? [] : TakeJournalDeletes();
        if (batchNumber != 0)
        {
            foreach (var (pending, _) in uploads)
            {
                var score = pending.Score;
                journal.Add((JournalUploadSql, [("@batch", batchNumber), ("@game", score.GameCode), ("@rank", score.RankName),
                    ("@allTime", AllTime), ("@account", score.KmAccount), ("@at", JournalNowMs()), ("@day", RankingQuery.DayOf(pending.NowMs))]));
            }
        }

        // Upload k's all-time row is row 2k, its daily row 2k + 1.
        var keys = new RankKey[uploads.Length * 2];
        using (var lease = await LeaseAsync(ct))
        {
            var connection = lease.Connection;
            if (SequenceInSql is not null)
            {
                // One round trip: the batch is its own transaction, and the database numbers the uploads.
                await using var statements = connection.CreateBatch();
                foreach (var (pending, _) in uploads)
                    statements.BatchCommands.Add(BatchCommand(statements, UploadSql, Values(pending, null)));
                // After the uploads, whose answers are read in order.
                foreach (var (sql, values) in journal)
                    statements.BatchCommands.Add(BatchCommand(statements, sql, values));
                await using var reader = await statements.ExecuteReaderAsync(ct);
                for (var k = 0; k < uploads.Length; k++, await reader.NextResultAsync(ct))
                    uploads[k].Pending.Barred = !await ReadKeysAsync(reader, keys, k, ct);
            }
            else
            {
                await using var transaction = await BeginWriteAsync(connection, ct);
                var seqs = await NextSequenceAsync(connection, transaction, batch.Count, ct);
                for (var k = 0; k < uploads.Length; k++)
                {
                    var command = KeptCommand(connection, transaction, UploadSql, Values(uploads[k].Pending, seqs[uploads[k].Index]));
                    await using var reader = await command.ExecuteReaderAsync(ct);
                    uploads[k].Pending.Barred = !await ReadKeysAsync(reader, keys, k, ct);
                }
                foreach (var (sql, values) in journal)
                    await KeptCommand(connection, transaction, sql, values).ExecuteNonQueryAsync(ct);
                await transaction.CommitAsync(ct);
            }
        }
        if (_index is { } index)
        {
            var stored = new List<RankedScore>(keys.Length);
            for (var i = 0; i < keys.Length; i++)
            {
                var pending = uploads[i / 2].Pending;
                if (pending.Barred)
                    continue;
                var score = pending.Score;
                var period = i % 2 == 0 ? AllTime : RankingQuery.DayOf(pending.NowMs);
                stored.Add(new RankedScore(new RankGroup(score.GameCode, score.RankName, period), keys[i] with { Account = score.KmAccount }));
            }
            await ApplyJournaledAsync(index, batchNumber, stored, ct);
        }
    }

    /// <summary>
    /// Where the database numbers the uploads itself, the SQL of the next number (taken once per
    /// upload); its group commits then go as one batch of statements in one round trip, their own
    /// transaction. Null: the store hands out the numbers with <see cref="NextSequenceAsync"/> inside
    /// a write transaction, and each upload's statement is run on its own.
    /// </summary>
    protected virtual string? SequenceInSql => null;

    [SuppressMessage("Performance", "CA1863", Justification = "Formatted once per store and kept in _uploadSql.")]
    string UploadSql => _uploadSql ??= string.Format(CultureInfo.InvariantCulture, UploadSqlFormat, SequenceInSql ?? "@seq");

    string? _uploadSql;

    /// <summary>How many group commits may run at once: one for a database with one writer.</summary>
    protected virtual int Writers => 1;

    static DbBatchCommand BatchCommand(DbBatch batch, string sql, (string Name, object Value)[] values)
    {
        var command = batch.CreateBatchCommand();
        command.CommandText = sql;
        Bind(command.Parameters, command.CreateParameter, values);
        return command;
    }

    // An upload's statement returns its two rows as stored, in either order, or none when the account is
    // barred (false); the keys' accounts are filled in later.
    static async Task<bool> ReadKeysAsync(DbDataReader reader, RankKey[] keys, int upload, CancellationToken ct)
    {
        var stored = false;
        while (await reader.ReadAsync(ct))
        {
            keys[upload * 2 + (reader.GetInt64(0) == AllTime ? 0 : 1)] = new RankKey(reader.GetDouble(1), reader.GetInt64(2), "");
            stored = true;
        }
        return stored;
    }

    public async Task<RankingPage> GetRankingAsync(RankingQuery query, CancellationToken ct = default)
    {
        (string, object)[] group = [("@game", query.GameCode), ("@rank", query.RankName), ("@period", PeriodOf(query.Day))];

        // The index holds the caller's entry: the place from it, and the list as read last while the
        // ranking stood as it stands now (no connection needed), or else once more from SQL.
        var ranking = new RankGroup(query.GameCode, query.RankName, PeriodOf(query.Day));
        if (_indexReady && _index is { } index && await index.FindAsync(ranking, query.KmAccount, ct) is { } found)
        {
            var self = new SelfRank((int)found.Ahead + 1, found.Key.Score);
            if (_lists.TryGetValue(ranking, out var kept) && kept.Version == found.Version && kept.Limit == query.Limit
                && query.Limit <= IRankIndex.ListedPlaces)
                return new RankingPage(kept.List, self);
            List<RankEntry> fresh;
            using (var reading = await LeaseAsync(ct))
                fresh = await ReadListAsync(reading.Connection, group, query.Limit, ct);
            _lists[ranking] = new KeptList(found.Version, query.Limit, fresh);
            return new RankingPage(fresh, self);
        }

        // Otherwise one snapshot, so the list and the caller's place agree.
        using var lease = await LeaseAsync(ct);
        var connection = lease.Connection;
        await using var transaction = await BeginSnapshotAsync(connection, ct);
        var list = await ReadListAsync(connection, group, query.Limit, ct);
        double ownScore;
        long seq;
        await using (var command = Command(connection, OwnScoreSql, [.. group, ("@account", query.KmAccount)]))
        {
            await using var reader = await command.ExecuteReaderAsync(ct);
            if (!await reader.ReadAsync(ct))
                return new RankingPage(list, new SelfRank(0, 0));
            ownScore = reader.GetDouble(0);
            seq = reader.GetInt64(1);
        }
        await using var count = Command(connection, AheadCountSql,
            [.. group, ("@score", ownScore), ("@seq", seq), ("@account", query.KmAccount)]);
        var ahead = Convert.ToInt64(await count.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
        return new RankingPage(list, new SelfRank((int)ahead + 1, ownScore));
    }

    /// <summary>A ranking's list as read from SQL once the index had reached <paramref name="Version"/>.</summary>
    sealed record KeptList(RankVersion Version, int Limit, List<RankEntry> List);

    static async Task<List<RankEntry>> ReadListAsync(DbConnection connection, (string, object)[] group, int limit, CancellationToken ct)
    {
        var list = new List<RankEntry>(Math.Min(limit, 128));
        await using var command = Command(connection, RankingListSql, [.. group, ("@limit", limit)]);
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
            list.Add(new RankEntry(list.Count + 1, reader.GetString(0), reader.GetInt32(1), reader.GetDouble(2)));
        return list;
    }

    /// <summary>One prepared insert, run for every row inside one transaction.</summary>
    public virtual async Task ImportScoresAsync(IEnumerable<ScoreRecord> scores, CancellationToken ct = default)
    {
        using var lease = await LeaseAsync(ct);
        var connection = lease.Connection;
        await using var transaction = await BeginWriteAsync(connection, ct);
        var rows = InTimeOrder(scores);
        var seqs = await NextSequenceAsync(connection, transaction, rows.Length, ct);
        await using var command = Command(connection, InsertScoreSql,
            ("@game", ""), ("@rank", ""), ("@period", 0L), ("@account", ""), ("@name", ""), ("@head", 0), ("@score", 0.0), ("@at", 0L), ("@seq", 0L));
        await command.PrepareAsync(ct);
        var values = command.Parameters;
        for (var i = 0; i < rows.Length; i++)
        {
            var score = rows[i];
            values[0].Value = score.GameCode;
            values[1].Value = score.RankName;
            values[2].Value = PeriodOf(score.Day);
            values[3].Value = score.KmAccount;
            values[4].Value = score.UserName;
            values[5].Value = score.UserHead;
            values[6].Value = score.Score;
            values[7].Value = score.AchievedMs;
            values[8].Value = seqs[i];
            await command.ExecuteNonQueryAsync(ct);
        }
        await transaction.CommitAsync(ct);
        await DurableAsync(ct);
        await ApplyImportedAsync(rows, seqs, ct);
    }

    /// <summary>Hands imported rows, once committed, to the index.</summary>
    protected async Task ApplyImportedAsync(ScoreRecord[] rows, long[] seqs, CancellationToken ct)
    {
        if (_index is not { } index)
            return;
        const int Chunk = 10_000;
        for (var start = 0; start < rows.Length; start += Chunk)
        {
            var chunk = new RankedScore[Math.Min(Chunk, rows.Length - start)];
            for (var i = 0; i < chunk.Length; i++)
            {
                var row = rows[start + i];
                chunk[i] = new RankedScore(new RankGroup(row.GameCode, row.RankName, PeriodOf(row.Day)), new RankKey(row.Score, seqs[start + i], row.KmAccount));
            }
            await index.ApplyAsync(chunk, ct);
        }
    }

    /// <summary>Every stored score in ranking order, for filling an index.</summary>
    async IAsyncEnumerable<RankedScore> ReadScoresAsync([EnumeratorCancellation] CancellationToken ct)
    {
        using var lease = await LeaseAsync(ct);
        await using var command = Command(lease.Connection, ReadScoresSql);
        await using var reader = await command.ExecuteReaderAsync(ct);
        var group = new RankGroup("", "", 0);
        while (await reader.ReadAsync(ct))
        {
            var (game, rank, period) = (reader.GetString(0), reader.GetString(1), reader.GetInt64(2));
            // Rows come ranking by ranking: one group value (and its texts) serves all of a ranking's rows.
            if (group.Period != period || group.RankName != rank || group.GameCode != game)
                group = new RankGroup(game, rank, period);
            yield return new RankedScore(group, new RankKey(reader.GetDouble(4), reader.GetInt64(5), reader.GetString(3)));
        }
    }
    /// <summary>
    /// Imported rows take their sequence numbers in the order of the times they carry (then account
    /// id byte by byte), so equal imported scores rank as those times say.
    /// </summary>
    protected static ScoreRecord[] InTimeOrder(IEnumerable<ScoreRecord> scores)
    {
        var rows = scores.ToArray();
        Array.Sort(rows, (a, b) =>
        {
            var order = a.AchievedMs.CompareTo(b.AchievedMs);
            if (order == 0)
                order = RankKey.CompareBytes(a.KmAccount, b.KmAccount);
            if (order == 0)
                order = RankKey.CompareBytes(a.GameCode, b.GameCode);
            if (order == 0)
                order = RankKey.CompareBytes(a.RankName, b.RankName);
            return order != 0 ? order : PeriodOf(a.Day).CompareTo(PeriodOf(b.Day));
        });
        return rows;
    }

    protected static long PeriodOf(long? day) => day ?? AllTime;

    async ValueTask<Lease> LeaseAsync(CancellationToken ct) => new(this, await RentAsync(ct));

    async Task<bool> ExistsAsync(string sql, string id, CancellationToken ct)
    {
        using var lease = await LeaseAsync(ct);
        var connection = lease.Connection;
        await using var command = Command(connection, sql, ("@id", id));
        return await command.ExecuteScalarAsync(ct) is not null;
    }

    /// <summary>
    /// The connection's command for this text, made on first use and kept with it, its parameters set
    /// to these values (same names, same order each time). A kept command stays parsed, where a new
    /// one's text is parsed again. The caller does not dispose it; it goes with its connection.
    /// </summary>
    protected static DbCommand KeptCommand(DbConnection connection, DbTransaction transaction, string sql, (string Name, object Value)[] parameters)
    {
        var kept = KeptCommands.GetOrCreateValue(connection);
        if (kept.TryGetValue(sql, out var command))
        {
            for (var p = 0; p < parameters.Length; p++)
                command.Parameters[p].Value = parameters[p].Value;
        }
        else
        {
            command = Command(connection, sql, parameters);
            kept[sql] = command;
        }
        command.Transaction = transaction;
        return command;
    }

    // A connection serves one operation at a time, so its own table needs no lock.
    static readonly ConditionalWeakTable<DbConnection, Dictionary<string, DbCommand>> KeptCommands = new();

    /// <summary>A command with its parameters bound by name.</summary>
    internal static DbCommand Command(DbConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        Bind(command.Parameters, command.CreateParameter, parameters);
        return command;
    }

    static void Bind(DbParameterCollection into, Func<DbParameter> create, (string Name, object Value)[] parameters)
    {
        foreach (var (name, value) in parameters)
        {
            var parameter = create();
            parameter.ParameterName = name;
            parameter.Value = value;
            into.Add(parameter);
        }
    }

    /// <summary>A rented connection; disposing it returns the connection, after the commands and transaction declared later.</summary>
    readonly struct Lease(SqlBackendStore store, DbConnection connection) : IDisposable
    {
        public DbConnection Connection => connection;

        public void Dispose() => store.ReturnToPool(connection);
    }
}
