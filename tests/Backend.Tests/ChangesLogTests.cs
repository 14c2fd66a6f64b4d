/*
 * Exercises the console's audit and funnel endpoints over HTTP, with the admin token, against
 * whichever store the backend type brings. Entries are put straight into the store, through Add or
 * SQL, and read back through Get as JSON or Csv as raw bytes. The audit tests use actor names of
 * their own and mostly filter on them, so other entries in the log do not change the counts. The
 * sealed classes at the end run the same tests on each backend.
 */
using System.Net.Http.Headers;
using System.Text;
using RingClash.Backend.MakerConsole;
using RingClash.Backend.Storage;

namespace RingClash.Backend.Tests;

/// <summary>The console's changes log read page by page and filtered, and the CSV downloads, against each store.</summary>
public abstract class ChangesLogTests<TBackend>(TBackend backend) : PerStoreTests<TBackend>(backend) where TBackend : BackendFixture
{
    static CancellationToken Ct => TestContext.Current.CancellationToken;

    string Token => File.ReadAllText(Backend.Host.AdminTokenFile).Trim();

    /// <summary>
    /// Paths are relative to the console API. A request message can be sent only once, so each call
    /// builds a new one for the caller to dispose.
    /// </summary>
    HttpRequestMessage Request(string path)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, Backend.AccountUrl("/console/api" + path));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        return request;
    }

    /// <summary>
    /// The status is not checked here, since some tests expect a 400.
    /// </summary>
    async Task<Reply> Get(string path)
    {
        using var request = Request(path);
        return await Backend.Send(request);
    }

    /// <summary>
    /// Returns bytes rather than text because reading the content as a string would drop the byte
    /// order mark that the tests look for.
    /// </summary>
    async Task<(string Type, byte[] Bytes)> Csv(string path)
    {
        using var request = Request(path + (path.Contains('?') ? "&" : "?") + "format=csv");
        using var response = await Backend.Http.SendAsync(request, Ct);
        Assert.True(response.IsSuccessStatusCode, $"{path}: {(int)response.StatusCode}");
        return (response.Content.Headers.ContentType!.ToString(), await response.Content.ReadAsByteArrayAsync(Ct));
    }

    /// <summary>
    /// Entries share one time unless told otherwise, so the order the paging tests see comes from
    /// the ids.
    /// </summary>
    Task Add(string actor, string action, string detail, long atMs = 1_000) =>
        Backend.Host.Store.AddAuditAsync(new AuditEntry(atMs, actor, action, detail), Ct);

    static string[] Details(Reply page) => [.. page.Content.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("detail").GetString()!)];

    /// <summary>
    /// Page order is kept, newest first: the first id is the cursor for newer entries, the last one
    /// for older.
    /// </summary>
    static long[] Ids(Reply page) => [.. page.Content.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("id").GetInt64())];

    /// <summary>
    /// Start is the 1-based position of the page's first row among all entries matching the filter;
    /// total counts those matches whatever the cursor.
    /// </summary>
    static (long Start, long Total) Place(Reply page) => (page.Content.GetProperty("start").GetInt64(), page.Content.GetProperty("total").GetInt64());

    /// <summary>
    /// Paging goes by the id of an edge row, not by an offset. With e8 and e9 added, skipping three
    /// rows would show e6 and e5 a second time.
    /// </summary>
    [Fact]
    public async Task Pages_by_id_neither_repeat_nor_skip_an_entry_that_arrives_between_them()
    {
        const string who = "Pager Pia";
        for (var i = 1; i <= 7; i++)
            await Add(who, "upload update file", $"e{i}");
        var query = $"/audit?actor={Uri.EscapeDataString(who)}&limit=3";

        var first = await Get(query);
        Assert.Equal(["e7", "e6", "e5"], Details(first));
        Assert.Equal((1L, 7L), Place(first));

        // Two arrive while the maker reads the first page; Older goes on from its last row.
        await Add(who, "upload update file", "e8");
        await Add(who, "upload update file", "e9");
        var second = await Get($"{query}&before={Ids(first)[^1]}");
        Assert.Equal(["e4", "e3", "e2"], Details(second));
        // Five matching entries, e9 to e5, are newer than this page, so it starts at 6 of 9.
        Assert.Equal((6L, 9L), Place(second));
        var last = await Get($"{query}&before={Ids(second)[^1]}");
        Assert.Equal(["e1"], Details(last));
        Assert.Equal((9L, 9L), Place(last));

        // Newer from the last page comes back to the same rows, then to the first page, then to the two new ones.
        var back = await Get($"{query}&after={Ids(last)[0]}");
        Assert.Equal(Ids(second), Ids(back));
        Assert.Equal(["e7", "e6", "e5"], Details(await Get($"{query}&after={Ids(back)[0]}")));
        // Only two entries are newer than e7, so the page comes back short instead of being filled
        // up with older rows.
        var newest = await Get($"{query}&after={Ids(first)[0]}");
        Assert.Equal(["e9", "e8"], Details(newest));
        Assert.Equal((1L, 9L), Place(newest));
        Assert.Equal(["e9", "e8", "e7"], Details(await Get(query)));
    }

    /// <summary>
    /// The limit of 2 is smaller than several of the totals, which shows that totals count matches
    /// and not rows returned.
    /// </summary>
    [Fact]
    public async Task Filters_by_kind_and_by_who_keep_their_own_totals_and_the_lists_offer_every_kind_and_person()
    {
        await Add("Filter Fay", "save parameters", "f-param-1");
        for (var i = 0; i < 4; i++)
            await Add("Filter Fay", "upload update file", $"f-upload-{i}");
        await Add("Filter Finn", "save parameters", "f-param-2");
        await Add("Filter Finn", "upload update file", "f-upload-finn");
        string Page(string filter) => $"/audit?limit=2&{filter}";

        // No total is compared here, because without an actor the filter also takes in other
        // people's entries.
        var byKind = await Get(Page("action=save+parameters"));
        Assert.Equal(["f-param-2", "f-param-1"], Details(byKind));
        Assert.All(byKind.Content.GetProperty("entries").EnumerateArray(), e => Assert.Equal("save parameters", e.GetProperty("action").GetString()));
        var both = await Get(Page("action=save+parameters&actor=Filter+Fay"));
        Assert.Equal(["f-param-1"], Details(both));
        Assert.Equal((1L, 1L), Place(both));
        var uploads = await Get(Page("action=upload+update+file&actor=Filter+Fay"));
        Assert.Equal(["f-upload-3", "f-upload-2"], Details(uploads));
        Assert.Equal((1L, 4L), Place(uploads));
        Assert.Equal((1L, 5L), Place(await Get(Page("actor=Filter+Fay"))));
        // With no match the start is still 1.
        Assert.Equal((1L, 0L), Place(await Get(Page("actor=nobody"))));
        // Names match by exact case.
        Assert.Empty(Details(await Get(Page("actor=filter+fay"))));

        var lists = (await Get(Page(""))).Content;
        // Assert.Subset takes the larger set first, so the log may hold other kinds and people
        // too. The last two entries added are both Finn's, so Fay has to come from beyond the
        // page.
        Assert.Subset(lists.GetProperty("actions").EnumerateArray().Select(a => a.GetString()).ToHashSet(), new HashSet<string?> { "save parameters", "upload update file" });
        Assert.Subset(lists.GetProperty("actors").EnumerateArray().Select(a => a.GetString()).ToHashSet(), new HashSet<string?> { "Filter Fay", "Filter Finn" });
        var actors = lists.GetProperty("actors").EnumerateArray().Select(a => a.GetString()!).ToList();
        // Ordinal order is required of each store, whatever its database's own collation.
        Assert.Equal(actors.Order(StringComparer.Ordinal), actors);

        // Both cursors at once, a negative or non-numeric id, a limit out of range, a NUL
        // character and an overlong kind must each give 400.
        foreach (var bad in new[] { "before=1&after=2", "before=-1", "after=x", "limit=0", $"limit={ConsoleApi.MaxPageSize + 1}", "actor=a%00b", "action=" + new string('k', 201) })
            Assert.True(400 == (await Get(Page(bad))).Status, bad);
    }

    [Fact]
    public async Task The_changes_csv_holds_every_matching_entry_newest_first_past_a_page_and_a_chunk()
    {
        // More entries than one read of the download takes, written straight into the table.
        await Backend.Query("""
            WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 1205)
            INSERT INTO console_audit (at_ms, actor, action, detail) SELECT 1767225600000 + i * 1000, 'Bulk Bo', 'bulk kind', 'entry ' || i FROM n
            """);
        // Same person, different kind: the download has to apply both filters.
        await Add("Bulk Bo", "other kind", "not in the file");

        var (type, bytes) = await Csv("/audit?action=bulk+kind&actor=Bulk+Bo");

        Assert.Equal("text/csv; charset=utf-8", type);
        var lines = Encoding.UTF8.GetString(bytes).Split("\r\n");
        Assert.Equal("\uFEFFWhen (UTC),Who,What,Detail", lines[0]);
        // Entry i lies i seconds after midnight, so entry 1205 falls at 00:20:05.
        Assert.Equal("2026-01-01 00:20:05,Bulk Bo,bulk kind,entry 1205", lines[1]);
        Assert.Equal("2026-01-01 00:00:01,Bulk Bo,bulk kind,entry 1", lines[^2]);
        // The last row ends with a line break too, which leaves an empty piece after the split.
        Assert.Equal("", lines[^1]);
        Assert.Equal(Enumerable.Range(1, 1205).Reverse().Select(i => $"entry {i}"), lines[1..^1].Select(l => l.Split(',')[3]));
    }

    [Fact]
    public async Task The_funnel_csv_holds_every_level_with_the_fail_rate_as_shown_and_player_names_quoted_and_inert()
    {
        // Level names come from the players' games: formulas, a comma, a quote, a line break, other scripts;
        // the rest sort after the numbered levels, in ordinal order.
        string[] hostile = ["=HYPERLINK(\"http://x.test\",\"win\")", "a,b", "say \"hi\"", "two\nlines", "Ünïcødé 关卡", "@SUM(1)", "-1", "+1", "\ttab"];
        var day = RankingQuery.DayOf(Backend.Clock.GetUtcNow().AddDays(-90).ToUnixTimeMilliseconds());
        var at = day * 86_400_000L;
        var n = 0;
        // One device for all rows, so each level counts one player. The counter goes up within the
        // first argument, so the first row is csv00000 at one millisecond past the day's start.
        AnalyticsRow Row(string level, string stage) => new($"csv{n++:d5}", "csv-device", at + n, "event", "x", null, stage, level, at);
        // Level 2 gets 3 starts, 2 fails and 1 finish, expected as 66.7 %. Level 10 must follow
        // it, which text order would reverse.
        List<AnalyticsRow> rows = [Row("2", "start"), Row("2", "start"), Row("2", "start"), Row("2", "fail"), Row("2", "fail"), Row("2", "finish"), Row("10", "start")];
        rows.AddRange(hostile.Select(h => Row(h, "start")));
        await Backend.Host.Store.StoreAnalyticsAsync(rows, Ct);
        var date = ConsoleFunnel.Date(day);

        // A page of one level asked, every level given.
        var (_, bytes) = await Csv($"/funnel?from={date}&to={date}&limit=1");

        // A name starting with =, +, -, @ or a tab gets an apostrophe in front, so a spreadsheet
        // takes it as text. A comma, quote or line break puts the cell in quotes, with inner
        // quotes doubled. The formula needs both.
        var expected = "\uFEFFLevel,Starts,Finishes,Fails,Fail rate,Players reaching it\r\n"
            + "2,3,1,2,66.7 %,1\r\n"
            + "10,1,0,0,0.0 %,1\r\n"
            + string.Concat(new List<string>
            {
                "'\ttab", "'+1", "'-1", "\"'=HYPERLINK(\"\"http://x.test\"\",\"\"win\"\")\"", "'@SUM(1)", "\"a,b\"", "\"say \"\"hi\"\"\"", "\"two\nlines\"", "Ünïcødé 关卡",
            }.Select(level => level + ",1,0,0,0.0 %,1\r\n"));
        Assert.Equal(expected, Encoding.UTF8.GetString(bytes));
        Assert.Equal([0xEF, 0xBB, 0xBF], bytes[..3]);
        var json = (await Get($"/funnel?from={date}&to={date}")).Content.GetProperty("levels");
        Assert.Equal(2 + hostile.Length, json.GetArrayLength());
    }
}

/// <summary>
/// xUnit does not run the abstract base by itself; this subclass runs its tests on the default
/// fixture.
/// </summary>
public sealed class SqliteChangesLogTests(BackendFixture backend) : ChangesLogTests<BackendFixture>(backend);

public sealed class PostgresChangesLogTests(PostgresBackend backend) : ChangesLogTests<PostgresBackend>(backend);
