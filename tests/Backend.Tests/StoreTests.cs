/*
 * Checks ranking order, imports, saves, daily retention and day boundaries on the store of a
 * running backend, called without HTTP. The abstract class holds the shared tests, and the sealed
 * classes at the end run them against SQLite, PostgreSQL, and PostgreSQL with Redis. Tests use
 * ranking names of their own, so the rows of one do not enter the lists of another. The clock
 * belongs to the backend, so a test that moves it has to put it back.
 */
using System.Data.Common;
using RingClash.Backend.Storage;

namespace RingClash.Backend.Tests;

/// <summary>The store's own rules, called directly on the store the backend runs on.</summary>
public abstract class StoreTests<TBackend>(TBackend backend) : PerStoreTests<TBackend>(backend) where TBackend : BackendFixture
{
    protected const string Game = BackendFixture.GameCode;

    protected SqlBackendStore Store => Backend.Host.Store;

    protected static CancellationToken Ct => TestContext.Current.CancellationToken;

    /// <summary>
    /// Derives the user name from the account, so that lists which give only names can be checked
    /// by account. A null day puts the row in the all-time ranking, a number in the ranking of that
    /// day.
    /// </summary>
    static ScoreRecord Row(string rank, string account, double score, long atMs, long? day = null) =>
        new(Game, rank, day, account, "name of " + account, 1, score, atMs);

    [Fact]
    public async Task Places_go_by_score_then_first_reached_then_account_id_byte_by_byte()
    {
        const string rank = "order";
        // Four accounts tie on 50 at time 100, so the id's bytes decide: B (0x42), Z (0x5A), a
        // (0x61), é (0xC3 first in UTF-8). A collation by language or without case would order
        // them differently. "early" has the same score one millisecond sooner and so goes ahead of
        // them.
        await Store.ImportScoresAsync(
        [
            Row(rank, "acc-Z", 50, 100), Row(rank, "acc-a", 50, 100), Row(rank, "acc-é", 50, 100), Row(rank, "acc-B", 50, 100),
            Row(rank, "low", 10, 1), Row(rank, "early", 50, 99), Row(rank, "negative", -5, 0), Row(rank, "top", 70, 500),
            Row(rank, "daily", 99, 1, day: 20_000), Row("other", "elsewhere", 80, 1),
        ], Ct);
        string[] expected = ["top", "early", "acc-B", "acc-Z", "acc-a", "acc-é", "low", "negative"];
        var all = new RankingQuery(Game, rank, null, "nobody", 100);

        var page = await Store.GetRankingAsync(all, Ct);

        Assert.Equal(expected.Select(a => "name of " + a), page.List.Select(e => e.UserName));
        Assert.Equal(Enumerable.Range(1, expected.Length), page.List.Select(e => e.Rank));
        Assert.Equal(new SelfRank(0, 0), page.Self);
        // A player's own rank must match the place in the list, ties included, while "nobody"
        // above has no row and gets rank 0.
        for (var place = 1; place <= expected.Length; place++)
            Assert.Equal(place, (await Store.GetRankingAsync(all with { KmAccount = expected[place - 1] }, Ct)).Self.Rank);
        Assert.Equal(3, (await Store.GetRankingAsync(all with { Limit = 3 }, Ct)).List.Count);
        Assert.Equal(["name of daily"], (await Store.GetRankingAsync(all with { Day = 20_000 }, Ct)).List.Select(e => e.UserName));
    }

    [Fact]
    public async Task An_import_with_a_key_already_stored_or_repeated_writes_nothing()
    {
        await Store.ImportScoresAsync([Row("dup", "first", 1, 1)], Ct);
        var before = await Backend.RowCounts();

        // The new row precedes the stored one here, so unchanged row counts show that the whole
        // batch was undone. In the next batch neither row was stored before; the key repeats
        // within the batch itself.
        await Assert.ThrowsAnyAsync<DbException>(() => Store.ImportScoresAsync([Row("dup", "second", 2, 2), Row("dup", "first", 3, 3)], Ct));
        await Assert.ThrowsAnyAsync<DbException>(() => Store.ImportScoresAsync([Row("dup", "third", 2, 2), Row("dup", "third", 3, 3)], Ct));

        Assert.Equal(before, await Backend.RowCounts());
        Assert.Equal([1.0], (await Store.GetRankingAsync(new RankingQuery(Game, "dup", null, "first", 10), Ct)).List.Select(e => e.UserScore));
    }

    [Fact]
    public async Task Concurrent_saves_of_one_account_keep_its_best_and_when_that_was_first_reached()
    {
        const string rank = "race";
        var start = Backend.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        var scores = Enumerable.Range(1, 40).OrderBy(_ => Random.Shared.Next()).ToArray();

        // Score s is saved at start + s in shuffled order, so whichever save lands last, the best
        // must be 40, reached at start + 40. The save after them repeats 40 at start + 1000: it
        // replaces the name but not the time.
        await Task.WhenAll(scores.Select(s => Store.SaveScoreAsync(new ScoreUpload(Game, rank, "racer", $"try {s}", s, s), start + s, Ct)));
        await Store.SaveScoreAsync(new ScoreUpload(Game, rank, "racer", "again", 0, 40), start + 1000, Ct);

        // One save feeds both the all-time ranking (null) and its day's ranking, which is why two
        // times are expected from the table below.
        foreach (var day in new long?[] { null, RankingQuery.DayOf(start) })
        {
            var page = await Store.GetRankingAsync(new RankingQuery(Game, rank, day, "racer", 10), Ct);
            Assert.Equal([new RankEntry(1, "again", 0, 40)], page.List);
            Assert.Equal(new SelfRank(1, 40), page.Self);
        }
        // The equal score sent later did not move the time of the best.
        Assert.Equal([start + 40, start + 40], await Backend.Column<long>(
            "SELECT achieved_ms FROM scores WHERE rank_name = @rank AND km_account = 'racer'", ("@rank", rank)));
    }

    [Fact]
    public async Task A_daily_ranking_is_kept_for_the_retention_days_after_its_day_then_deleted()
    {
        const string rank = "retention";
        var start = Backend.Clock.GetUtcNow();
        var day = RankingQuery.DayOf(start.ToUnixTimeMilliseconds());
        await Store.SaveScoreAsync(new ScoreUpload(Game, rank, "keeper", "keeper", 0, 5), start.ToUnixTimeMilliseconds(), Ct);
        async Task<(int Daily, int Total)> Entries() =>
            ((await Store.GetRankingAsync(new RankingQuery(Game, rank, day, "keeper", 10), Ct)).List.Count,
             (await Store.GetRankingAsync(new RankingQuery(Game, rank, null, "keeper", 10), Ct)).List.Count);

        try
        {
            // With N retention days, a row of day D is still there on day D + N and gone after
            // pruning on D + N + 1. The all-time row stays through both rounds.
            Backend.Clock.AdjustTime(start.AddDays(BackendOptions.DefaultDailyRetentionDays));
            await Backend.Host.PruneOldDaysAsync(Ct);
            Assert.Equal((1, 1), await Entries());

            Backend.Clock.AdjustTime(start.AddDays(BackendOptions.DefaultDailyRetentionDays + 1));
            // At least one, not exactly one: pruning is not limited to this ranking and may delete
            // other daily rows as well.
            Assert.True(await Backend.Host.PruneOldDaysAsync(Ct) >= 1);
            Assert.Equal((0, 1), await Entries());
        }
        finally
        {
            // Restored even when an assertion fails, since other tests on this backend read the
            // same clock.
            Backend.Clock.AdjustTime(start);
        }
    }

    [Fact]
    public async Task A_score_counts_for_the_utc_day_it_was_saved_on()
    {
        const string rank = "midnight";
        var midnight = new DateTimeOffset(2026, 3, 15, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

        // The two saves are one millisecond apart but fall on days 20526 and 20527, counted from
        // the Unix epoch.
        await Store.SaveScoreAsync(new ScoreUpload(Game, rank, "late", "late", 0, 5), midnight - 1, Ct);
        await Store.SaveScoreAsync(new ScoreUpload(Game, rank, "early", "early", 0, 3), midnight, Ct);

        async Task<string[]> Names(long? day) =>
            [.. (await Store.GetRankingAsync(new RankingQuery(Game, rank, day, "x", 10), Ct)).List.Select(e => e.UserName)];
        Assert.Equal(["late"], await Names(RankingQuery.DayOf(midnight - 1)));
        Assert.Equal(["early"], await Names(RankingQuery.DayOf(midnight)));
        Assert.Equal(["late", "early"], await Names(null));
        // Days round down, not toward zero: -1 ms belongs to day -1, where plain integer division
        // would give 0.
        Assert.Equal((-1, 0), (RankingQuery.DayOf(-1), RankingQuery.DayOf(0)));
    }
}

public sealed class SqliteStoreTests(BackendFixture backend) : StoreTests<BackendFixture>(backend)
{
    // PostgreSQL keeps and empties its own log; SQLite's is the backend's to bound.
    [Fact]
    public async Task The_hourly_pruning_round_empties_the_sqlite_log_once_its_writes_are_in_the_database()
    {
        var path = Backend.Host.StoreLocation!;
        for (var i = 0; i < 50; i++)
            await Store.SaveScoreAsync(new ScoreUpload(Game, "wal", $"wal-{i}", "w", 0, i), Backend.Clock.GetUtcNow().ToUnixTimeMilliseconds(), Ct);
        // The log must hold something before the round, or finding it empty afterwards would prove
        // nothing.
        Assert.True(new FileInfo(path + "-wal").Length > 0);

        await Backend.Host.PruneOldDaysAsync(Ct);

        Assert.Equal(0, new FileInfo(path + "-wal").Length);
        // wal-49 saved the highest score, 49, so rank 1 read after the log was emptied shows that
        // the writes reached the database.
        Assert.Equal(1, (await Store.GetRankingAsync(new RankingQuery(Game, "wal", null, "wal-49", 100), Ct)).Self.Rank);
    }
}

public sealed class PostgresStoreTests(PostgresBackend backend) : StoreTests<PostgresBackend>(backend);

public sealed class PostgresRedisStoreTests(PostgresRedisBackend backend) : StoreTests<PostgresRedisBackend>(backend);
