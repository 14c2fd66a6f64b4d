/*
 * Backs the console's reads and changes: ranking pages and exports, score removals and bars,
 * registrations, analytics, parameter versions, update fetch counts and the audit log. A read
 * leases a connection, runs a constant text and maps its rows by column position, mostly through
 * ReadAll; reads whose several results must agree run inside one snapshot. A change leases a
 * connection, works in a write transaction and commits. Removals and bars then release the lease,
 * wait for DurableAsync, and only after that take the account out of the rank index. They share
 * DeleteScoresAsync and ForgetAsync, and write their audit entry in the same transaction as the
 * change.
 */
using System.Data.Common;
using System.Globalization;
using System.Runtime.CompilerServices;
using RingClash.Backend.Ranking;

namespace RingClash.Backend.Storage;

// The console's reads and changes, in the SQL text both stores share.
public abstract partial class SqlBackendStore
{
    /// <summary>
    /// Must equal the literal 86400000 in the SQL texts: GetRegistrationsAsync turns a day into
    /// milliseconds with this, and the text turns milliseconds back into days with the literal.
    /// </summary>
    const long MsPerDay = 86_400_000;

    const string RankingNamesSql = """
        SELECT game_code, rank_name, SUM(CASE WHEN period = -1 THEN 1 ELSE 0 END), SUM(CASE WHEN period = @today THEN 1 ELSE 0 END)
        FROM scores WHERE period = -1 OR period = @today
        GROUP BY game_code, rank_name ORDER BY game_code, rank_name
        """;

    // Places are counted over the whole ranking before the search narrows it, so a found row keeps its
    // place; in the game's own order (ties to the lower sequence number), so the place shown here is
    // the place the game is told.
    const string ConsoleRankingSql = """
        SELECT place, km_account, user_name, user_head, score, achieved_ms FROM (
            SELECT km_account, user_name, user_head, score, achieved_ms,
                   ROW_NUMBER() OVER (ORDER BY score DESC, seq, km_account) AS place
            FROM scores WHERE game_code = @game AND rank_name = @rank AND period = @period) ranked
        WHERE LOWER(user_name) LIKE @pattern ESCAPE '\'
        ORDER BY place LIMIT @limit OFFSET @offset
        """;

    // Without a search a page is a range of the ranking's index and its places follow from the offset:
    // no pass over the whole ranking.
    const string ConsoleRankingRangeSql = """
        SELECT @offset + ROW_NUMBER() OVER (ORDER BY score DESC, seq, km_account), km_account, user_name, user_head, score, achieved_ms FROM (
            SELECT km_account, user_name, user_head, score, achieved_ms, seq FROM scores
            WHERE game_code = @game AND rank_name = @rank AND period = @period
            ORDER BY score DESC, seq, km_account LIMIT @limit OFFSET @offset) page
        ORDER BY score DESC, seq, km_account
        """;

    const string ConsoleRankingTotalSql = "SELECT COUNT(*) FROM scores WHERE game_code = @game AND rank_name = @rank AND period = @period";

    /// <summary>
    /// The WHERE must select the same rows as ConsoleRankingSql, or the total would not fit the
    /// pages.
    /// </summary>
    const string ConsoleRankingCountSql = """
        SELECT COUNT(*) FROM scores
        WHERE game_code = @game AND rank_name = @rank AND period = @period AND LOWER(user_name) LIKE @pattern ESCAPE '\'
        """;

    /// <summary>
    /// Deletes within one period; the affected row count tells DeleteScoresAsync whether the
    /// account stood in it.
    /// </summary>
    const string RemoveScoreSql = """
        DELETE FROM scores WHERE game_code = @game AND rank_name = @rank AND period = @period AND km_account = @account
        """;

    // Each entry counts once under its kind and actor: the log's totals and its lists of kinds and
    // actors are read from these few rows, not from a million entries.
    protected const string AuditInsertSql = """
        INSERT INTO console_audit (at_ms, actor, action, detail) VALUES (@at, @actor, @action, @detail);
        INSERT INTO console_audit_counts (action, actor, entries) VALUES (@action, @actor, 1)
        ON CONFLICT (action, actor) DO UPDATE SET entries = console_audit_counts.entries + 1
        """;

    // A ranking's periods one at a time, each found in its index: no scan of the ranking's rows.
    const string NextPeriodSql = """
        SELECT period FROM scores WHERE game_code = @game AND rank_name = @rank AND period > @after
        ORDER BY period LIMIT 1
        """;

    /// <summary>
    /// For an unknown account the SELECT gives no row, so zero rows are affected and BarAsync can
    /// tell. Barring an account again replaces the reason, actor and time, and still counts as an
    /// affected row.
    /// </summary>
    const string BarSql = """
        INSERT INTO rank_bars (game_code, rank_name, km_account, reason, actor, barred_ms)
        SELECT @game, @rank, @account, @reason, @actor, @at WHERE EXISTS (SELECT 1 FROM accounts WHERE km_account = @account)
        ON CONFLICT (game_code, rank_name, km_account) DO UPDATE SET
            reason = excluded.reason, actor = excluded.actor, barred_ms = excluded.barred_ms
        """;

    /// <summary>
    /// Zero affected rows mean there was no bar, which UnbarAsync reports as false.
    /// </summary>
    const string UnbarSql = "DELETE FROM rank_bars WHERE game_code = @game AND rank_name = @rank AND km_account = @account";

    /// <summary>
    /// The LEFT JOIN keeps a bar whose account row cannot be found and shows it with an empty name.
    /// The newest bar comes first, and the account id settles equal times.
    /// </summary>
    const string ListBarsSql = """
        SELECT b.km_account, COALESCE(a.nikename, ''), b.reason, b.actor, b.barred_ms
        FROM rank_bars b LEFT JOIN accounts a ON a.km_account = b.km_account
        WHERE b.game_code = @game AND b.rank_name = @rank
        ORDER BY b.barred_ms DESC, b.km_account
        """;

    /// <summary>Records an entry; a store with writers in parallel makes them take turns, so ids commit in their order.</summary>
    protected virtual string AuditSql => AuditInsertSql;

    /// <summary>
    /// One row per pair of action and actor; GetAuditPageAsync adds them up for whatever filter is
    /// set.
    /// </summary>
    const string AuditCountsSql = "SELECT action, actor, entries FROM console_audit_counts";

    /// <summary>
    /// Each device gives a row (1, 0) and each account a row (0, 1), so one pass sums both. Three
    /// devices and two accounts created on day 2 (from 172800000 ms) give (2, 3, 2). A day with
    /// neither has no row.
    /// </summary>
    const string RegistrationsSql = """
        SELECT day, SUM(d), SUM(a) FROM (
            SELECT created_ms / 86400000 AS day, 1 AS d, 0 AS a FROM devices WHERE created_ms >= @from
            UNION ALL
            SELECT created_ms / 86400000 AS day, 0 AS d, 1 AS a FROM accounts WHERE created_ms >= @from) counted
        GROUP BY day ORDER BY day
        """;

    const string StoreAnalyticsSql = """
        INSERT INTO analytics (id, device, time_ms, day, kind, name, params, stage, level, received_ms)
        VALUES (@id, @device, @time, @day, @kind, @name, @params, @stage, @level, @received)
        ON CONFLICT (id) DO NOTHING
        """;

    // Players are the devices that started the level: those who reached it.
    const string FunnelSql = """
        SELECT level,
               SUM(CASE WHEN stage = 'start' THEN 1 ELSE 0 END),
               SUM(CASE WHEN stage = 'finish' THEN 1 ELSE 0 END),
               SUM(CASE WHEN stage = 'fail' THEN 1 ELSE 0 END),
               COUNT(DISTINCT CASE WHEN stage = 'start' THEN device END)
        FROM analytics
        WHERE day >= @from AND day <= @to AND stage IS NOT NULL
        GROUP BY level
        """;

    /// <summary>
    /// A device that failed one level four times gives a single row with the count 4. Records
    /// without a stage are left out, and the rows come in no set order.
    /// </summary>
    const string DeviceStagesSql = """
        SELECT device, level, stage, COUNT(*) FROM analytics
        WHERE day >= @from AND day <= @to AND stage IS NOT NULL
        GROUP BY device, level, stage
        """;

    /// <summary>
    /// Reads the event's records of all days; the id settles equal times, so the order is the same
    /// at each read.
    /// </summary>
    const string EventsSql = """
        SELECT device, time_ms, params FROM analytics WHERE kind = 'event' AND name = @name ORDER BY time_ms, id
        """;

    /// <summary>
    /// Both ends are included, so equal days delete exactly one day. Only the analytics rows go:
    /// device_days and the counts made from it stay, so activity and cohorts keep their numbers.
    /// </summary>
    const string DeleteAnalyticsSql = "DELETE FROM analytics WHERE day >= @from AND day <= @to";

    /// <summary>
    /// Records of this kind carry their count as text in the name column, which GetDroppedAsync
    /// parses.
    /// </summary>
    const string DroppedSql = """
        SELECT name FROM analytics WHERE day >= @from AND day <= @to AND kind = 'queueDropped'
        """;

    /// <summary>
    /// Lists a key once it has at least one saved version.
    /// </summary>
    const string ParameterKeysSql = "SELECT DISTINCT app_key FROM param_versions ORDER BY app_key";

    /// <summary>
    /// The highest number is the latest version. The column order is the one ReadVersion reads by
    /// position.
    /// </summary>
    const string LatestParametersSql = """
        SELECT app_key, version, author, note, created_ms, entries FROM param_versions
        WHERE app_key = @key ORDER BY version DESC LIMIT 1
        """;

    /// <summary>
    /// Selects the same columns in the same order as LatestParametersSql, so GetParametersAsync
    /// reads either with one mapping.
    /// </summary>
    const string ParameterVersionSql = """
        SELECT app_key, version, author, note, created_ms, entries FROM param_versions
        WHERE app_key = @key AND version = @version
        """;

    /// <summary>
    /// Leaves out entries, so a row has only five columns and must be read with withEntries false.
    /// </summary>
    const string ParameterVersionsSql = """
        SELECT app_key, version, author, note, created_ms FROM param_versions
        WHERE app_key = @key ORDER BY version DESC
        """;

    /// <summary>
    /// MAX without GROUP BY gives one row even when the key has no version yet: COALESCE turns its
    /// NULL into 0, and the first version is 1. After versions 1 to 4 the next is 5.
    /// </summary>
    const string SaveParametersSql = """
        INSERT INTO param_versions (app_key, version, entries, author, note, file_hash, created_ms)
        SELECT @key, COALESCE(MAX(version), 0) + 1, @entries, @author, @note, @hash, @now
        FROM param_versions WHERE app_key = @key
        RETURNING version
        """;

    /// <summary>
    /// Versions saved without a file hash are passed over: if version 3 has a hash and 4 and 5 have
    /// none, the hash of version 3 is returned.
    /// </summary>
    const string LastFileHashSql = """
        SELECT file_hash FROM param_versions WHERE app_key = @key AND file_hash IS NOT NULL
        ORDER BY version DESC LIMIT 1
        """;

    /// <summary>
    /// The first fetch of a path on a day inserts the count 1; each later one adds 1 to the stored
    /// count and replaces last_ms with its own time.
    /// </summary>
    const string CountFetchSql = """
        INSERT INTO update_fetches (product, path, day, fetches, last_ms) VALUES (@product, @path, @day, 1, @now)
        ON CONFLICT (product, path, day) DO UPDATE SET
            fetches = update_fetches.fetches + 1, last_ms = excluded.last_ms
        """;

    const string FetchesSql = """
        SELECT path, SUM(fetches), MAX(last_ms) FROM update_fetches
        WHERE product = @product AND day >= @from
        GROUP BY path ORDER BY SUM(fetches) DESC, path
        """;

    public async Task<IReadOnlyList<RankingName>> ListRankingNamesAsync(long today, CancellationToken ct = default)
    {
        using var lease = await LeaseAsync(ct);
        await using var command = Command(lease.Connection, RankingNamesSql, ("@today", today));
        // The type of a SUM or COUNT depends on the database and on the summed column, so it is
        // read untyped and converted, here and in the other reads of aggregates.
        return await ReadAll(command, r => new RankingName(r.GetString(0), r.GetString(1),
            Convert.ToInt64(r.GetValue(2), CultureInfo.InvariantCulture), Convert.ToInt64(r.GetValue(3), CultureInfo.InvariantCulture)), ct);
    }

    /// <summary>
    /// Gives one page together with the number of rows that match in all. An offset past the end
    /// gives an empty page with the full total.
    /// </summary>
    public async Task<ConsoleRankingPage> GetRankingPageAsync(
        string gameCode, string rankName, long? day, string search, int offset, int limit, CancellationToken ct = default)
    {
        using var lease = await LeaseAsync(ct);
        var connection = lease.Connection;
        // Count and rows are two statements; without one snapshot, an upload between them could
        // make the total disagree with the page.
        await using var transaction = await BeginSnapshotAsync(connection, ct);
        var group = RankingFilter(gameCode, rankName, day, search);
        var (countSql, rowsSql) = RankingSql(search);
        await using var count = Command(connection, countSql, group);
        var total = Convert.ToInt64(await count.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
        // Without a search, offset 50 and limit 25 number the page's rows 1 to 25 and add 50,
        // giving places 51 to 75. With a search, the places come from the whole ranking and may
        // have gaps.
        await using var page = Command(connection, rowsSql, [.. group, ("@limit", (long)limit), ("@offset", (long)offset)]);
        return new ConsoleRankingPage(total, await ReadAll(page, ReadRankEntry, ct));
    }

    /// <summary>
    /// Streams the ranking row by row instead of holding it in memory. The connection stays leased
    /// until the caller has finished or disposed the enumeration, so a slow caller keeps it that
    /// long.
    /// </summary>
    public async IAsyncEnumerable<ConsoleRankEntry> ReadRankingAsync(
        string gameCode, string rankName, long? day, string search, [EnumeratorCancellation] CancellationToken ct = default)
    {
        using var lease = await LeaseAsync(ct);
        // The largest limit and offset 0 make the paging text return every matching row, so an
        // export has the same order and places as the pages.
        await using var command = Command(lease.Connection, RankingSql(search).Rows,
            [.. RankingFilter(gameCode, rankName, day, search), ("@limit", long.MaxValue), ("@offset", 0L)]);
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
            yield return ReadRankEntry(reader);
    }

    /// <summary>The console's count and rows of a ranking: with a search, or the plain range of its index.</summary>
    static (string Count, string Rows) RankingSql(string search) =>
        search.Length == 0 ? (ConsoleRankingTotalSql, ConsoleRankingRangeSql) : (ConsoleRankingCountSql, ConsoleRankingSql);

    /// <summary>
    /// Uses the same test on the search as RankingSql, so the values fit the placeholders of the
    /// text chosen there; change the two together. The search may be empty but not null.
    /// </summary>
    static (string, object)[] RankingFilter(string gameCode, string rankName, long? day, string search) =>
        search.Length == 0
            ? [("@game", gameCode), ("@rank", rankName), ("@period", PeriodOf(day))]
            : [("@game", gameCode), ("@rank", rankName), ("@period", PeriodOf(day)), ("@pattern", ContainsPattern(search))];

    /// <summary>
    /// Both row texts of a ranking select these six columns in this order. The place is a computed
    /// column, so it is converted rather than read with a typed getter.
    /// </summary>
    static ConsoleRankEntry ReadRankEntry(DbDataReader r) => new(
        Convert.ToInt64(r.GetValue(0), CultureInfo.InvariantCulture), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetDouble(4), r.GetInt64(5));

    /// <summary>
    /// Returns how many score rows went, one for each period the account stood in; 0 means that
    /// nothing was changed or logged.
    /// </summary>
    public async Task<int> RemoveScoreAsync(string gameCode, string rankName, ScorePeriods periods, string kmAccount, AuditEntry audit, CancellationToken ct = default)
    {
        // One batch number covers all rows of this removal; 0 tells DeleteScoresAsync to write no
        // journal rows.
        var batch = Journaled is null ? 0 : NewBatch();
        List<RankGroup> left;
        using (var lease = await LeaseAsync(ct))
        {
            var connection = lease.Connection;
            await using var transaction = await BeginWriteAsync(connection, ct);
            left = await DeleteScoresAsync(connection, transaction, gameCode, rankName, kmAccount, periods, batch, ct);
            // Leaving here disposes the transaction without a commit, so a removal that found
            // nothing leaves no audit entry.
            if (left.Count == 0)
                return 0;
            // Written before the commit, so the deletion and its entry are stored together or not
            // at all.
            await RecordAsync(connection, transaction, audit, ct);
            await transaction.CommitAsync(ct);
        }
        // The lease has ended with the block above, so no connection is held during the wait. The
        // index is changed only afterwards, once the removal is durable.
        await DurableAsync(ct);
        await ForgetAsync(left, kmAccount, ct);
        return left.Count;
    }

    /// <summary>
    /// Returns null for an unknown account, otherwise the number of score rows removed. That may be
    /// 0: the bar still stands and is logged, as it also holds for uploads to come.
    /// </summary>
    public async Task<int?> BarAsync(RankBar bar, AuditEntry audit, CancellationToken ct = default)
    {
        var batch = Journaled is null ? 0 : NewBatch();
        List<RankGroup> left;
        using (var lease = await LeaseAsync(ct))
        {
            var connection = lease.Connection;
            await using var transaction = await BeginWriteAsync(connection, ct);
            // Uploads committing meanwhile finish first and their rows go below; later ones wait, then read the bar.
            if (BarLockSql is { } lockSql)
                await ExecuteAsync(connection, transaction, lockSql, ct);
            // Runs before the deletion because it also finds out whether the account exists. If it
            // does not, returning here disposes the transaction uncommitted and nothing has
            // changed.
            await using (var insert = Command(connection, BarSql, ("@game", bar.GameCode), ("@rank", bar.RankName), ("@account", bar.KmAccount),
                ("@reason", bar.Reason), ("@actor", bar.Actor), ("@at", bar.BarredMs)))
            {
                insert.Transaction = transaction;
                if (await insert.ExecuteNonQueryAsync(ct) == 0)
                    return null;
            }
            // A bar covers the ranking in all its periods, so every period is cleared, whereas
            // RemoveScoreAsync clears those the caller names.
            left = await DeleteScoresAsync(connection, transaction, bar.GameCode, bar.RankName, bar.KmAccount, ScorePeriods.All, batch, ct);
            // The number of rows is known only after the deletion, so it is added to the detail
            // here; an entry "x" is stored as "x; 3 score rows removed".
            await RecordAsync(connection, transaction, audit with { Detail = $"{audit.Detail}; {left.Count} score rows removed" }, ct);
            await transaction.CommitAsync(ct);
        }
        await DurableAsync(ct);
        await ForgetAsync(left, bar.KmAccount, ct);
        return left.Count;
    }

    /// <summary>
    /// Lifts the bar only: score rows deleted when it was set do not return, so the rank index
    /// needs no change. False means there was no bar, and nothing is logged.
    /// </summary>
    public async Task<bool> UnbarAsync(string gameCode, string rankName, string kmAccount, AuditEntry audit, CancellationToken ct = default)
    {
        using (var lease = await LeaseAsync(ct))
        {
            var connection = lease.Connection;
            await using var transaction = await BeginWriteAsync(connection, ct);
            await using (var delete = Command(connection, UnbarSql, ("@game", gameCode), ("@rank", rankName), ("@account", kmAccount)))
            {
                delete.Transaction = transaction;
                if (await delete.ExecuteNonQueryAsync(ct) == 0)
                    return false;
            }
            await RecordAsync(connection, transaction, audit, ct);
            await transaction.CommitAsync(ct);
        }
        await DurableAsync(ct);
        return true;
    }

    public async Task<IReadOnlyList<RankBar>> ListBarsAsync(string gameCode, string rankName, CancellationToken ct = default)
    {
        using var lease = await LeaseAsync(ct);
        await using var command = Command(lease.Connection, ListBarsSql, ("@game", gameCode), ("@rank", rankName));
        // The game and ranking are the same for every row, so they come from the arguments; the
        // columns that follow are account, name, reason, actor and time.
        return await ReadAll(command, r => new RankBar(gameCode, rankName, r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt64(4)), ct);
    }

    /// <summary>
    /// A statement that makes a bar wait for the score writes under way and holds later ones until it
    /// has committed, where write transactions do not take turns anyway; null where they do.
    /// </summary>
    protected virtual string? BarLockSql => null;

    /// <summary>
    /// Inside a write transaction: deletes the account's rows of the periods asked for, journaling each
    /// for a shared index under <paramref name="batch"/> (0: none); gives the rankings they were in.
    /// </summary>
    async Task<List<RankGroup>> DeleteScoresAsync(DbConnection connection, DbTransaction transaction,
        string gameCode, string rankName, string kmAccount, ScorePeriods periods, long batch, CancellationToken ct)
    {
        // Collects only the periods in which a row was really deleted; callers use it for the
        // returned count and for ForgetAsync.
        var left = new List<RankGroup>();
        await using var delete = Command(connection, RemoveScoreSql, ("@game", gameCode), ("@rank", rankName), ("@period", 0L), ("@account", kmAccount));
        delete.Transaction = transaction;
        // For every period the walk starts one below AllTime, because NextPeriodSql looks strictly
        // above its argument and would otherwise miss AllTime itself. With rows in -1, 20000 and
        // 20001 it visits those three, then gets null and ends. For a single period the loop runs
        // once.
        for (long? period = periods.Every ? await NextPeriodAsync(AllTime - 1) : PeriodOf(periods.Day);
             period is { } current;
             period = periods.Every ? await NextPeriodAsync(current) : null)
        {
            delete.Parameters[2].Value = current;
            // The walk gives the ranking's periods whoever has rows in them, so the account may be
            // missing from one; such a period is neither reported nor journaled.
            if (await delete.ExecuteNonQueryAsync(ct) == 0)
                continue;
            left.Add(new RankGroup(gameCode, rankName, current));
            // The journal row is in the same transaction as the deletion, so it exists exactly
            // when the deletion was committed.
            if (batch != 0)
                await ExecuteAsync(connection, transaction, JournalRemovalSql, ct,
                    ("@batch", batch), ("@game", gameCode), ("@rank", rankName), ("@period", current), ("@account", kmAccount), ("@at", JournalNowMs()));
        }
        return left;

        // Because the search goes strictly past the given period, it moves on even when the
        // deletion has just emptied that period. No later period gives null, which ends the loop.
        async Task<long?> NextPeriodAsync(long after) =>
            await ScalarAsync(connection, transaction, NextPeriodSql, ct, ("@game", gameCode), ("@rank", rankName), ("@after", after)) is { } found and not DBNull
                ? Convert.ToInt64(found, CultureInfo.InvariantCulture)
                : null;
    }

    /// <summary>
    /// After the commit, as for every accepted write: the rank index forgets the account in those
    /// rankings. An upload committed just before may still reach a shared index after this, from
    /// any backend, so the removal's journal rows are left for the sweep: its replay sets the
    /// index to what the store holds once more.
    /// </summary>
    async Task ForgetAsync(List<RankGroup> left, string kmAccount, CancellationToken ct)
    {
        if (_index is not { } index)
            return;
        foreach (var group in left)
            await index.RemoveAsync(group, kmAccount, ct);
    }

    public async Task<IReadOnlyList<RegistrationDay>> GetRegistrationsAsync(long fromDay, CancellationToken ct = default)
    {
        using var lease = await LeaseAsync(ct);
        // The day's first millisecond, so the whole first day is counted: day 2 starts at
        // 172800000.
        await using var command = Command(lease.Connection, RegistrationsSql, ("@from", fromDay * MsPerDay));
        return await ReadAll(command, r => new RegistrationDay(
            Convert.ToInt64(r.GetValue(0), CultureInfo.InvariantCulture), Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture), Convert.ToInt64(r.GetValue(2), CultureInfo.InvariantCulture)), ct);
    }

    // Devices are never deleted, so one found stays found.
    public async Task<bool> DeviceRegisteredAsync(string device, CancellationToken ct = default)
    {
        // Only devices that were found are remembered. An unknown one is looked up again at each
        // call, since it may register in the meantime.
        if (_knownDevices.ContainsKey(device))
            return true;
        if (!await ExistsAsync("SELECT 1 FROM devices WHERE imei = @id OR km_udid = @id LIMIT 1", device, ct))
            return false;
        // The set is emptied as a whole when it reaches its bound; that costs one more query per
        // device and never a wrong answer.
        if (_knownDevices.Count >= KnownAccountsKept)
            _knownDevices.Clear();
        _knownDevices.TryAdd(device, 0);
        return true;
    }

    /// <summary>
    /// The batch in one transaction, answered once it is on disk (the game then forgets the records);
    /// the id's primary key turns a repeat into nothing.
    /// </summary>
    public async Task<int> StoreAnalyticsAsync(IReadOnlyList<AnalyticsRow> rows, CancellationToken ct = default)
    {
        // An empty batch returns before a connection is leased or a write transaction opened.
        if (rows.Count == 0)
            return 0;
        int stored;
        using (var lease = await LeaseAsync(ct))
        {
            var connection = lease.Connection;
            await using var transaction = await BeginWriteAsync(connection, ct);
            stored = await InsertAnalyticsAsync(connection, transaction, rows, ct);
            // Takes all rows, repeats included: a device already counted on a day conflicts in
            // device_days and is not counted again. The day comes from the record's own time, the
            // upper limit from the time it was received.
            var seen = await RecordActivityAsync(connection, transaction, rows.Select(r => (r.Device, RankingQuery.DayOf(r.TimeMs), RankingQuery.DayOf(r.ReceivedMs))), ct);
            await transaction.CommitAsync(ct);
            // Only after the commit: had the transaction rolled back, the set would claim rows
            // that do not exist, and those sightings would be skipped later.
            RememberSeen(seen);
        }
        await DurableAsync(ct);
        return stored;
    }

    /// <summary>Records per multi-row insert: ten parameters each, well inside SQLite's limit per statement.</summary>
    const int AnalyticsRowsPerStatement = 100;

    /// <summary>
    /// Indexed by the number of records in the statement, from 1 to AnalyticsRowsPerStatement,
    /// hence the extra slot. A text is built at first use; two threads doing so at once build equal
    /// texts, so it does not matter whose stays.
    /// </summary>
    static readonly string[] AnalyticsInsertSql = new string[AnalyticsRowsPerStatement + 1];

    /// <summary>Multi-row inserts of up to <see cref="AnalyticsRowsPerStatement"/> records, each text kept parsed on its connection.</summary>
    protected virtual async Task<int> InsertAnalyticsAsync(DbConnection connection, DbTransaction transaction, IReadOnlyList<AnalyticsRow> rows, CancellationToken ct)
    {
        var stored = 0;
        // 250 records go out as statements of 100, 100 and 50, all in the caller's transaction.
        // Full statements share one text, and only the last may need another.
        for (var start = 0; start < rows.Count; start += AnalyticsRowsPerStatement)
        {
            var count = Math.Min(AnalyticsRowsPerStatement, rows.Count - start);
            var values = new (string, object)[count * 10];
            for (var i = 0; i < count; i++)
            {
                var row = rows[start + i];
                // The order must match the column list of the INSERT below. The day is derived
                // from the record's time, Call fills the kind column, and missing values become
                // DBNull, which ADO.NET needs for an SQL NULL.
                object[] columns =
                [
                    row.Id, row.Device, row.TimeMs, RankingQuery.DayOf(row.TimeMs), row.Call, row.Name,
                    (object?)row.ParamsJson ?? DBNull.Value, (object?)row.Stage ?? DBNull.Value, (object?)row.Level ?? DBNull.Value, row.ReceivedMs,
                ];
                for (var c = 0; c < columns.Length; c++)
                    values[i * 10 + c] = ($"@p{i * 10 + c}", columns[c]);
            }
            var sql = AnalyticsInsertSql[count] ??= "INSERT INTO analytics (id, device, time_ms, day, kind, name, params, stage, level, received_ms) VALUES "
                + string.Join(", ", Enumerable.Range(0, count).Select(i => "(" + string.Join(", ", Enumerable.Range(i * 10, 10).Select(p => $"@p{p}")) + ")"))
                + " ON CONFLICT (id) DO NOTHING";
            // Records whose id is already stored are not among the affected rows, so the sum
            // counts new ones only.
            stored += await KeptCommand(connection, transaction, sql, values).ExecuteNonQueryAsync(ct);
        }
        return stored;
    }

    /// <summary>
    /// Returns the number of records deleted. When an audit entry is given, it is written even if
    /// that number is 0, in the same transaction; with null the deletion goes unlogged.
    /// </summary>
    public async Task<long> DeleteAnalyticsAsync(long fromDay, long toDay, AuditEntry? audit, CancellationToken ct = default)
    {
        long deleted;
        using (var lease = await LeaseAsync(ct))
        {
            var connection = lease.Connection;
            await using var transaction = await BeginWriteAsync(connection, ct);
            await using (var delete = Command(connection, DeleteAnalyticsSql, ("@from", fromDay), ("@to", toDay)))
                deleted = await delete.ExecuteNonQueryAsync(ct);
            if (audit is not null)
            {
                await using var record = AuditCommand(connection, audit);
                await record.ExecuteNonQueryAsync(ct);
            }
            await transaction.CommitAsync(ct);
        }
        await DurableAsync(ct);
        return deleted;
    }

    public async Task<IReadOnlyList<FunnelLevel>> GetFunnelAsync(long fromDay, long toDay, CancellationToken ct = default)
    {
        using var lease = await LeaseAsync(ct);
        await using var command = Command(lease.Connection, FunnelSql, ("@from", fromDay), ("@to", toDay));
        // FunnelSql has no ORDER BY, so a caller that needs the levels in order must sort them.
        return await ReadAll(command, r => new FunnelLevel(r.GetString(0),
            Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture), Convert.ToInt64(r.GetValue(2), CultureInfo.InvariantCulture), Convert.ToInt64(r.GetValue(3), CultureInfo.InvariantCulture), Convert.ToInt64(r.GetValue(4), CultureInfo.InvariantCulture)), ct);
    }

    public async Task<IReadOnlyList<DeviceLevelStage>> GetDeviceStagesAsync(long fromDay, long toDay, CancellationToken ct = default)
    {
        using var lease = await LeaseAsync(ct);
        await using var command = Command(lease.Connection, DeviceStagesSql, ("@from", fromDay), ("@to", toDay));
        return await ReadAll(command, r => new DeviceLevelStage(r.GetString(0), r.GetString(1), r.GetString(2), Convert.ToInt64(r.GetValue(3), CultureInfo.InvariantCulture)), ct);
    }

    public async Task<IReadOnlyList<DeviceEvent>> GetEventsAsync(string name, CancellationToken ct = default)
    {
        using var lease = await LeaseAsync(ct);
        await using var command = Command(lease.Connection, EventsSql, ("@name", name));
        // An event may have been stored without parameters; its NULL becomes null here, as
        // GetString cannot read it.
        return await ReadAll(command, r => new DeviceEvent(r.GetString(0), Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture), r.IsDBNull(2) ? null : r.GetString(2)), ct);
    }

    public async Task<long> GetDroppedAsync(long fromDay, long toDay, CancellationToken ct = default)
    {
        using var lease = await LeaseAsync(ct);
        await using var command = Command(lease.Connection, DroppedSql, ("@from", fromDay), ("@to", toDay));
        // Text that is not a number counts as 0, and so does a negative number: "abc", "-5" and
        // "7" add up to 7.
        var counts = await ReadAll(command, r => long.TryParse(r.GetString(0), out var n) ? Math.Max(n, 0) : 0, ct);
        // A game's count is its own word: a sum past the largest count stays there rather than fail the page.
        return counts.Aggregate(0L, (sum, n) => n > long.MaxValue - sum ? long.MaxValue : sum + n);
    }

    public async Task<IReadOnlyList<string>> ListParameterAppKeysAsync(CancellationToken ct = default)
    {
        using var lease = await LeaseAsync(ct);
        await using var command = Command(lease.Connection, ParameterKeysSql);
        return await ReadAll(command, r => r.GetString(0), ct);
    }

    /// <summary>
    /// Without a version the latest is read. Null is returned when the key has no versions or not
    /// the one asked for.
    /// </summary>
    public async Task<ParameterVersion?> GetParametersAsync(string appKey, long? version = null, CancellationToken ct = default)
    {
        using var lease = await LeaseAsync(ct);
        await using var command = version is { } number
            ? Command(lease.Connection, ParameterVersionSql, ("@key", appKey), ("@version", number))
            : Command(lease.Connection, LatestParametersSql, ("@key", appKey));
        var found = await ReadAll(command, r => ReadVersion(r, withEntries: true), ct);
        return found.Count == 0 ? null : found[0];
    }

    /// <summary>
    /// Newest first and without the entries, which are null in each result; GetParametersAsync
    /// reads them for one version.
    /// </summary>
    public async Task<IReadOnlyList<ParameterVersion>> ListParameterVersionsAsync(string appKey, CancellationToken ct = default)
    {
        using var lease = await LeaseAsync(ct);
        await using var command = Command(lease.Connection, ParameterVersionsSql, ("@key", appKey));
        return await ReadAll(command, r => ReadVersion(r, withEntries: false), ct);
    }

    public async Task<long> SaveParametersAsync(string appKey, string entriesJson, string author, string note, string? fileHash, long nowMs, CancellationToken ct = default)
    {
        // Two saves at once in PostgreSQL may pick the same next number; the primary key refuses the
        // second, which then takes the number after.
        for (var attempt = 1; ; attempt++)
        {
            // SQLSTATE 23505 is a unique violation. Each try leases and begins anew, as PostgreSQL
            // accepts no further statements in a transaction after an error. The first four
            // collisions lead to another try; the fifth, like any other error, reaches the caller.
            try
            {
                using var lease = await LeaseAsync(ct);
                var connection = lease.Connection;
                await using var transaction = await BeginWriteAsync(connection, ct);
                await using var command = Command(connection, SaveParametersSql,
                    ("@key", appKey), ("@entries", entriesJson), ("@author", author), ("@note", note),
                    ("@hash", (object?)fileHash ?? DBNull.Value), ("@now", nowMs));
                // RETURNING gives the number that was really inserted, so no second query has to
                // guess it.
                var version = Convert.ToInt64(await command.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
                await transaction.CommitAsync(ct);
                // The number is handed out only once its version is durable.
                await DurableAsync(ct);
                return version;
            }
            catch (DbException e) when (e.SqlState == "23505" && attempt < 5)
            {
            }
        }
    }

    public async Task<string?> GetLastFileHashAsync(string appKey, CancellationToken ct = default)
    {
        using var lease = await LeaseAsync(ct);
        await using var command = Command(lease.Connection, LastFileHashSql, ("@key", appKey));
        // No matching row gives null from ExecuteScalarAsync, and so null here.
        return await command.ExecuteScalarAsync(ct) as string;
    }

    /// <summary>
    /// Counts one fetch under the day of nowMs. Unlike the other changes here it does not wait for
    /// DurableAsync, so returning means committed, not necessarily on disk.
    /// </summary>
    public async Task CountFetchAsync(string product, string path, long nowMs, CancellationToken ct = default)
    {
        using var lease = await LeaseAsync(ct);
        var connection = lease.Connection;
        await using var transaction = await BeginWriteAsync(connection, ct);
        await using var command = Command(connection, CountFetchSql,
            ("@product", product), ("@path", path), ("@day", RankingQuery.DayOf(nowMs)), ("@now", nowMs));
        await command.ExecuteNonQueryAsync(ct);
        await transaction.CommitAsync(ct);
    }

    public async Task<IReadOnlyList<FileFetches>> GetFetchesAsync(string product, long fromDay, CancellationToken ct = default)
    {
        using var lease = await LeaseAsync(ct);
        await using var command = Command(lease.Connection, FetchesSql, ("@product", product), ("@from", fromDay));
        return await ReadAll(command, r => new FileFetches(r.GetString(0), Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture), Convert.ToInt64(r.GetValue(2), CultureInfo.InvariantCulture)), ct);
    }

    /// <summary>
    /// For an entry that stands alone, in a transaction of its own; an entry about a change made
    /// here goes into that change's transaction instead.
    /// </summary>
    public async Task AddAuditAsync(AuditEntry entry, CancellationToken ct = default)
    {
        using var lease = await LeaseAsync(ct);
        var connection = lease.Connection;
        await using var transaction = await BeginWriteAsync(connection, ct);
        await using var command = AuditCommand(connection, entry);
        await command.ExecuteNonQueryAsync(ct);
        await transaction.CommitAsync(ct);
        await DurableAsync(ct);
    }

    /// <summary>
    /// Both cursors are exclusive. If after is given, before is ignored; with neither, the newest
    /// page is read. Entries come newest first in each case.
    /// </summary>
    public async Task<AuditPage> GetAuditPageAsync(AuditFilter filter, long? before, long? after, int limit, CancellationToken ct = default)
    {
        using var lease = await LeaseAsync(ct);
        var connection = lease.Connection;
        // Entries, place and totals come from separate statements; the snapshot keeps an entry
        // added meanwhile from shifting one against the others.
        await using var transaction = await BeginSnapshotAsync(connection, ct);
        // Going towards newer entries, they are read in ascending order so that the limit keeps
        // those next to the cursor, then reversed. With ids 1 to 10, after 4 and limit 3 this
        // reads 5, 6, 7 and shows 7, 6, 5; a descending read would give 10, 9, 8.
        var entries = after is { } newerThan
            ? (await ReadAuditAsync(connection, filter, newerThan, newer: true, limit, ct)).AsEnumerable().Reverse().ToList()
            : await ReadAuditAsync(connection, filter, before ?? long.MaxValue, newer: false, limit, ct);
        // The page's place is the count of matching entries newer than it: as deep as the page, never the whole log.
        var above = entries.Count > 0 ? entries[0].Id : before is { } b ? b - 1 : after ?? long.MaxValue;
        // For a page 7, 6, 5 of ten entries this counts 8, 9 and 10. An empty page has no first
        // entry, so its cursor stands in: before 5 counts from 5 up, after 5 counts from 6 up, and
        // with neither the count is 0.
        await using var count = Command(connection, $"SELECT COUNT(*) FROM console_audit WHERE seq > @cursor{AuditWhere(filter)}",
            [("@cursor", above), .. AuditValues(filter)]);
        var newerCount = Convert.ToInt64(await count.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
        await using var counts = Command(connection, AuditCountsSql);
        var kinds = await ReadAll(counts, r => (Action: r.GetString(0), Actor: r.GetString(1), Entries: Convert.ToInt64(r.GetValue(2), CultureInfo.InvariantCulture)), ct);
        // A filter left null is replaced by the row's own value and so matches every row.
        var total = kinds.Where(k => (filter.Action ?? k.Action) == k.Action && (filter.Actor ?? k.Actor) == k.Actor).Sum(k => k.Entries);
        // The place starts at 1, so three newer entries make it 4. The lists of actions and actors
        // ignore the filter, so the other choices stay on offer while one is set.
        return new AuditPage(entries, newerCount + 1, total,
            [.. kinds.Select(k => k.Action).Distinct().Order(StringComparer.Ordinal)], [.. kinds.Select(k => k.Actor).Distinct().Order(StringComparer.Ordinal)]);
    }

    /// <summary>
    /// Gives the entries with an id below before, newest first. Passing the last id received as the
    /// next before continues without gaps or repeats.
    /// </summary>
    public async Task<IReadOnlyList<AuditLine>> ListAuditAsync(AuditFilter filter, long before, int limit, CancellationToken ct = default)
    {
        using var lease = await LeaseAsync(ct);
        return await ReadAuditAsync(lease.Connection, filter, before, newer: false, limit, ct);
    }

    // The texts come from a fixed few; the filter's values are always parameters. Each shape has an
    // index that gives its entries in id order.
    static async Task<List<AuditLine>> ReadAuditAsync(DbConnection connection, AuditFilter filter, long cursor, bool newer, int limit, CancellationToken ct)
    {
        var sql = $"SELECT seq, at_ms, actor, action, detail FROM console_audit WHERE seq {(newer ? ">" : "<")} @cursor{AuditWhere(filter)} ORDER BY seq {(newer ? "ASC" : "DESC")} LIMIT @limit";
        await using var command = Command(connection, sql, [("@cursor", cursor), ("@limit", limit), .. AuditValues(filter)]);
        return await ReadAll(command, r => new AuditLine(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetString(3), r.GetString(4)), ct);
    }

    /// <summary>
    /// Each condition starts with AND because it always follows the comparison of seq. Null means
    /// no filter, while an empty string is a value to match.
    /// </summary>
    static string AuditWhere(AuditFilter filter) =>
        (filter.Action is null ? "" : " AND action = @action") + (filter.Actor is null ? "" : " AND actor = @actor");

    /// <summary>
    /// Makes the same null tests as AuditWhere, so exactly the parameters named in the text are
    /// supplied.
    /// </summary>
    static (string, object)[] AuditValues(AuditFilter filter) =>
        [.. filter.Action is { } action ? [("@action", (object)action)] : Array.Empty<(string, object)>(),
         .. filter.Actor is { } actor ? [("@actor", (object)actor)] : Array.Empty<(string, object)>()];

    /// <summary>
    /// One set of values serves the log entry and its count. AuditSql may be overridden, and a
    /// replacement must use these same four parameter names.
    /// </summary>
    DbCommand AuditCommand(DbConnection connection, AuditEntry entry) =>
        Command(connection, AuditSql, ("@at", entry.AtMs), ("@actor", entry.Actor), ("@action", entry.Action), ("@detail", entry.Detail));

    /// <summary>
    /// Joins the caller's transaction and does not commit, so the entry is stored only if the
    /// caller's change is.
    /// </summary>
    async Task RecordAsync(DbConnection connection, DbTransaction transaction, AuditEntry entry, CancellationToken ct)
    {
        await using var record = AuditCommand(connection, entry);
        record.Transaction = transaction;
        await record.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Column 5 exists only in the texts that select entries; withEntries must be false for
    /// ParameterVersionsSql, where reading it would fail.
    /// </summary>
    static ParameterVersion ReadVersion(DbDataReader r, bool withEntries) =>
        new(r.GetString(0), Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture), r.GetString(2), r.GetString(3), r.GetInt64(4), withEntries ? r.GetString(5) : null);

    /// <summary>A LIKE pattern that finds <paramref name="search"/> anywhere, its own wildcards taken literally.</summary>
    static string ContainsPattern(string search)
    {
        // Lowers only A to Z, as SQLite's own LOWER does, and leaves other letters as typed; the
        // texts compare the pattern with LOWER(user_name).
        var lower = string.Create(search.Length, search, static (span, s) =>
        {
            // In ASCII a small letter lies 32 above its capital: A is 65 and a is 97.
            for (var i = 0; i < s.Length; i++)
                span[i] = char.IsAsciiLetterUpper(s[i]) ? (char)(s[i] + 32) : s[i];
        });
        // The backslash is doubled first; done last, it would also double those just put before
        // the wildcards. A search for 50%_A becomes %50\%\_a%, which fits the ESCAPE clause in the
        // texts.
        return "%" + lower.Replace(@"\", @"\\").Replace("%", @"\%").Replace("_", @"\_") + "%";
    }

    /// <summary>
    /// Reads all rows into memory and closes the reader before returning, so the caller can run its
    /// next command on the same connection, as the ranking and audit pages do. No rows give an
    /// empty list, and the caller still owns the command.
    /// </summary>
    static async Task<List<T>> ReadAll<T>(DbCommand command, Func<DbDataReader, T> read, CancellationToken ct)
    {
        var rows = new List<T>();
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
            rows.Add(read(reader));
        return rows;
    }
}
