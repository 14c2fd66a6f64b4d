/*
 * Drives the maker console's HTTP API and the game endpoints that feed it, then checks the
 * replies, the stored state and what the game is served. Most console requests go through Get and
 * Post to Call, which adds the admin token and an actor name; requests without a token, for pages
 * or for a download are built directly. The store outlives a single test, so tests keep to their
 * own app keys, names or days, or compare counts before and after. The abstract class holds the
 * tests, and two sealed classes at the end run them on SQLite and PostgreSQL.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using RingClash.Backend.MakerConsole;
using RingClash.Backend.Storage;

namespace RingClash.Backend.Tests;

/// <summary>The console's API against each store, called as the console page calls it.</summary>
public abstract class ConsoleApiTests<TBackend>(TBackend backend) : PerStoreTests<TBackend>(backend) where TBackend : BackendFixture
{
    const string Key = BackendOptions.DefaultAppKey;

    /// <summary>
    /// Read from the host's token file on each use; Trim drops a line end that would not be valid
    /// in a header.
    /// </summary>
    string Token => File.ReadAllText(Backend.Host.AdminTokenFile).Trim();

    /// <summary>
    /// Sends one console request with the token and an actor. When both json and bytes are given,
    /// bytes win, because they replace the content set before.
    /// </summary>
    async Task<Reply> Call(HttpMethod method, string path, string? json = null, string? token = null, byte[]? bytes = null)
    {
        using var request = new HttpRequestMessage(method, Backend.AccountUrl(path));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token ?? Token);
        // HttpClient refuses non-ASCII header text by default, so the name travels
        // percent-encoded, as Zo%C3%AB. The audit and version tests expect it back as "Zoë", which
        // proves that the server decodes it.
        request.Headers.Add(ConsoleAccess.ActorHeader, Uri.EscapeDataString("Zoë"));
        if (json is not null)
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        if (bytes is not null)
            request.Content = new ByteArrayContent(bytes);
        return await Backend.Send(request);
    }

    Task<Reply> Get(string path) => Call(HttpMethod.Get, path);

    /// <summary>
    /// The property names of the anonymous body go out exactly as written in the test, so renaming
    /// one changes the request.
    /// </summary>
    Task<Reply> Post(string path, object body) => Call(HttpMethod.Post, path, JsonSerializer.Serialize(body));

    [Theory]
    [InlineData(null)]
    [InlineData("Bearer ")]
    [InlineData("Bearer wrong-token-wrong-token")]
    [InlineData("Basic dXNlcjpwYXNz")]
    [InlineData("token-without-scheme")]
    public async Task Without_the_token_every_call_is_refused_with_401_and_changes_nothing(string? authorization)
    {
        // The set mixes a read, three kinds of write and a path that does not exist. The last must
        // also answer 401 and not 404, so the token is checked before the path is looked up.
        foreach (var (method, path) in new[]
                 {
                     (HttpMethod.Get, "/console/api/rankings"), (HttpMethod.Post, "/console/api/ranking/remove"),
                     (HttpMethod.Put, "/console/api/updates/refused/files/a.txt"), (HttpMethod.Post, $"/console/api/parameters/{Key}"),
                     (HttpMethod.Get, "/console/api/no/such/path"),
                 })
        {
            using var request = new HttpRequestMessage(method, Backend.AccountUrl(path)) { Content = new StringContent("{}") };
            // Added without validation because some of these values are malformed on purpose and
            // the typed Authorization property would not take them. A null leaves the header out
            // altogether.
            if (authorization is not null)
                request.Headers.TryAddWithoutValidation("Authorization", authorization);
            using var response = await Backend.Http.SendAsync(request, TestContext.Current.CancellationToken);
            var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken)).RootElement;

            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
            Assert.Equal(ConsoleAccess.Unauthorized, body.GetProperty("code").GetInt32());
            Assert.Equal("Bearer", response.Headers.WwwAuthenticate.Single().Scheme);
        }
        // Nothing was staged or saved; with the token the same calls go through.
        Assert.Empty(await Backend.Host.Store.ListStagedAsync("refused", TestContext.Current.CancellationToken));
        // One version must exist for the default key, so the refused POST added none. This also
        // binds the other tests: a save under the default key would break the count, which is why
        // they use keys of their own.
        var versions = await Get($"/console/api/parameters/{Key}/versions");
        Assert.Equal(0, versions.Code);
        Assert.Single(versions.Content.EnumerateArray());
    }

    [Fact]
    public async Task The_page_is_served_without_data_and_loads_nothing_from_elsewhere()
    {
        // Fetched without a token: the page and its two files are public, and only the API calls
        // behind them need one.
        using var page = await Backend.Http.GetAsync(Backend.AccountUrl("/console/"), TestContext.Current.CancellationToken);
        var html = await page.Content.ReadAsStringAsync(TestContext.Current.CancellationToken);

        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Contains("default-src 'none'", page.Headers.GetValues("Content-Security-Policy").Single());
        // With http-equiv taken out, any "http" left would be an absolute address in the page, so
        // a plain link to another site fails here too.
        Assert.DoesNotContain("http", html.Replace("http-equiv", ""), StringComparison.OrdinalIgnoreCase);
        foreach (var file in new[] { "console.js", "console.css" })
            Assert.Equal(HttpStatusCode.OK, (await Backend.Http.GetAsync(Backend.AccountUrl("/console/" + file), TestContext.Current.CancellationToken)).StatusCode);
        // Nothing of the console on the parameter port.
        Assert.Equal(HttpStatusCode.NotFound, (await Backend.Http.GetAsync(Backend.Host.ParameterUrl + "/console/", TestContext.Current.CancellationToken)).StatusCode);
        // The API path must be missing on the parameter port as well: 404, not the 401 that the
        // account port gives to calls without a token.
        Assert.Equal(HttpStatusCode.NotFound, (await Backend.Http.GetAsync(Backend.Host.ParameterUrl + "/console/api/rankings", TestContext.Current.CancellationToken)).StatusCode);
    }

    [Fact]
    public async Task A_ranking_pages_and_searches_with_places_kept_and_a_removal_is_recorded()
    {
        // Mixed case tests the search's case rule, and "_" and "%" are in the names because they
        // are wildcards in SQL LIKE.
        string[] names = ["Ann", "bob", "DANA", "Cy_1", "Dee%", "Eve"];
        // Scores fall by one from 100, so the places follow the array: Ann 1, bob 2, DANA 3, Cy_1
        // 4, Dee% 5, Eve 6, on accounts acc0 to acc5.
        await Backend.Host.Store.ImportScoresAsync(names.Select((n, i) =>
            new ScoreRecord(BackendFixture.GameCode, "console", null, "acc" + i, n, i, 100 - i, 1000 + i)), TestContext.Current.CancellationToken);
        string Page(string query) => $"/console/api/ranking?gameCode={BackendFixture.GameCode}&rankName=console&period=total&{query}";
        static (long, string)[] Rows(Reply r) =>
            [.. r.Content.GetProperty("rows").EnumerateArray().Select(e => (e.GetProperty("place").GetInt64(), e.GetProperty("userName").GetString()!))];

        Assert.Contains((await Get("/console/api/rankings")).Content.EnumerateArray(), e => e.GetProperty("rankName").GetString() == "console" && e.GetProperty("entries").GetInt64() == 6);
        var second = await Get(Page("offset=2&limit=2"));
        Assert.Equal([(3L, "DANA"), (4L, "Cy_1")], Rows(second));
        Assert.Equal(6, second.Content.GetProperty("total").GetInt64());
        // The search ignores case and keeps the place from the whole ranking: DANA stays 3
        // although she is the second match.
        Assert.Equal([(1L, "Ann"), (3L, "DANA")], Rows(await Get(Page("search=AN"))));
        // An unescaped "_" would match any character and return all six rows.
        Assert.Equal([(4L, "Cy_1")], Rows(await Get(Page("search=_"))));
        // %25 is the URL form of "%"; unescaped in the query it would match every name.
        Assert.Equal([(5L, "Dee%")], Rows(await Get(Page("search=%25"))));
        Assert.Equal(400, (await Get(Page("limit=0"))).Status);
        Assert.Equal(400, (await Get(Page("offset=-1"))).Status);

        var remove = new { gameCode = BackendFixture.GameCode, rankName = "console", period = "total", kmAccount = "acc0" };
        Assert.Equal(0, (await Post("/console/api/ranking/remove", remove)).Code);
        // Places are worked out again after the removal, so bob moves from 2 to 1 and leaves no
        // gap.
        Assert.Equal([(1L, "bob"), (2L, "DANA")], Rows(await Get(Page("limit=2"))));
        // The game's own ranking read, served from the rank index, forgets the removed score too.
        var game = await Backend.Host.Store.GetRankingAsync(
            new RankingQuery(BackendFixture.GameCode, "console", null, "acc1", 10), TestContext.Current.CancellationToken);
        // acc1 is bob, whose own rank must move up in the same way as in the console's list.
        Assert.Equal(1, game.Self.Rank);
        Assert.DoesNotContain(game.List, e => e.UserName == "Ann");
        // Repeating the removal finds no score and answers 404, so a second click is not reported
        // as a success.
        Assert.Equal(404, (await Post("/console/api/ranking/remove", remove)).Status);
        // Takes the first entry, so the check relies on the audit list beginning with the latest
        // action.
        var audit = (await Get("/console/api/audit")).Content.GetProperty("entries").EnumerateArray().First();
        Assert.Equal(("Zoë", "remove score"), (audit.GetProperty("actor").GetString(), audit.GetProperty("action").GetString()));
        Assert.Contains("acc0", audit.GetProperty("detail").GetString());
    }

    [Fact]
    public async Task Registrations_are_counted_per_day()
    {
        // Other tests register devices in the same store, so the test compares with a count taken
        // beforehand and not with fixed numbers.
        var before = Day(await Get("/console/api/registrations?days=3"), 0);
        await Backend.NewGuestAccount("reg-1");
        await Backend.PostForm("/app/v1/mobile/register", BackendFixture.Device("reg-2"));
        var after = Day(await Get("/console/api/registrations?days=3"), 0);

        // The guest account adds a device and an account, the bare registration only a device:
        // devices rise by 2, accounts by 1.
        Assert.Equal((before.Devices + 2, before.Accounts + 1), after);
        Assert.Equal(400, (await Get("/console/api/registrations?days=0")).Status);

        (long Devices, long Accounts) Day(Reply reply, int _)
        {
            var today = RankingQuery.DayOf(Backend.Clock.GetUtcNow().ToUnixTimeMilliseconds());
            // A day without registrations may have no row. FirstOrDefault then gives a default
            // JsonElement, whose kind is Undefined, and the next line turns that into (0, 0).
            var row = reply.Content.EnumerateArray().FirstOrDefault(d => d.GetProperty("day").GetInt64() == today);
            return row.ValueKind == JsonValueKind.Undefined ? (0, 0) : (row.GetProperty("devices").GetInt64(), row.GetProperty("accounts").GetInt64());
        }
    }

    [Fact]
    public async Task Analytics_records_are_stored_once_and_make_the_level_funnel()
    {
        var now = Backend.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        // Builds one record as a JSON line. Records without a time of their own share the same
        // now, so they all fall on one day.
        string Line(string id, string device, string call, string name, long? time = null) =>
            JsonSerializer.Serialize(new { id, device, time = time ?? now, call, name });
        // Fourteen lines: eleven good records, then a line that is not JSON, a record whose id is
        // too short, and a repeat of a0000001. Keep this count in step with the receipts below.
        var batch = string.Join("\n",
            Line("a0000001", "dev-a", "event", "StartLevel1"), Line("a0000002", "dev-a", "event", "Level1Fail"),
            Line("a0000003", "dev-a", "event", "StartLevel1"), Line("a0000004", "dev-a", "event", "Level1Finish"),
            Line("b0000001", "dev-b", "event", "StartLevel1"), Line("b0000002", "dev-b", "event", "Level1Finish"),
            Line("b0000003", "dev-b", "levelStarted", "2"), Line("b0000004", "dev-b", "event", "ShareClicked"),
            Line("c0000001", "dev-c", "event", "StartLevel1", now - 3 * 86_400_000L),
            // Two queues that claim the largest count each: the sum stays the largest count.
            Line("d0000001", "dev-c", "queueDropped", "9223372036854775807"), Line("d0000002", "dev-c", "queueDropped", "9223372036854775807"),
            "{not json", """{"id":"short","device":"d","time":1,"call":"event","name":"x"}""", Line("a0000001", "dev-a", "event", "StartLevel1"));

        // Records that come before their device has registered wait in the game's queue: nothing is stored yet.
        var early = await Backend.PostForm("/app/v1/analytics", batch);
        // The whole batch is turned away, not just some lines. If anything had been stored here,
        // the first accepted batch below would report fewer than 11 stored.
        Assert.Equal((409, 2000), (early.Status, early.Code));
        foreach (var device in new[] { "dev-a", "dev-b", "dev-c" })
            Assert.Equal(0, (await Backend.PostForm("/app/v1/mobile/register", BackendFixture.Device(device))).Code);
        var first = await Backend.PostForm("/app/v1/analytics", batch);
        var again = await Backend.PostForm("/app/v1/analytics", batch);

        // 14 received, 11 stored, 3 refused: an id repeated inside one batch counts as refused,
        // together with the two malformed lines.
        Assert.Equal((14, 11, 3), Receipt(first));
        // Sent again, the 11 stored ids are neither stored nor refused, so a client that resends
        // after a lost reply gets no error for them; only the same three lines are refused.
        Assert.Equal((14, 0, 3), Receipt(again));
        var funnel = (await Get("/console/api/funnel")).Content;
        var levels = funnel.GetProperty("levels").EnumerateArray().Select(l => (
            l.GetProperty("level").GetString(), l.GetProperty("starts").GetInt64(), l.GetProperty("finishes").GetInt64(),
            l.GetProperty("fails").GetInt64(), l.GetProperty("failRate").GetDouble(), l.GetProperty("players").GetInt64())).ToArray();
        // Level 1 has starts a1, a3, b1 and c1, finishes a4 and b2, and one fail, a2. The fail
        // rate is fails over ended levels, 1 / (1 + 2) = 0.3333, not fails over starts. Level 2
        // comes from the levelStarted call, and with nothing ended its rate is 0.
        Assert.Equal([("1", 4L, 2L, 1L, 0.3333, 3L), ("2", 1L, 0L, 0L, 0.0, 1L)], levels);
        // Adding two largest values in plain 64-bit arithmetic would overflow, so the sum has to
        // stop at long.MaxValue.
        Assert.Equal(long.MaxValue, funnel.GetProperty("dropped").GetInt64());

        // A purge of a day range takes its records out of the funnel, and the console's record says who did it.
        var threeDaysAgo = DateOnly.FromDateTime(Backend.Clock.GetUtcNow().UtcDateTime.AddDays(-3)).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        // Both ends of the range are inclusive: from and to name the same day, and the one record
        // of that day, c0000001, is deleted.
        var purge = await Post("/console/api/analytics/purge", new { from = threeDaysAgo, to = threeDaysAgo });
        Assert.Equal(1, purge.Content.GetProperty("deleted").GetInt64());
        // Level 1 goes from 4 starts to 3, since the purged record was one of them.
        Assert.Equal(3L, (await Get("/console/api/funnel")).Content.GetProperty("levels")[0].GetProperty("starts").GetInt64());
        // A range that ends before it begins is refused, not treated as an empty one.
        Assert.Equal(400, (await Post("/console/api/analytics/purge", new { from = "2026-02-02", to = "2026-02-01" })).Status);
        Assert.Contains((await Get("/console/api/audit")).Content.GetProperty("entries").EnumerateArray(), e => e.GetProperty("action").GetString() == "purge analytics");

        // Retention: records past the kept days go with the next pruning round, younger ones stay.
        const long Day = 86_400_000L;
        // One record lies a day past the kept days and one a day inside, so an error of a day or
        // more in the cut-off shows up.
        var aged = string.Join("\n", Line("ret00001", "dev-a", "event", "StartLevel5", now - (BackendOptions.DefaultAnalyticsDays + 1) * Day),
            Line("ret00002", "dev-a", "event", "StartLevel5", now - (BackendOptions.DefaultAnalyticsDays - 1) * Day));
        // The old record is still accepted on arrival; only pruning removes it. Without this
        // check, a record refused at the door would look like one that was pruned.
        Assert.Equal(2, (await Backend.PostForm("/app/v1/analytics", aged)).Content.GetProperty("stored").GetInt32());
        // Called directly so that the test need not wait for the host's own round.
        await Backend.Host.PruneOldDaysAsync(TestContext.Current.CancellationToken);
        // Asks the table itself, because a funnel count could hide a row that is merely filtered
        // out.
        Assert.Equal(["ret00002"], (await Backend.Query("SELECT id FROM analytics WHERE id LIKE 'ret%'")).Select(r => (string)r[0]));
        var today = DateOnly.FromDateTime(Backend.Clock.GetUtcNow().UtcDateTime).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var todayOnly = (await Get($"/console/api/funnel?from={today}&to={today}")).Content.GetProperty("levels")[0];
        // Today's starts are a1, a3 and b1, from the two devices dev-a and dev-b; the level 5
        // records are on earlier days.
        Assert.Equal((3L, 2L), (todayOnly.GetProperty("starts").GetInt64(), todayOnly.GetProperty("players").GetInt64()));
        Assert.Equal(400, (await Get("/console/api/funnel?from=2026-13-01")).Status);

        static (int, int, int) Receipt(Reply r) =>
            (r.Content.GetProperty("received").GetInt32(), r.Content.GetProperty("stored").GetInt32(), r.Content.GetProperty("refused").GetInt32());
    }

    [Fact]
    public async Task An_analytics_batch_is_read_as_utf8_whatever_byte_order_mark_it_begins_with()
    {
        var device = (await Backend.PostForm("/app/v1/mobile/register", BackendFixture.Device("bom-device"))).Content.GetProperty("kmUdid").GetString()!;
        var now = Backend.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        // Puts raw bytes in front of the UTF-8 lines, which a string could not do for bytes that
        // are not valid UTF-8.
        byte[] Batch(byte[] start, params string[] ids) =>
            [.. start, .. Encoding.UTF8.GetBytes(string.Join("\n", ids.Select(id => JsonSerializer.Serialize(new { id, device, time = now, call = "event", name = "EncodingCheck" }))))];

        // EF BB BF is the UTF-8 byte order mark. It touches the first record, so unless it is
        // skipped that record is not valid JSON and is lost.
        var utf8Mark = await Backend.PostForm("/app/v1/analytics", Batch([0xEF, 0xBB, 0xBF], "bom00001", "bom00002"));
        // Read as UTF-16, these bytes would be one line of nonsense and both records lost.
        var utf16Mark = await Backend.PostForm("/app/v1/analytics", Batch([0xFF, 0xFE, (byte)'\n'], "bom00003", "bom00004"));

        // Two received and none refused: the mark neither spoils the first record nor counts as a
        // line.
        Assert.Equal((2, 2, 0), Receipt(utf8Mark));
        // FF FE is the UTF-16 mark. The line feed after it closes a line of its own, so three
        // lines arrive, that one is refused and both records survive.
        Assert.Equal((3, 2, 1), Receipt(utf16Mark));

        static (int, int, int) Receipt(Reply r) =>
            (r.Content.GetProperty("received").GetInt32(), r.Content.GetProperty("stored").GetInt32(), r.Content.GetProperty("refused").GetInt32());
    }

    [Fact]
    public async Task A_funnel_of_20000_levels_comes_a_page_at_a_time_in_level_number_order()
    {
        // A day of their own, outside the other tests' default range.
        var then = Backend.Clock.GetUtcNow().AddDays(-60);
        var day = DateOnly.FromDateTime(then.UtcDateTime).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        Assert.Equal(0, (await Backend.PostForm("/app/v1/mobile/register", BackendFixture.Device("dev-pages"))).Code);
        // Sent as 20 batches of 1,000 records, and the stored count of each is checked, so a batch
        // cut short fails here and not later in the totals.
        foreach (var chunk in Enumerable.Range(1, 20_000).Chunk(1000))
        {
            // Ids carry the level padded to eight digits, from page00000001, which keeps them
            // unique and of equal length over all batches.
            var batch = string.Join("\n", chunk.Select(level => JsonSerializer.Serialize(new
            {
                id = $"page{level:d8}",
                device = "dev-pages",
                time = then.ToUnixTimeMilliseconds(),
                call = "levelStarted",
                name = level.ToString(System.Globalization.CultureInfo.InvariantCulture),
            })));
            Assert.Equal(chunk.Length, (await Backend.PostForm("/app/v1/analytics", batch)).Content.GetProperty("stored").GetInt32());
        }

        var first = (await Get($"/console/api/funnel?from={day}&to={day}")).Content;
        // Levels 9991 to 10010 cross from four digits to five, where text order and number order
        // part: as text, "10000" sorts before "9991".
        var later = (await Get($"/console/api/funnel?from={day}&to={day}&offset=9990&limit=20")).Content;

        // The total counts the levels in the range, not those on the page. The experiment test
        // writes to the same day, but only levels 1 and 2, which are in this set, so the total
        // holds in whatever order the tests run.
        Assert.Equal((20_000, 0), (first.GetProperty("total").GetInt32(), first.GetProperty("offset").GetInt32()));
        // Without a limit a page holds 50 levels. Text order would already fail here, with "10"
        // before "2".
        Assert.Equal(Enumerable.Range(1, 50).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)), Levels(first));
        Assert.Equal(Enumerable.Range(9991, 20).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)), Levels(later));
        // Too large a limit is refused with 400, not silently cut to the largest page.
        Assert.Equal(400, (await Get("/console/api/funnel?limit=100000")).Status);

        static IEnumerable<string> Levels(JsonElement funnel) => funnel.GetProperty("levels").EnumerateArray().Select(l => l.GetProperty("level").GetString()!);
    }

    [Fact]
    public async Task A_parameter_save_is_a_new_version_served_at_once_and_a_rollback_restores_the_old_list()
    {
        const string key = "bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb";
        // Reads the list as the game does, from the parameter port. Being a delegate, it asks
        // again at each call, so a save that only shows later would fail the checks.
        var served = async () => (await Backend.Get($"{Backend.Host.ParameterUrl}/gameserver/app/v1/gameParam/{key}")).Json.GetProperty("dataList")
            .EnumerateArray().Select(p => (p.GetProperty("name").GetString(), p.GetProperty("value").GetString())).ToArray();
        // The first save under a fresh key gives version 1. The key belongs to this test alone,
        // since the version numbers below are exact.
        var first = await Post($"/console/api/parameters/{key}", new { entries = new[] { new { name = "InterCount", value = "3", remark = "" } } });
        Assert.Equal(1, first.Content.GetProperty("version").GetInt64());

        var refused = await Post($"/console/api/parameters/{key}", new
        {
            entries = new object?[]
            {
                new { name = "InterCount", value = "1.5" }, new { name = "ShowBanner", value = "2" }, new { name = "ZYVersion", value = "any text" },
                new { name = "Custom", value = "x" }, new { name = "Custom", value = "y" }, new { name = " ", value = "1" },
                new { name = "ZYBug" }, null,
            },
        });
        Assert.Equal(400, refused.Status);
        // The six are InterCount that is not whole, ShowBanner 2, the second Custom, the blank
        // name, ZYBug without a value, and the null entry. ZYVersion with free text and the first
        // Custom are fine.
        Assert.Equal(6, refused.Json.GetProperty("problems").GetArrayLength());
        // One bad entry refuses the whole list: the good ones are not saved either, and the game
        // still gets version 1.
        Assert.Equal([("InterCount", "3")], await served());

        var saved = await Post($"/console/api/parameters/{key}", new
        {
            entries = new[] { new { name = "InterCount", value = " 5 ", remark = "" }, new { name = "ZYVersion", value = "2.0", remark = "new" } },
            note = "fewer ads",
        });
        Assert.Equal(2, saved.Content.GetProperty("version").GetInt64());
        // The value passes as a whole number but is stored and served with its spaces, exactly as
        // typed.
        Assert.Equal([("InterCount", " 5 "), ("ZYVersion", "2.0")], await served());
        var view = (await Get($"/console/api/parameters/{key}")).Content;
        Assert.Equal(("Zoë", "fewer ads", 1L), (view.GetProperty("author").GetString(), view.GetProperty("note").GetString(), view.GetProperty("previousVersion").GetInt64()));
        // Changes are set against the previous version. An added parameter has a null before,
        // which is tested first because reading a property of a JSON null throws.
        Assert.Equal([("InterCount", "3", " 5 "), ("ZYVersion", null, "2.0")], view.GetProperty("changes").EnumerateArray().Select(c => (
            c.GetProperty("name").GetString(),
            c.GetProperty("before").ValueKind == JsonValueKind.Null ? null : c.GetProperty("before").GetProperty("value").GetString(),
            c.GetProperty("after").GetProperty("value").GetString())).ToArray());

        // A rollback copies the old list into a new version 3 and does not wind the number back,
        // so version 2 stays in the history.
        var rollback = await Post($"/console/api/parameters/{key}/rollback", new { version = 1 });
        Assert.Equal(3, rollback.Content.GetProperty("version").GetInt64());
        Assert.Equal([("InterCount", "3")], await served());
        Assert.Equal([3L, 2L, 1L], (await Get($"/console/api/parameters/{key}/versions")).Content.EnumerateArray().Select(v => v.GetProperty("version").GetInt64()));
        // A well-formed key with an unknown version is 404, while a malformed key is 400.
        Assert.Equal(404, (await Post($"/console/api/parameters/{key}/rollback", new { version = 9 })).Status);
        Assert.Equal(400, (await Post("/console/api/parameters/NOTAKEY/rollback", new { version = 1 })).Status);
    }

    [Fact]
    public async Task Tunables_and_their_rules_are_checked_in_the_client_s_forms()
    {
        const string key = "cccccccccccccccccccccccccccccccc";
        // OpponentSpinSeconds 2 is the one good entry; it is there so that its rules fail for
        // having a single variant and not for lacking their parameter. The others show a level
        // given twice, a fraction, a mix of two parts, a level that is not a number, rules without
        // their parameter, a rollout over 100 and text that is not JSON.
        var refused = await Post($"/console/api/parameters/{key}", new
        {
            entries = new object[]
            {
                new { name = "RotateSeconds", value = "1:4,1:5" }, new { name = "DoorOpenSeconds", value = "4.5" },
                new { name = "PlayerBagMix", value = "6/6" }, new { name = "OpponentBagMix", value = "1:6/6/6,x:8/5/5" },
                new { name = "OpponentSpinSeconds", value = "2" },
                new { name = "OpponentSpinSeconds@rules", value = """{"experiment":"one","variants":[{"name":"A","weight":1,"value":"2"}]}""" },
                new { name = "StartTip@rules", value = """{"rollout":20,"value":"hi"}""" },
                new { name = "RotateSeconds@rules", value = """{"rollout":120,"value":"x"}""" },
                new { name = "DoorOpenSeconds@rules", value = "not json" },
            },
        });
        Assert.Equal(400, refused.Status);
        var problems = refused.Json.GetProperty("problems").EnumerateArray().Select(p => p.GetString()!).ToArray();
        // Nine problems come from eight faulty entries, because problems are gathered and not cut
        // off at the first: the RotateSeconds rules have both a rollout of 120 and a value that is
        // not seconds.
        Assert.Equal(9, problems.Length);
        Assert.Contains(problems, p => p.Contains("StartTip@rules needs the parameter StartTip itself"));
        Assert.Contains(problems, p => p.Contains("the rollout's value is whole seconds"));

        // The matching good forms: level:value pairs in rising order with spaces around them,
        // three-part mixes, and rules whose parameter is in the same list.
        var accepted = await Post($"/console/api/parameters/{key}", new
        {
            entries = new object[]
            {
                new { name = "RotateSeconds", value = " 1:5,3:4 " }, new { name = "PlayerBagMix", value = "1:6/6/6,10:8/5/5" },
                new { name = "StartTip", value = "Turn early: the doors wait for nobody" },
                new { name = "StartTip@rules", value = """{"rollout":20,"value":"Watch the teal ring"}""" },
            },
        });
        Assert.Equal(200, accepted.Status);
    }

    [Fact]
    public async Task An_experiment_splits_the_funnel_by_variant_with_the_fail_rate_difference_and_ending_it_makes_the_winner_the_plain_value()
    {
        const string key = "dddddddddddddddddddddddddddddddd";
        // The order of the variants matters: the first, short, is the one the others are compared
        // with.
        const string rules = """{"experiment":"spin-length","variants":[{"name":"short","weight":1,"value":"2"},{"name":"long","weight":1,"value":"1:2,3:4"}]}""";
        var saved = await Post($"/console/api/parameters/{key}", new
        {
            entries = new[]
            {
                new { name = "OpponentSpinSeconds", value = "2", remark = "" },
                new { name = "OpponentSpinSeconds@rules", value = rules, remark = "" },
            },
        });
        Assert.Equal(200, saved.Status);
        // Picks by app key, as other keys may have experiments running in the same store.
        var running = (await Get("/console/api/experiments")).Content.GetProperty("running").EnumerateArray()
            .Single(e => e.GetProperty("appKey").GetString() == key);
        Assert.Equal(("OpponentSpinSeconds", "spin-length", 2), (running.GetProperty("parameter").GetString(), running.GetProperty("experiment").GetString(), running.GetProperty("variants").GetArrayLength()));

        // Devices s1, s2 play "short", l1, l2 "long"; l1 told its variant twice (a second device run), s3 told of another experiment.
        // Sixty days back, so the other tests' funnel of the last 30 days does not count these records.
        var now = Backend.Clock.GetUtcNow().AddDays(-60).ToUnixTimeMilliseconds();
        var day = Backend.Clock.GetUtcNow().AddDays(-60).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var n = 0;
        // n goes up inside the id, which is evaluated before time, so ids are unique and times
        // rise by a millisecond in the order the events are written.
        string Event(string device, string name, object? parameters = null) =>
            JsonSerializer.Serialize(new { id = $"exp{n++:D5}x", device, time = now + n, call = "event", name, @params = parameters });
        object Variant(string experiment, string variant) => new { experiment, variant };
        var batch = string.Join("\n",
            Event("s1", "Experiment", Variant("spin-length", "short")), Event("s2", "Experiment", Variant("spin-length", "short")),
            Event("l1", "Experiment", Variant("spin-length", "long")), Event("l1", "Experiment", Variant("spin-length", "long")),
            Event("l2", "Experiment", Variant("spin-length", "long")), Event("s3", "Experiment", Variant("other", "x")),
            Event("s1", "StartLevel1"), Event("s1", "Level1Fail"), Event("s1", "StartLevel1"), Event("s1", "Level1Finish"),
            Event("s2", "StartLevel1"), Event("s2", "Level1Fail"),
            Event("l1", "StartLevel1"), Event("l1", "Level1Finish"), Event("l2", "StartLevel1"), Event("l2", "Level1Finish"),
            Event("l2", "StartLevel2"), Event("s3", "StartLevel1"), Event("s3", "Level1Fail"));
        foreach (var device in new[] { "s1", "s2", "s3", "l1", "l2" })
            Assert.Equal(0, (await Backend.PostForm("/app/v1/mobile/register", BackendFixture.Device(device))).Code);
        Assert.Equal(200, (await Backend.PostForm("/app/v1/analytics", batch)).Status);

        var funnel = (await Get($"/console/api/experiments/funnel?experiment=spin-length&from={day}&to={day}")).Content;
        // l1 was told its variant twice but counts as one device, and s3 is left out because its
        // experiment is another one.
        Assert.Equal([("short", 2L), ("long", 2L)], funnel.GetProperty("variants").EnumerateArray()
            .Select(v => (v.GetProperty("variant").GetString(), v.GetProperty("devices").GetInt64())));
        var level1 = funnel.GetProperty("levels")[0];
        // For short: three starts from two players, one finish and two fails, so 2 / (1 + 2) =
        // 0.6667. s3's fail on level 1 is missing from both rows.
        Assert.Equal([("short", 3L, 1L, 2L, 0.6667, 2L), ("long", 2L, 2L, 0L, 0.0, 2L)], level1.GetProperty("variants").EnumerateArray().Select(v => (
            v.GetProperty("variant").GetString(), v.GetProperty("starts").GetInt64(), v.GetProperty("finishes").GetInt64(),
            v.GetProperty("fails").GetInt64(), v.GetProperty("failRate").GetDouble(), v.GetProperty("players").GetInt64())));
        // long against short (the first variant given): 0/2 − 2/3, ± 1.96 × sqrt(2/3 × 1/3 / 3) = ± 0.5334.
        var comparison = Assert.Single(level1.GetProperty("comparisons").EnumerateArray());
        // The long side adds nothing to the spread, as its rate is 0. The low end, -1.2001, lies
        // beyond the possible -1: the interval is reported as calculated and not clipped.
        Assert.Equal(("long", "short", -0.6667, -1.2001, -0.1332), (comparison.GetProperty("variant").GetString(), comparison.GetProperty("against").GetString(),
            comparison.GetProperty("difference").GetDouble(), comparison.GetProperty("low").GetDouble(), comparison.GetProperty("high").GetDouble()));
        // Level 2 has no ended level in either variant: nothing to compare.
        var level2 = funnel.GetProperty("levels")[1];
        Assert.Equal("2", level2.GetProperty("level").GetString());
        Assert.Empty(level2.GetProperty("comparisons").EnumerateArray());
        // The experiment name is required; leaving it out gives 400 and not a funnel over all
        // experiments.
        Assert.Equal(400, (await Get("/console/api/experiments/funnel")).Status);
        // The download: a row per level and variant, the difference in points as numbers.
        using (var csv = new HttpRequestMessage(HttpMethod.Get, Backend.AccountUrl($"/console/api/experiments/funnel?experiment=spin-length&from={day}&to={day}&format=csv")))
        {
            csv.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
            using var response = await Backend.Http.SendAsync(csv, TestContext.Current.CancellationToken);
            // Compared as raw bytes turned to text, because ReadAsStringAsync would swallow the
            // byte order mark. The header has a typographic minus, the numbers a plain hyphen that
            // spreadsheets can read; differences are in points, so -0.6667 becomes -66.67. Level 2
            // still has a row for short, all zeros, with its comparison cells empty.
            Assert.Equal("\uFEFFLevel,Variant,Starts,Finishes,Fails,Fail rate,Players reaching it,Fail rate − first variant's (points),95 % interval from,95 % interval to\r\n"
                + "1,short,3,1,2,66.7 %,2,,,\r\n1,long,2,2,0,0.0 %,2,-66.67,-120.01,-13.32\r\n2,short,0,0,0,0.0 %,0,,,\r\n2,long,1,0,0,0.0 %,1,,,\r\n",
                Encoding.UTF8.GetString(await response.Content.ReadAsByteArrayAsync(TestContext.Current.CancellationToken)));
        }

        // An unknown variant and an unknown experiment are both refused. Version 2 below shows
        // that neither attempt saved anything.
        Assert.Equal(400, (await Post($"/console/api/parameters/{key}/experiments/end", new { experiment = "spin-length", variant = "medium" })).Status);
        Assert.Equal(400, (await Post($"/console/api/parameters/{key}/experiments/end", new { experiment = "nothing", variant = "long" })).Status);
        var ended = await Post($"/console/api/parameters/{key}/experiments/end", new { experiment = "spin-length", variant = "long", note = "fewer fails" });
        Assert.Equal(2, ended.Content.GetProperty("version").GetInt64());
        var served = (await Backend.Get($"{Backend.Host.ParameterUrl}/gameserver/app/v1/gameParam/{key}")).Json.GetProperty("dataList").EnumerateArray()
            .Select(p => (p.GetProperty("name").GetString(), p.GetProperty("value").GetString()));
        Assert.Equal([("OpponentSpinSeconds", "1:2,3:4")], served);
        var view = (await Get($"/console/api/parameters/{key}")).Content;
        // The server puts its own account of the change first and appends the caller's note to it.
        Assert.Equal("end experiment spin-length: variant long becomes the plain value — fewer fails", view.GetProperty("note").GetString());
        Assert.DoesNotContain((await Get("/console/api/experiments")).Content.GetProperty("running").EnumerateArray(), e => e.GetProperty("appKey").GetString() == key);
        // The records outlive the experiment, so its funnel can still be chosen after it has left
        // the running list.
        Assert.Contains("spin-length", (await Get("/console/api/experiments")).Content.GetProperty("recorded").EnumerateArray().Select(e => e.GetString()));
    }

    [Fact]
    public async Task An_uploaded_file_is_offered_once_published_and_its_fetches_are_counted()
    {
        const string product = "consoleproduct";
        var bytes = Encoding.UTF8.GetBytes("level data v2");
        Assert.Equal(0, (await Call(HttpMethod.Put, $"/console/api/updates/{product}/files/levels/one.txt", bytes: bytes)).Code);
        // Refused are a reserved name, a dot file, a dot folder in mid-path and an encoded
        // backslash. The name is passed as the assertion's message, so a failure tells which one
        // got through.
        foreach (var bad in new[] { "bundle_list.json", ".hidden", "a/.git/x", "a%5Cb" })
            Assert.True(400 == (await Call(HttpMethod.Put, $"/console/api/updates/{product}/files/{bad}", bytes: bytes)).Status, bad);
        // The slash is encoded because a plain "../" would be resolved by the client before
        // sending, and the server would never see it.
        Assert.Equal(400, (await Call(HttpMethod.Put, "/console/api/updates/..%2Fup/files/a.txt", bytes: bytes)).Status);

        var served = Backend.AccountUrl($"/gameupdate/{product}/resource/android/levels/one.txt");
        // A staged file must not be reachable by the game before it is published. This failed
        // request also must not count as a fetch, as the exact 2 below shows.
        Assert.Equal(HttpStatusCode.NotFound, (await Backend.Http.GetAsync(served, TestContext.Current.CancellationToken)).StatusCode);
        var staged = (await Get($"/console/api/updates/{product}")).Content;
        var file = staged.GetProperty("files").EnumerateArray().Single();
        // "level data v2" is 13 bytes long.
        Assert.Equal(("levels/one.txt", 13L, "staged"), (file.GetProperty("name").GetString(), file.GetProperty("size").GetInt64(), file.GetProperty("state").GetString()));
        // The hash is SHA-256 in lower-case hex; upper case would fail the comparison.
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes)), file.GetProperty("hash").GetString());

        var published = await Post($"/console/api/updates/{product}/publish", new { version = "v2" });
        Assert.Equal(("v2", 1), (published.Content.GetProperty("version").GetString(), published.Content.GetProperty("files").GetInt32()));
        Assert.Equal("published", (await Get($"/console/api/updates/{product}")).Content.GetProperty("files")[0].GetProperty("state").GetString());

        Assert.Equal("level data v2", await Backend.Http.GetStringAsync(served, TestContext.Current.CancellationToken));
        // The second download makes the count 2, which tells a counter from a mere mark that the
        // file was fetched.
        await Backend.Http.GetStringAsync(served, TestContext.Current.CancellationToken);
        // Counted just after each file was sent.
        var fetches = await Poll.Read(async () => (await Get($"/console/api/updates/{product}")).Content.GetProperty("fetches").EnumerateArray()
            .Select(f => (f.GetProperty("path").GetString(), f.GetProperty("fetches").GetInt64())).SingleOrDefault(), f => f.Item2 >= 2);
        // Polling ends at 2 or more, then this demands exactly 2. While there is no row yet,
        // SingleOrDefault gives a count of 0, so the poll goes on and does not throw.
        Assert.Equal(("levels/one.txt", 2L), fetches);
        Assert.Contains(product, (await Get("/console/api/updates")).Content.EnumerateArray().Select(p => p.GetString()));

        // Update files may be larger than the game's own requests.
        var large = new byte[6 * 1024 * 1024];
        // 6 MiB, sent after the publish, so the file must show as staged while levels/one.txt is
        // already out.
        Assert.Equal(0, (await Call(HttpMethod.Put, $"/console/api/updates/{product}/files/large.bin", bytes: large)).Code);
        var stagedLarge = (await Get($"/console/api/updates/{product}")).Content.GetProperty("files").EnumerateArray().Single(f => f.GetProperty("name").GetString() == "large.bin");
        Assert.Equal((large.Length, "staged"), (stagedLarge.GetProperty("size").GetInt32(), stagedLarge.GetProperty("state").GetString()));
    }
}

/// <summary>
/// xUnit does not run an abstract class, so the inherited tests run only through these two
/// subclasses; a new store needs a fixture and a subclass like them.
/// </summary>
public sealed class SqliteConsoleApiTests(BackendFixture backend) : ConsoleApiTests<BackendFixture>(backend);

public sealed class PostgresConsoleApiTests(PostgresBackend backend) : ConsoleApiTests<PostgresBackend>(backend);
