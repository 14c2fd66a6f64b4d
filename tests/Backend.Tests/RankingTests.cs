/*
 * Checks score uploads and the "today" and "total" rankings through the HTTP API, on SQLite, on
 * PostgreSQL and on PostgreSQL with Redis. The abstract class holds the shared tests, and the
 * sealed classes at the end run them on one backend each; the SQLite and PostgreSQL ones also
 * check that the ranking queries are served by their index. A typical test registers guests, sends
 * scores with Upload, reads a board with Ranking and takes it apart with Rows and Self. Tests use
 * rank names of their own, so one test's scores cannot enter another's list, and some move the
 * backend's clock to reach a later time or day.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using RingClash.Backend.Http;
using RingClash.Backend.Storage;

namespace RingClash.Backend.Tests;

public abstract class RankingTests<TBackend>(TBackend backend) : PerStoreTests<TBackend>(backend) where TBackend : BackendFixture
{
    /// <summary>
    /// The score is passed as text so that a test controls its exact spelling, and the fields go
    /// into the body unescaped. Success is asserted here, so a test that expects a refusal has to
    /// post for itself.
    /// </summary>
    async Task Upload(string account, string name, string score, string rankName = "normal", string gameCode = BackendFixture.GameCode)
    {
        var reply = await Backend.PostForm("/app/v1/rank/upload",
            $"kmUdid={account}&userHead=3&userName={name}&rankName={rankName}&userScore={score}&mobileType=android&gameCode={gameCode}");
        Assert.Equal(0, reply.Code);
    }

    /// <summary>
    /// Takes "total" or "today" as the board. The account must be registered, or the reply's code
    /// is not 0 and the assertion fails.
    /// </summary>
    async Task<JsonElement> Ranking(string which, string account, string rankName = "normal")
    {
        // Through System.Uri, as the client builds it: a blank goes out as %20, a "+" as it is.
        var reply = await Backend.Get(Backend.AccountUrl(
            $"/app/v1/rank/{which}?kmUdid={account}&rankName={rankName}&mobileType=android&gameCode={BackendFixture.GameCode}"));
        Assert.Equal(0, reply.Code);
        return reply.Content;
    }

    /// <summary>
    /// Keeps the order of the reply without sorting, so comparing the rows also checks the order in
    /// which the backend ranked them.
    /// </summary>
    static (string Name, double Score, int Rank)[] Rows(JsonElement content) =>
        [.. content.GetProperty("list").EnumerateArray().Select(e =>
            (e.GetProperty("userName").GetString()!, e.GetProperty("userScore").GetDouble(), e.GetProperty("rank").GetInt32()))];

    /// <summary>
    /// An account without a score on the board comes back as rank 0 with score 0, which the tests
    /// compare as (0, 0.0).
    /// </summary>
    static (int Rank, double Score) Self(JsonElement content) =>
        (content.GetProperty("self").GetProperty("rank").GetInt32(), content.GetProperty("self").GetProperty("userScore").GetDouble());

    [Fact]
    public async Task Scores_as_the_game_writes_them_are_kept_and_each_rank_name_has_its_own_range()
    {
        var account = await Backend.NewGuestAccount("rank-format");
        // With G7 these become texts such as "99999.99", "1.234568E+07" and "1E+09", so both plain
        // and exponent notation have to be understood.
        float[] scores = [0f, 0.5f, 1234.5f, 99999.99f, 12345678f, 1e9f];
        // Each score gets its own rank name because a board keeps only an account's best; on a
        // shared one the lower values would be hidden behind 1e9.
        foreach (var (score, i) in scores.Select((s, i) => (s, i)))
            await Upload(account, "F", score.ToString("G7", System.Globalization.CultureInfo.InvariantCulture), "format-" + i);
        // Posted directly, since Upload would fail on the second reply. The first score lies
        // exactly on the lower bound and must be accepted; the second lies half a point above the
        // upper one.
        var signed = await Backend.PostForm("/app/v1/rank/upload",
            $"kmUdid={account}&userHead=3&userName=S&rankName=signed&userScore=-100&mobileType=android&gameCode={BackendFixture.GameCode}");
        var overSigned = await Backend.PostForm("/app/v1/rank/upload",
            $"kmUdid={account}&userHead=3&userName=S&rankName=signed&userScore=100.5&mobileType=android&gameCode={BackendFixture.GameCode}");

        foreach (var (score, i) in scores.Select((s, i) => (s, i)))
            Assert.Equal((1, (double)score), Self(await Ranking("total", account, "format-" + i)), new ScoreComparer());
        Assert.Equal(0, signed.Code);
        // Still -100: had the refused 100.5 been stored, it would have replaced it as the better
        // score.
        Assert.Equal((1, -100.0), Self(await Ranking("total", account, "signed")));
        Assert.Equal(AnswerCode.ScoreOutOfRange, overSigned.Code);
        Assert.Contains("\"signed\" accepts scores from -100 to 100", overSigned.Msg);
    }

    [Fact]
    public async Task The_list_read_again_shows_each_change_at_its_100_places_and_none_from_below()
    {
        const string rank = "listed";
        var accounts = await Task.WhenAll(Enumerable.Range(0, 110).Select(i => Backend.NewGuestAccount($"listed-{i}")));
        // Scores 1..110: the list holds 110 down to 11.
        foreach (var (account, i) in accounts.Select((a, i) => (a, i)))
            await Upload(account, $"n{i}", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), rank);
        // Every score differs, so the order is the scores'.
        string[] Expected(params (int Index, int Score)[] changes)
        {
            // Account i starts with score i + 1, changes overwrite single scores, and the names of
            // the best 100 remain. With (3, 500), n3 moves to the top and n10, whose 11 points
            // held the last place, drops out.
            var scores = accounts.Select((_, i) => i + 1).ToArray();
            foreach (var (index, score) in changes)
                scores[index] = score;
            return [.. scores.Select((score, i) => (Name: $"n{i}", Score: score)).OrderByDescending(r => r.Score).Take(100).Select(r => r.Name)];
        }
        Assert.Equal(Expected(), Rows(await Ranking("total", accounts[0], rank)).Select(r => r.Name));

        // Below the list: it stays as it was, while the writer's place moves (101 score higher, and n8 reached 9 first).
        await Upload(accounts[2], "n2", "9", rank);
        Assert.Equal(Expected(), Rows(await Ranking("total", accounts[2], rank)).Select(r => r.Name));
        Assert.Equal((103, 9.0), Self(await Ranking("total", accounts[2], rank)));
        // Into the list from below, a new name at the last place, and one pushed out: each shows at once.
        await Upload(accounts[3], "n3", "500", rank);
        Assert.Equal(Expected((3, 500)), Rows(await Ranking("total", accounts[0], rank)).Select(r => r.Name));
        // After n3 rose, n11 with 12 points holds place 100, which is index 99 below. Sending the
        // same 12 again changes the name alone.
        await Upload(accounts[11], "renamed", "12", rank);
        Assert.Equal("renamed", Rows(await Ranking("total", accounts[0], rank))[99].Name);
    }

    /// <summary>A float written with 7 significant digits comes back within that precision.</summary>
    sealed class ScoreComparer : IEqualityComparer<(int Rank, double Score)>
    {
        /// <summary>
        /// The tolerance grows with the score: 12345678 is sent as 1.234568E+07, which is off by 2
        /// where about 12 is allowed. For a score of 0 it shrinks to nothing, and the rank must
        /// match exactly.
        /// </summary>
        public bool Equals((int Rank, double Score) x, (int Rank, double Score) y) =>
            x.Rank == y.Rank && Math.Abs(x.Score - y.Score) <= Math.Abs(y.Score) * 1e-6;

        /// <summary>
        /// Only the rank is hashed, because two scores that count as equal may differ in their
        /// digits and would otherwise give different hashes.
        /// </summary>
        public int GetHashCode((int Rank, double Score) obj) => obj.Rank;
    }

    [Fact]
    public async Task Today_and_total_keep_each_accounts_best_highest_first()
    {
        var ann = await Backend.NewGuestAccount("rank-ann");
        var bob = await Backend.NewGuestAccount("rank-bob");
        var cy = await Backend.NewGuestAccount("rank-cy");
        var dee = await Backend.NewGuestAccount("rank-dee");
        var rank = "daily best";

        await Upload(ann, "Ann", "10", rank);
        // Ann sends 10, 30.5 and 20, so the best is neither her first nor her last upload; a board
        // that kept either of those would show it.
        await Upload(ann, "Ann", "30.5", rank);
        await Upload(ann, "Ann", "20", rank);
        await Upload(bob, "Bob", "25", rank);
        Backend.Clock.Advance(TimeSpan.FromMinutes(1));
        await Upload(dee, "Dee", "30.5", rank); // ties with Ann, reached later
        // Cy scores highest, but under another rank name and then under another game code. Neither
        // may show on this board, so Cy's own place below is (0, 0.0).
        await Upload(cy, "Cy", "99", "other");
        await Upload(cy, "Cy", "98", rank, gameCode: "5555555555");

        (string, double, int)[] dayOne = [("Ann", 30.5, 1), ("Dee", 30.5, 2), ("Bob", 25, 3)];
        Assert.Equal(dayOne, Rows(await Ranking("total", bob, rank)));
        Assert.Equal(dayOne, Rows(await Ranking("today", bob, rank)));
        Assert.Equal((3, 25.0), Self(await Ranking("total", bob, rank)));
        Assert.Equal((0, 0.0), Self(await Ranking("total", cy, rank)));

        // On the new day "today" holds only Bob's 5 and Ann has no place there, while "total"
        // keeps Bob at his 25 from the day before.
        Backend.Clock.Advance(TimeSpan.FromDays(1));
        await Upload(bob, "Bob", "5", rank);

        var today = await Ranking("today", ann, rank);
        Assert.Equal([("Bob", 5.0, 1)], Rows(today));
        Assert.Equal((0, 0.0), Self(today));
        Assert.Equal(dayOne, Rows(await Ranking("total", bob, rank)));
        Assert.Equal((2, 30.5), Self(await Ranking("total", dee, rank)));
    }

    [Fact]
    public async Task A_clock_moved_back_does_not_let_a_later_equal_score_outrank_an_earlier_one()
    {
        var first = await Backend.NewGuestAccount("clock-first");
        var later = await Backend.NewGuestAccount("clock-later");
        const string rank = "clock";

        await Upload(first, "First", "50", rank);
        // Later uploads second but at an earlier clock time, so breaking the tie by the recorded
        // clock time alone would put Later first. The clock then goes forward again, and both
        // boards are read at the time of the first upload.
        Backend.Clock.AdjustTime(Backend.Clock.GetUtcNow() - TimeSpan.FromHours(2));
        await Upload(later, "Later", "50", rank);
        Backend.Clock.Advance(TimeSpan.FromHours(2));

        foreach (var which in new[] { "total", "today" })
        {
            Assert.Equal([("First", 50.0, 1), ("Later", 50.0, 2)], Rows(await Ranking(which, later, rank)));
            Assert.Equal((2, 50.0), Self(await Ranking(which, later, rank)));
        }
    }

    [Fact]
    public async Task A_new_name_shows_in_the_list_read_next_even_when_the_score_keeps_its_place()
    {
        var ann = await Backend.NewGuestAccount("rename-ann");
        await Upload(ann, "Ann", "40", "rename");
        Assert.Equal([("Ann", 40.0, 1)], Rows(await Ranking("total", ann, "rename")));

        // The 10 is below Ann's 40, so the score must stay while the new name is still taken over,
        // on both boards.
        await Upload(ann, "Annie", "10", "rename");

        Assert.Equal([("Annie", 40.0, 1)], Rows(await Ranking("total", ann, "rename")));
        Assert.Equal([("Annie", 40.0, 1)], Rows(await Ranking("today", ann, "rename")));
    }

    [Fact]
    public async Task A_plus_in_a_rank_name_stays_a_plus_in_the_query()
    {
        var ann = await Backend.NewGuestAccount("plus-ann");
        await Upload(ann, "Ann", "1", "a+b");

        // A "+" in a query is often decoded as a blank. If that happened here, this read would
        // look for "a b" and find nothing; the next line shows that the name with a blank is a
        // different, empty board.
        Assert.Single(Rows(await Ranking("total", ann, "a+b")));
        Assert.Empty(Rows(await Ranking("total", ann, "a b")));
    }

    [Fact]
    public async Task The_list_stops_at_100_and_the_caller_still_learns_its_place()
    {
        var caller = await Backend.NewGuestAccount("long-list");
        var now = Backend.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        // Imported straight into the store, which spares 120 registrations and uploads. The scores
        // run from 1000 for P0 to 1119 for P119.
        await Backend.Host.Store.ImportScoresAsync(Enumerable.Range(0, 120).Select(i =>
            new ScoreRecord(BackendFixture.GameCode, "long", null, $"acct-{i}", $"P{i}", 0, 1000 + i, now)), TestContext.Current.CancellationToken);
        await Upload(caller, "Me", "1000.5", "long");

        var total = await Ranking("total", caller, "long");

        var rows = Rows(total);
        Assert.Equal(AccountApi.RankingSize, rows.Length);
        Assert.Equal(("P119", 1119.0, 1), rows[0]);
        // Place 100 lies 99 points below the top: 1119 - 99 = 1020, which is P20.
        Assert.Equal(("P20", 1020.0, 100), rows[^1]);
        // The caller's 1000.5 is beaten by 1001 to 1119, that is 119 scores, so its place is 120,
        // well below the end of the list.
        Assert.Equal((120, 1000.5), Self(total));
    }

    [Fact]
    public async Task Parallel_uploads_all_count()
    {
        var accounts = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Backend.NewGuestAccount($"par-{i}")));

        // Eighty uploads run at once, ten for each account, and may arrive in any order. If a
        // lower score could overwrite a higher one written at the same moment, an account would
        // end below its best.
        await Task.WhenAll(accounts.SelectMany((account, i) =>
            Enumerable.Range(1, 10).Select(s => Upload(account, $"N{i}", (i * 100 + s).ToString(CultureInfo.InvariantCulture), "parallel"))));

        var rows = Rows(await Ranking("total", accounts[0], "parallel"));
        // Account i ends at i * 100 + 10, from 710 for N7 down to 10 for N0. The accounts' ranges
        // do not overlap, so the order does not depend on which upload came first.
        Assert.Equal(Enumerable.Range(0, 8).Reverse().Select(i => ($"N{i}", i * 100 + 10.0)), rows.Select(r => (r.Name, r.Score)));
    }

    /// <summary>The ranking's statements with a value of the right type for each parameter.</summary>
    protected static readonly (string Name, object Value)[] RankingParameters =
    [
        ("@game", BackendFixture.GameCode), ("@rank", "normal"), ("@period", -1L), ("@limit", 100),
        ("@score", 500.0), ("@at", 0L), ("@account", "someone"),
    ];

    [Fact]
    public async Task Rankings_of_an_unknown_account_are_refused()
    {
        // Asked directly because Ranking asserts a successful reply, and this one must carry the
        // refusal's code.
        var reply = await Backend.Get(Backend.AccountUrl(
            $"/app/v1/rank/today?kmUdid=nobody&rankName=normal&mobileType=android&gameCode={BackendFixture.GameCode}"));

        Assert.Equal(AnswerCode.UnknownAccount, reply.Code);
    }
}

public sealed class SqliteRankingTests(BackendFixture backend) : RankingTests<BackendFixture>(backend)
{
    [Fact]
    public async Task Ranking_reads_walk_the_index_in_order()
    {
        foreach (var sql in new[] { SqlBackendStore.RankingListSql, SqlBackendStore.AheadCountSql })
        {
            // The fourth column of SQLite's query plan holds the readable description of a step.
            var plan = (await Backend.Query("EXPLAIN QUERY PLAN " + sql, RankingParameters)).Select(row => (string)row[3]).ToList();

            // SQLite reports a temporary B-tree when it has to sort for itself, so its absence
            // means that the rows already come in order from the index.
            Assert.All(plan, step => Assert.DoesNotContain("TEMP B-TREE", step));
            // Either form of index use will do, with or without a lookup in the table. The closing
            // word boundary keeps an index with a longer name from matching.
            Assert.Contains(plan, step => Regex.IsMatch(step, @"USING (COVERING )?INDEX ix_scores_rank\b"));
            Assert.DoesNotContain(plan, step => step.StartsWith("SCAN scores", StringComparison.Ordinal));
        }
    }
}

public sealed class PostgresRankingTests(PostgresBackend backend) : RankingTests<PostgresBackend>(backend)
{
    [Fact]
    public async Task Ranking_reads_walk_the_index_in_order()
    {
        // A sizeable group with fresh statistics, or the planner may rightly sort a table it thinks holds one row.
        await Backend.Host.Store.ImportScoresAsync(Enumerable.Range(0, 5000).Select(i =>
            new ScoreRecord(BackendFixture.GameCode, "plan", null, $"p{i}", "p", 0, i % 1000, i)), TestContext.Current.CancellationToken);
        await Backend.Query("ANALYZE scores");
        (string, object)[] parameters = [.. RankingParameters.Select(p => p.Name == "@rank" ? (p.Name, "plan") : p)];

        // The parameters are the shared ones with the rank name switched to "plan", so the planner
        // judges the group of 5000 rows imported above.
        foreach (var sql in new[] { SqlBackendStore.RankingListSql, SqlBackendStore.AheadCountSql })
        {
            // With table scans priced out, the plan shows whether the index serves the filter and the order by itself.
            var plan = string.Join("\n", await Backend.Column<string>("SET enable_seqscan = off; EXPLAIN " + sql, parameters));

            // A Sort step would mean that the index gave the rows but not their order, and
            // scores_pkey that the primary key was used instead; either fails the test.
            Assert.Contains("ix_scores_rank", plan);
            Assert.DoesNotContain("Sort", plan);
            Assert.DoesNotContain("scores_pkey", plan);
        }
    }
}

/// <summary>
/// Runs the shared tests alone, without a plan check. Ties, renames and the limit of 100 must come
/// out just as they do without Redis.
/// </summary>
public sealed class PostgresRedisRankingTests(PostgresRedisBackend backend) : RankingTests<PostgresRedisBackend>(backend);
