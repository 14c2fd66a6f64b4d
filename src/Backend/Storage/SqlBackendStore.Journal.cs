using System.Collections.Concurrent;
using System.Data.Common;
using RingClash.Backend.Ranking;

namespace RingClash.Backend.Storage;

// The journal of index changes for a shared rank index. Each score write records the rankings and
// account it touches in its own transaction, under a random batch number; once the index has taken
// the write, the batch's rows are deleted with the next commit. A backend killed in between leaves
// them behind: a starting backend replays all of them before its places come from the index, and a
// running one replays those older than JournalAge, so no backend waits for the killed one to return.
public abstract partial class SqlBackendStore
{
    /// <summary>Journal rows older than this are taken for a dead writer's and replayed by whoever finds them.</summary>
    static readonly TimeSpan JournalAge = TimeSpan.FromSeconds(10);

    static readonly TimeSpan JournalSweep = TimeSpan.FromSeconds(5);

    /// <summary>Batches replayed per round: a batch holds at most two rows per upload.</summary>
    const int JournalBatchesPerRound = 16;

    /// <summary>Batches whose journal rows the next commit deletes, at most this many at a time.</summary>
    const int JournalDeletesPerCommit = 32;

    /// <summary>The journal's table in each store's own column types; also the index analytics intake looks devices up by.</summary>
    protected const string SqliteJournalSql = """
        CREATE TABLE IF NOT EXISTS rank_journal (
            batch      INTEGER NOT NULL,
            game_code  TEXT NOT NULL,
            rank_name  TEXT NOT NULL,
            period     INTEGER NOT NULL,
            km_account TEXT NOT NULL,
            written_ms INTEGER NOT NULL
        );
        """ + JournalIndexesSql;

    protected const string PostgresJournalSql = """
        CREATE TABLE IF NOT EXISTS rank_journal (
            batch      bigint NOT NULL,
            game_code  text NOT NULL,
            rank_name  text NOT NULL,
            period     bigint NOT NULL,
            km_account text NOT NULL,
            written_ms bigint NOT NULL
        );
        """ + JournalIndexesSql;

    const string JournalIndexesSql = """
        CREATE INDEX IF NOT EXISTS ix_rank_journal ON rank_journal (batch);
        CREATE INDEX IF NOT EXISTS ix_devices_imei ON devices (imei);
        """;

    const string JournalUploadSql = """
        INSERT INTO rank_journal (batch, game_code, rank_name, period, km_account, written_ms)
        VALUES (@batch, @game, @rank, @allTime, @account, @at), (@batch, @game, @rank, @day, @account, @at)
        """;

    const string JournalRemovalSql = """
        INSERT INTO rank_journal (batch, game_code, rank_name, period, km_account, written_ms)
        VALUES (@batch, @game, @rank, @period, @account, @at)
        """;

    const string DeleteJournalSql = "DELETE FROM rank_journal WHERE batch = @batch";

    const string ReadJournalSql = """
        SELECT batch, game_code, rank_name, period, km_account FROM rank_journal
        WHERE batch IN (SELECT DISTINCT batch FROM rank_journal WHERE written_ms < @before ORDER BY batch LIMIT @batches)
        """;

    readonly ConcurrentQueue<long> _appliedBatches = new();
    readonly CancellationTokenSource _sweeping = new();
    Task _sweep = Task.CompletedTask;

    /// <summary>The shared index writes are journaled for; null without one.</summary>
    ISharedRankIndex? Journaled => _index as ISharedRankIndex;

    static long NewBatch() => Random.Shared.NextInt64(1, long.MaxValue);

    /// <summary>The journal's own time: the wall clock, as its rows' age tells whether their writer is still there.</summary>
    static long JournalNowMs() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>The statements that delete the journal rows of batches the index has taken: run inside the next commit.</summary>
    List<(string Sql, (string, object)[] Values)> TakeJournalDeletes()
    {
        var deletes = new List<(string, (string, object)[])>();
        while (deletes.Count < JournalDeletesPerCommit && _appliedBatches.TryDequeue(out var batch))
            deletes.Add((DeleteJournalSql, [("@batch", batch)]));
        return deletes;
    }

    /// <summary>Hands committed rows to the index; once it has them the batch's journal rows may go.</summary>
    async Task ApplyJournaledAsync(IRankIndex index, long batch, IReadOnlyList<RankedScore> rows, CancellationToken ct)
    {
        if (await index.ApplyAsync(rows, ct) && batch != 0)
            _appliedBatches.Enqueue(batch);
    }

    void StartJournalSweep()
    {
        _sweep = Task.Run(async () =>
        {
            using var timer = new PeriodicTimer(JournalSweep);
            try
            {
                while (await timer.WaitForNextTickAsync(_sweeping.Token))
                {
                    try
                    {
                        await DeleteAppliedAsync(_sweeping.Token);
                        await ReplayJournalAsync(DateTimeOffset.UtcNow - JournalAge, _sweeping.Token);
                    }
                    catch (Exception e) when (e is DbException or StoreBusyException or InvalidOperationException)
                    {
                        // The store is busy or away: the next round tries again.
                    }
                }
            }
            catch (OperationCanceledException)
            {
            }
        });
    }

    void StopJournalSweep()
    {
        _sweeping.Cancel();
        _sweep.Wait();
        _sweeping.Dispose();
    }

    async Task DeleteAppliedAsync(CancellationToken ct)
    {
        while (TakeJournalDeletes() is { Count: > 0 } deletes)
        {
            using var lease = await LeaseAsync(ct);
            await using var transaction = await BeginWriteAsync(lease.Connection, ct);
            foreach (var (sql, values) in deletes)
            {
                await using var command = Command(lease.Connection, sql, values);
                command.Transaction = transaction;
                await command.ExecuteNonQueryAsync(ct);
            }
            await transaction.CommitAsync(ct);
        }
    }

    /// <summary>
    /// Sets the index's entry of every key journaled before <paramref name="before"/> to the stored
    /// one, then deletes those journal rows. A write applied to the index between the read and the
    /// replacement would be undone by it, so the keys are read again afterwards and replaced once
    /// more until two reads agree. False when the index could not take them (they stay journaled).
    /// </summary>
    async Task<bool> ReplayJournalAsync(DateTimeOffset before, CancellationToken ct)
    {
        if (Journaled is not { } index)
            return true;
        while (true)
        {
            var (batches, keys) = await ReadJournalAsync(before.ToUnixTimeMilliseconds(), ct);
            if (batches.Count == 0)
                return true;
            var entries = await ReadEntriesAsync(keys, ct);
            while (entries.Count > 0)
            {
                if (!await index.ReplaceAsync(entries, ct))
                    return false;
                var again = await ReadEntriesAsync([.. entries.Select(entry => (entry.Group, entry.Account))], ct);
                entries = [.. again.Where((entry, i) => entry != entries[i])];
            }
            // One batch per statement, outside any transaction: a batch found here may be in the queue
            // of deletes too, and two transactions deleting the same batches in turn could deadlock.
            using var lease = await LeaseAsync(ct);
            await using var delete = Command(lease.Connection, DeleteJournalSql, ("@batch", 0L));
            foreach (var batch in batches)
            {
                delete.Parameters[0].Value = batch;
                await delete.ExecuteNonQueryAsync(ct);
            }
        }
    }

    async Task<(List<long> Batches, List<(RankGroup, string)> Keys)> ReadJournalAsync(long beforeMs, CancellationToken ct)
    {
        var batches = new HashSet<long>();
        var keys = new HashSet<(RankGroup, string)>();
        using var lease = await LeaseAsync(ct);
        await using var command = Command(lease.Connection, ReadJournalSql, ("@before", beforeMs), ("@batches", JournalBatchesPerRound));
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
        {
            batches.Add(reader.GetInt64(0));
            keys.Add((new RankGroup(reader.GetString(1), reader.GetString(2), reader.GetInt64(3)), reader.GetString(4)));
        }
        return ([.. batches], [.. keys]);
    }

    /// <summary>Each key's entry as stored now, in the keys' order.</summary>
    async Task<List<StoredEntry>> ReadEntriesAsync(List<(RankGroup Group, string Account)> keys, CancellationToken ct)
    {
        var entries = new List<StoredEntry>(keys.Count);
        using var lease = await LeaseAsync(ct);
        await using var command = Command(lease.Connection, OwnScoreSql, ("@game", ""), ("@rank", ""), ("@period", 0L), ("@account", ""));
        foreach (var (group, account) in keys)
        {
            command.Parameters[0].Value = group.GameCode;
            command.Parameters[1].Value = group.RankName;
            command.Parameters[2].Value = group.Period;
            command.Parameters[3].Value = account;
            await using var reader = await command.ExecuteReaderAsync(ct);
            entries.Add(new StoredEntry(group, account, await reader.ReadAsync(ct) ? new RankKey(reader.GetDouble(0), reader.GetInt64(1), account) : null));
        }
        return entries;
    }
}
