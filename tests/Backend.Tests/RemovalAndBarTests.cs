/*
 * Drives score removal, barring and CSV export through the console's HTTP API and checks the
 * outcome against the places the game's endpoints tell, the counts, the stored rows and the audit
 * log. The abstract class holds the shared tests and the helpers for uploads, places and console
 * tables, and each sealed subclass runs them on its own fixture. The PostgreSQL and Redis subclass
 * adds two tests of a rank index shared with other writers. Each test works in a ranking name of
 * its own, so its exact counts are not disturbed by rows the others leave on the same backend.
 * Within a test the steps build on one another and their order matters.
 */
using System.Globalization;
using System.Text;
using RingClash.Backend.Http;
using RingClash.Backend.Ranking;
using RingClash.Backend.Storage;

namespace RingClash.Backend.Tests;

/// <summary>
/// Removing scores and barring accounts through the console's API, with the scores uploaded and the
/// places read through the game's own endpoints, against each store.
/// </summary>
public abstract class RemovalAndBarTests<TBackend>(TBackend backend) : PerStoreTests<TBackend>(backend) where TBackend : BackendFixture
{
    protected const string Game = BackendFixture.GameCode;

    protected static CancellationToken Ct => TestContext.Current.CancellationToken;

    /// <summary>
    /// Builds a new caller on each use and reads the admin token from its file each time. The trim
    /// matters because white space around the token would otherwise go into what is sent.
    /// </summary>
    protected ConsoleCalls Console => new(Backend.Http, Backend.Host.AccountUrl, File.ReadAllText(Backend.Host.AdminTokenFile).Trim());

    /// <summary>
    /// The day number comes from the fixture's clock, not the machine's, so that rows imported for
    /// "today" fall on the day the backend itself works with.
    /// </summary>
    protected long Today => RankingQuery.DayOf(Backend.Clock.GetUtcNow().ToUnixTimeMilliseconds());

    protected Task<Reply> Upload(string account, string rank, double score) => Upload(Backend.Host, account, rank, score);

    /// <summary>An upload as the game sends it, to this or another backend.</summary>
    protected async Task<Reply> Upload(BackendHost host, string account, string rank, double score)
    {
        // The exact version policy keeps the client from negotiating anything above HTTP/1.0. The
        // form values are put in unescaped, so accounts and rank names must hold no "&", "=", "%"
        // or "+". The invariant culture keeps a decimal comma out of the score.
        using var request = new HttpRequestMessage(HttpMethod.Post, host.AccountUrl + "/app/v1/rank/upload")
        {
            Version = System.Net.HttpVersion.Version10,
            VersionPolicy = HttpVersionPolicy.RequestVersionExact,
            Content = new ByteArrayContent(Encoding.UTF8.GetBytes(
                $"kmUdid={account}&userHead=1&userName=n-{account}&rankName={rank}&userScore={score.ToString(CultureInfo.InvariantCulture)}&mobileType=android&gameCode={Game}")),
        };
        // ByteArrayContent sets no content type of its own, so it is added here, as the bare media
        // type without the charset that StringContent would append.
        request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/x-www-form-urlencoded");
        return await Backend.Send(request);
    }

    protected Task<int> GamePlace(string which, string account, string rank) => GamePlace(Backend.Host, which, account, rank);

    /// <summary>The caller's place as the game is told it ("today" or "total"), 0 without a score there.</summary>
    protected async Task<int> GamePlace(BackendHost host, string which, string account, string rank)
    {
        // The period goes into the path as it stands, so only the endpoint's own words work here.
        var reply = await Backend.Get($"{host.AccountUrl}/app/v1/rank/{which}?kmUdid={account}&rankName={rank}&mobileType=android&gameCode={Game}");
        // An account without a score is still answered with code 0, so a place of 0 means "not
        // ranked" and cannot come from a failed call.
        Assert.Equal(0, reply.Code);
        return reply.Content.GetProperty("self").GetProperty("rank").GetInt32();
    }

    /// <summary>The console's table of one period: each row's account and place, and the total it reports.</summary>
    protected async Task<(Dictionary<string, long> Places, long Total)> ConsoleTable(string rank, string period)
    {
        // Asks for up to 200 rows, so the places are complete only for a ranking that fits in one
        // page. The total is the console's own figure and is not counted from the rows.
        var page = (await Console.Get($"/ranking?gameCode={Game}&rankName={rank}&period={period}&limit=200")).Content;
        // ToDictionary throws on a repeated key, so an account listed twice in one period fails
        // the test here.
        return (page.GetProperty("rows").EnumerateArray().ToDictionary(r => r.GetProperty("kmAccount").GetString()!, r => r.GetProperty("place").GetInt64()),
            page.GetProperty("total").GetInt64());
    }

    /// <summary>The dropdown's counts of a ranking: all-time and today.</summary>
    async Task<(long Total, long Today)> Counts(string rank)
    {
        // Single fails both when the ranking is missing from the dropdown and when its name is
        // listed twice.
        var name = (await Console.Get("/rankings")).Content.EnumerateArray().Single(n => n.GetProperty("rankName").GetString() == rank);
        return (name.GetProperty("entries").GetInt64(), name.GetProperty("todayEntries").GetInt64());
    }

    /// <summary>The changes log's entries that name the account, newest first: (action, actor, detail).</summary>
    async Task<(string Action, string Actor, string Detail)[]> Audit(string account) =>
        [.. (await Backend.Query("SELECT action, actor, detail FROM console_audit ORDER BY seq DESC"))
            .Select(r => ((string)r[0], (string)r[1], (string)r[2])).Where(e => e.Item3.Contains(account, StringComparison.Ordinal))];

    /// <summary>
    /// Counts the account's rows in this ranking over all periods, all-time and daily alike.
    /// Reading Result does not block, since the continuation runs only once the query has ended.
    /// Convert takes whichever integer type the store returns for COUNT.
    /// </summary>
    Task<long> StoredRows(string rank, string account) =>
        Backend.Query("SELECT COUNT(*) FROM scores WHERE rank_name = @rank AND km_account = @account", ("@rank", rank), ("@account", account))
            .ContinueWith(rows => Convert.ToInt64(rows.Result.Single()[0], CultureInfo.InvariantCulture), TaskScheduler.Default);

    /// <summary>
    /// Walks one ranking through two removals. The counts (all-time, today) go from (4, 4) to (4,
    /// 3) when today's score is taken out, then to (3, 3) when every period is.
    /// </summary>
    [Fact]
    public async Task A_removal_takes_the_score_out_of_the_periods_asked_for_and_every_count_and_place_follows()
    {
        const string rank = "removal";
        var accounts = await Task.WhenAll(Enumerable.Range(0, 4).Select(i => Backend.NewGuestAccount($"removal-{i}")));
        // Two equal scores, the one with the greater id reached first: the game ranks it ahead, and so must the console.
        var (first, second) = string.CompareOrdinal(accounts[1], accounts[2]) > 0 ? (accounts[1], accounts[2]) : (accounts[2], accounts[1]);
        // Uploaded one at a time, because the order of arrival decides the tie at 50. As "first"
        // has the greater id, a tie broken by id would swap the two and be noticed.
        foreach (var (account, score) in new[] { (accounts[0], 90.0), (first, 50), (second, 50), (accounts[3], 10) })
            Assert.Equal(0, (await Upload(account, rank, score)).Code);
        // And a row of an older day still kept, which "every period" must find too.
        await Backend.Host.Store.ImportScoresAsync([new ScoreRecord(Game, rank, Today - 2, accounts[0], "old", 1, 70, 1)], Ct);

        // Compares the console's table with the game's answer for every account, in both periods,
        // before anything is removed.
        foreach (var period in new[] { "total", "today" })
        {
            var (places, total) = await ConsoleTable(rank, period);
            // The imported row belongs to a day of its own, so it adds to neither the all-time
            // count nor today's.
            Assert.Equal(4, total);
            foreach (var account in accounts)
                Assert.Equal(await GamePlace(period, account, rank), places[account]);
        }
        var before = (await ConsoleTable(rank, "total")).Places;
        // With 90 ahead of them, the two equal scores must take places 2 and 3 in order of
        // arrival, not share one.
        Assert.Equal((2L, 3L), (before[first], before[second]));

        // Today's ranking alone: the all-time score stays, and so does the older day's.
        var today = await Console.Post("/ranking/remove", new { gameCode = Game, rankName = rank, period = "today", kmAccount = accounts[0] });
        // One row is today's row alone. A count of 2 would mean that the removal reached into
        // another period.
        Assert.Equal(1, today.Content.GetProperty("rows").GetInt32());
        Assert.Equal((4L, 3L), await Counts(rank));
        Assert.Equal(0, await GamePlace("today", accounts[0], rank));
        // The account behind moves up from place 2 to 1 today, while the removed account still
        // leads the all-time ranking.
        Assert.Equal(1, await GamePlace("today", first, rank));
        Assert.Equal(1, await GamePlace("total", accounts[0], rank));

        // Every period: the all-time row and the older day's go together.
        var all = await Console.Post("/ranking/remove", new { gameCode = Game, rankName = rank, period = "all", kmAccount = accounts[0] });
        // Two rows, not three: today's row went with the removal before, which leaves the all-time
        // row and the one from two days ago.
        Assert.Equal(2, all.Content.GetProperty("rows").GetInt32());
        Assert.Equal(0L, await StoredRows(rank, accounts[0]));
        Assert.Equal((3L, 3L), await Counts(rank));
        var (after, afterTotal) = await ConsoleTable(rank, "total");
        Assert.Equal(3, afterTotal);
        Assert.Equal(0, await GamePlace("total", accounts[0], rank));
        // The remaining accounts must have closed up in the console just as in the game, where the
        // place of the removed one is now free.
        foreach (var account in accounts[1..])
            Assert.Equal(await GamePlace("total", account, rank), after[account]);

        // Once removed it is gone; a period the console does not know is refused.
        Assert.Equal(404, (await Console.Post("/ranking/remove", new { gameCode = Game, rankName = rank, period = "all", kmAccount = accounts[0] })).Status);
        // This account still has its scores, so the refusal can only come from the unknown period.
        Assert.Equal(400, (await Console.Post("/ranking/remove", new { gameCode = Game, rankName = rank, period = "week", kmAccount = first })).Status);
        // A removal is not a bar: the player may upload again.
        Assert.Equal(0, (await Upload(accounts[0], rank, 5)).Code);

        // Newest first, so index 0 is the removal from every period and index 1 the one from
        // today's. The list is exact: the repeated removal answered with 404 must have left no
        // entry.
        var audit = await Audit(accounts[0]);
        Assert.Equal(["remove score", "remove score"], audit.Select(e => e.Action));
        Assert.Contains("every period", audit[0].Detail);
        Assert.Contains("today's", audit[1].Detail);
        // The actor's name has a letter outside ASCII, so it must also come through the store
        // unharmed.
        Assert.All(audit, e => Assert.Equal("Zoë", e.Actor));
    }

    /// <summary>
    /// Follows one account through a bar, refused uploads and an unbar, beside twelve others whose
    /// scores must not be touched by any of it.
    /// </summary>
    [Fact]
    public async Task A_barred_account_vanishes_from_the_ranking_and_its_uploads_are_refused_until_it_is_unbarred()
    {
        const string rank = "barred";
        var cheat = await Backend.NewGuestAccount("bar-cheat", "Cheater");
        var others = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => Backend.NewGuestAccount($"bar-other-{i}")));
        Assert.Equal(0, (await Upload(cheat, rank, 9999)).Code);
        Assert.Equal(0, (await Upload(others[0], rank, 10)).Code);

        // The blanks around the reason are there to be trimmed: the list of bars and the audit
        // entry are checked below for the text without them.
        var barred = await Console.Post("/ranking/bar", new { gameCode = Game, rankName = rank, kmAccount = cheat, reason = "  speed hack, 9999 in 3 s  " });
        // One upload made two rows, the all-time one and today's, and the bar takes out both.
        Assert.Equal(2, barred.Content.GetProperty("removed").GetInt32());
        Assert.Equal(0, await GamePlace("total", cheat, rank));
        Assert.Equal(1, await GamePlace("total", others[0], rank));
        // Only the score of others[0] is left, as the eleven further accounts have not uploaded
        // yet.
        Assert.Equal(1L, (await ConsoleTable(rank, "today")).Total);

        // Its uploads are refused with their own code, even beside others' uploads committed with them; theirs are kept.
        var uploads = await Task.WhenAll(others.Select((o, i) => Upload(o, rank, 20 + i)).Append(Upload(cheat, rank, 50_000)));
        // The barred account's upload was appended last, so the last answer is its own and all the
        // ones before it belong to the others.
        var refusal = uploads[^1];
        // The refusal travels as HTTP 200 with its own code in the body, so looking at the status
        // alone would take it for a success.
        Assert.Equal((200, AnswerCode.BarredFromRanking), (refusal.Status, refusal.Code));
        Assert.Contains("barred", refusal.Msg);
        // The player learns of the bar but not of the reason, which is written for the console's
        // users.
        Assert.DoesNotContain("speed hack", refusal.Text);
        Assert.All(uploads[..^1], u => Assert.Equal(0, u.Code));
        Assert.Equal(0L, await StoredRows(rank, cheat));
        // All twelve others count in both periods, including others[0], whose 20 replaces its 10
        // without adding a row.
        Assert.Equal((others.Length, others.Length), ((await ConsoleTable(rank, "total")).Total, (await ConsoleTable(rank, "today")).Total));
        Assert.Equal(0, await GamePlace("today", cheat, rank));
        // The bar is of that ranking alone.
        Assert.Equal(0, (await Upload(cheat, rank + "-other", 1)).Code);

        var list = Assert.Single((await Console.Get($"/ranking/bars?gameCode={Game}&rankName={rank}")).Content.EnumerateArray());
        // The name listed is the one given when the account was made. The uploads sent a different
        // one, "n-" followed by the account.
        Assert.Equal((cheat, "Cheater", "speed hack, 9999 in 3 s", "Zoë"), (list.GetProperty("kmAccount").GetString(), list.GetProperty("userName").GetString(),
            list.GetProperty("reason").GetString(), list.GetProperty("actor").GetString()));
        // Equality to the millisecond holds only while the fixture's clock stands still between
        // the bar and this check.
        Assert.Equal(Backend.Clock.GetUtcNow().ToUnixTimeMilliseconds(), list.GetProperty("barredMs").GetInt64());

        // Refused, changing nothing: no reason, an unknown account, an unbar of one not barred.
        Assert.Equal(400, (await Console.Post("/ranking/bar", new { gameCode = Game, rankName = rank, kmAccount = others[1], reason = " " })).Status);
        // The reason is 201 characters long and is refused for its length, with the same status as
        // a blank one.
        Assert.Equal(400, (await Console.Post("/ranking/bar", new { gameCode = Game, rankName = rank, kmAccount = others[1], reason = new string('r', 201) })).Status);
        Assert.Equal(404, (await Console.Post("/ranking/bar", new { gameCode = Game, rankName = rank, kmAccount = "no-such-account", reason = "x" })).Status);
        // The account exists but is not barred, which is answered like an unknown one, with 404
        // and not 400.
        Assert.Equal(404, (await Console.Post("/ranking/unbar", new { gameCode = Game, rankName = rank, kmAccount = others[1], reason = "x" })).Status);
        // Here the account is barred and only the reason is missing, so unbarring needs a reason
        // just as barring does.
        Assert.Equal(400, (await Console.Post("/ranking/unbar", new { gameCode = Game, rankName = rank, kmAccount = cheat })).Status);
        // The one bar still stands: the refused calls neither added a bar nor lifted this one.
        Assert.Single((await Console.Get($"/ranking/bars?gameCode={Game}&rankName={rank}")).Content.EnumerateArray());

        Assert.Equal(0, (await Console.Post("/ranking/unbar", new { gameCode = Game, rankName = rank, kmAccount = cheat, reason = "appeal upheld" })).Code);
        Assert.Empty((await Console.Get($"/ranking/bars?gameCode={Game}&rankName={rank}")).Content.EnumerateArray());
        Assert.Equal(0, (await Upload(cheat, rank, 5)).Code);
        // Unbarring does not bring the removed scores back. With 9999 the account would lead, but
        // its new 5 stands behind the twelve scores of 20 to 31, at place 13.
        Assert.Equal(others.Length + 1, await GamePlace("total", cheat, rank));

        var audit = await Audit(cheat);
        // Exactly two entries: neither the refused upload nor the unbar without a reason was
        // logged for this account.
        Assert.Equal(["unbar account", "bar account"], audit.Select(e => e.Action));
        Assert.Contains("appeal upheld", audit[0].Detail);
        Assert.Contains("speed hack, 9999 in 3 s; 2 score rows removed", audit[1].Detail);
    }

    /// <summary>
    /// Checks that the export goes past the page limit, keeps the places of the unfiltered ranking
    /// and escapes what a spreadsheet would run.
    /// </summary>
    [Fact]
    public async Task A_ranking_comes_whole_as_csv_as_the_table_filters_it()
    {
        const string rank = "csv";
        // More rows than the largest page, and names a spreadsheet would misread.
        var rows = Enumerable.Range(0, 260).Select(i => new ScoreRecord(Game, rank, null, $"csv-{i:D3}", i % 2 == 0 ? $"even {i}" : $"odd {i}", i, 1000 - i, i))
            .Append(new ScoreRecord(Game, rank, null, "csv-formula", "=HYPERLINK(\"x\"),\"odd\"", 7, 0.5, 999))
            .Append(new ScoreRecord(Game, rank, Today, "csv-today", "odd today", 1, 3, 5));
        // A null day marks an all-time row. The last value of each record is its time in
        // milliseconds, and as all are below 1000, every row prints the first second of 1970.
        await Backend.Host.Store.ImportScoresAsync(rows, Ct);

        var (status, type, text) = await Csv($"/ranking?gameCode={Game}&rankName={rank}&period=total&search=ODD&format=csv");
        Assert.Equal((200, "text/csv"), (status, type));
        var lines = text.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        // The byte order mark is part of the expected text, so it must be the very first character
        // of the download.
        Assert.Equal("\uFEFFPlace,Name,Score,Head,Account,Reached (UTC)", lines[0]);
        // 130 of the 260 numbered names are odd, and the formula's name contains "odd" too, which
        // makes 131. The row of today also matches the search but belongs to another period.
        Assert.Equal(131, lines.Length - 1);
        // The search ignores case, and the place is that in the whole ranking: the first match is
        // at 2 because "even 0" with 1000 points is ahead of it.
        Assert.Equal("2,odd 1,999,1,csv-001,1970-01-01 00:00:00", lines[1]);
        Assert.Equal("260,odd 259,741,259,csv-259,1970-01-01 00:00:00", lines[130]);
        // An apostrophe before the "=" makes a spreadsheet take the cell as text. As the name
        // holds quotes and a comma, the field is quoted and its inner quotes are doubled.
        Assert.Equal("261,\"'=HYPERLINK(\"\"x\"\"),\"\"odd\"\"\",0.5,7,csv-formula,1970-01-01 00:00:00", lines[131]);

        var (_, _, todayText) = await Csv($"/ranking?gameCode={Game}&rankName={rank}&period=today&format=csv");
        Assert.Equal(["\uFEFFPlace,Name,Score,Head,Account,Reached (UTC)", "1,odd today,3,1,csv-today,1970-01-01 00:00:00"], todayText.Split("\r\n", StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(400, (await Console.Get($"/ranking?gameCode={Game}&rankName={rank}&period=week&format=csv")).Status);
    }

    /// <summary>
    /// Sends the request itself, with the admin token as bearer, because the answer is plain text
    /// and its media type is checked as well.
    /// </summary>
    async Task<(int Status, string? Type, string Text)> Csv(string path)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Backend.Host.AccountUrl + "/console/api" + path);
        request.Headers.Authorization = new("Bearer", File.ReadAllText(Backend.Host.AdminTokenFile).Trim());
        using var response = await Backend.Http.SendAsync(request, Ct);
        // Decoded from the raw bytes because ReadAsStringAsync would drop the byte order mark the
        // test looks for.
        var bytes = await response.Content.ReadAsByteArrayAsync(Ct);
        return ((int)response.StatusCode, response.Content.Headers.ContentType?.MediaType, Encoding.UTF8.GetString(bytes));
    }
}

/// <summary>
/// The test runner takes up the inherited tests once for each sealed class, so a test added to the
/// base runs on every store.
/// </summary>
public sealed class SqliteRemovalAndBarTests(BackendFixture backend) : RemovalAndBarTests<BackendFixture>(backend);

public sealed class PostgresRemovalAndBarTests(PostgresBackend backend) : RemovalAndBarTests<PostgresBackend>(backend);

/// <summary>The same on the shared rank index, and a second backend on that database and index.</summary>
public sealed class PostgresRedisRemovalAndBarTests(PostgresRedisBackend backend) : RemovalAndBarTests<PostgresRedisBackend>(backend)
{
    /// <summary>
    /// The second backend is already running when the bar is set through the first, so it must
    /// learn of the bar from what the two share.
    /// </summary>
    [Fact]
    public async Task Another_backend_sharing_the_index_refuses_a_barred_upload_and_tells_the_places_the_console_shows()
    {
        const string rank = "shared-bar";
        await using var hosts = new StartedHosts("ringclash-shared-bar-");
        // Both backends get the same clock as well as the same database and index, so that they
        // agree on which day "today" is.
        var other = await hosts.Start(new BackendOptions
        {
            PostgresConnectionString = Backend.ConnectionString,
            RedisConfiguration = StoreServers.Redis,
            Clock = Backend.Clock,
        });
        var accounts = await Task.WhenAll(Enumerable.Range(0, 3).Select(i => Backend.NewGuestAccount($"shared-bar-{i}")));
        // Gives the scores 100, 99 and 98. The bar then takes out the first account and the
        // removal the second, so only the third is left, at place 1.
        for (var i = 0; i < accounts.Length; i++)
            Assert.Equal(0, (await Upload(accounts[i], rank, 100 - i)).Code);

        Assert.Equal(0, (await Console.Post("/ranking/bar", new { gameCode = Game, rankName = rank, kmAccount = accounts[0], reason = "shared" })).Code);
        Assert.Equal(0, (await Console.Post("/ranking/remove", new { gameCode = Game, rankName = rank, period = "all", kmAccount = accounts[1] })).Code);

        // Places from the shared index on the other backend too, not counted in its SQL.
        await Poll.Until(() => other.RankIndexReady, "the other backend's rank index filled");
        // A score of 500 would lead the ranking, so an upload let through by mistake would also
        // show in the places below.
        var refused = await Upload(other, accounts[0], rank, 500);
        Assert.Equal(AnswerCode.BarredFromRanking, refused.Code);
        var (places, total) = await ConsoleTable(rank, "total");
        Assert.Equal(1, total);
        foreach (var which in new[] { "total", "today" })
        {
            Assert.Equal(0, await GamePlace(other, which, accounts[0], rank));
            Assert.Equal(0, await GamePlace(other, which, accounts[1], rank));
            Assert.Equal(places[accounts[2]], await GamePlace(other, which, accounts[2], rank));
        }
    }

    /// <summary>
    /// Puts an entry into the index that the database no longer backs, then waits for the backend
    /// to take it out again by itself.
    /// </summary>
    [Fact]
    public async Task An_upload_that_reaches_the_shared_index_after_a_bar_is_undone_by_the_journal_replay()
    {
        const string rank = "late-apply";
        var accounts = await Task.WhenAll(Enumerable.Range(0, 2).Select(i => Backend.NewGuestAccount($"late-apply-{i}")));
        foreach (var account in accounts)
            Assert.Equal(0, (await Upload(account, rank, 10)).Code);
        // The stray entry can show in the places only when they are read from the index, so it
        // must be filled first.
        await Poll.Until(() => Backend.Host.Store.IndexReady, "the rank index filled");
        Assert.Equal(0, (await Console.Post("/ranking/bar", new { gameCode = Game, rankName = rank, kmAccount = accounts[0], reason = "late" })).Code);

        // As if the barred account's last upload, committed just before the bar, had reached the index only now.
        var index = Backend.Host.Store.Index!;
        // Written straight to the index, past the store and its check for bars. The group's -1 is
        // the all-time ranking, and 500 puts the barred account ahead of the other's 10.
        Assert.True(await index.ApplyAsync([new RankedScore(new RankGroup(Game, rank, -1), new RankKey(500, long.MaxValue - 1, accounts[0]))], Ct));
        // Shows that the stray entry really counts. Without this check, the wait for place 1 could
        // pass with nothing undone.
        Assert.Equal(2, await GamePlace("total", accounts[1], rank));

        var place = await Poll.Read(() => GamePlace("total", accounts[1], rank), p => p == 1);
        Assert.Equal(1, place);
        Assert.Equal(1, (await ConsoleTable(rank, "total")).Places[accounts[1]]);
    }
}
