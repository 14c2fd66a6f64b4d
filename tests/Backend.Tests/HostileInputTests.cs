/*
 * Sends malformed, oversized and oddly quoted input to a running backend over HTTP, then checks
 * both the answer and the database. The tests live in a generic base class, and the two sealed
 * classes at the end run them all on SQLite and on PostgreSQL. `Guest` supplies a registered
 * device and account, and `WritingForms` builds valid forms from them, which the tests then spoil
 * in one place at a time. Refusals are proved by equal row counts before and after, so whatever
 * adds rows on purpose must run before the first count.
 */
using System.Net;
using System.Text;
using RingClash.Backend.Http;
using RingClash.Backend.Storage;

namespace RingClash.Backend.Tests;

/// <summary>What an attacker or a broken client sends: every answer clear, nothing stored by a refusal.</summary>
public abstract class HostileInputTests<TBackend>(TBackend backend) : PerStoreTests<TBackend>(backend) where TBackend : BackendFixture
{
    const string Game = BackendFixture.GameCode;

    /// <summary>
    /// Joins the values raw, without percent-encoding. A value may hold = or %27 and must come back
    /// unchanged, but an &amp; would split it into two fields, so the test values have none.
    /// </summary>
    static string Form(params (string Key, string Value)[] fields) => string.Join("&", fields.Select(f => $"{f.Key}={f.Value}"));

    /// <summary>
    /// Two steps: the device form gives `kmUdid`, and the guest login with that id gives
    /// `kmAccount`. Mind which one a form wants: login sends the device id in the field kmUdid,
    /// while rank uploads and ranking queries send the account id under that same name.
    /// </summary>
    async Task<(string KmUdid, string KmAccount)> Guest(string imei)
    {
        var kmUdid = (await Backend.PostForm("/app/v1/mobile/register", BackendFixture.Device(imei))).Content.GetProperty("kmUdid").GetString()!;
        var login = await Backend.PostForm("/app/v1/member/register", BackendFixture.Guest(kmUdid));
        return (kmUdid, login.Content.GetProperty("kmAccount").GetString()!);
    }

    /// <summary>One valid form of each writing path; each, if accepted, adds a row.</summary>
    static (string Path, (string Key, string Value)[] Fields)[] WritingForms(string kmUdid, string kmAccount, string tag) =>
    [
        ("/app/v1/mobile/register",
            [("imei", "imei-" + tag), ("androidId", "a"), ("address", "b"), ("mobileType", "android"), ("gameCode", Game)]),
        ("/app/v1/member/register",
            [("kmUdid", kmUdid), ("platformType", "google"), ("platformAccount", "p-" + tag), ("nikename", "n"), ("head", "h"),
             ("mobileType", "android"), ("gameCode", Game)]),
        ("/app/v1/rank/upload",
            [("kmUdid", kmAccount), ("userHead", "1"), ("userName", "u"), ("rankName", "r-" + tag), ("userScore", "1.5"),
             ("mobileType", "android"), ("gameCode", Game)]),
        ("/app/v1/mobile/register",
            [("platformId", "g-" + tag), ("platformUrl", "market://x"), ("platformVersion", "1.0"), ("name", "n"), ("mobileType", "android")]),
    ];

    /// <summary>
    /// Quotes, comment marks, backslashes and parameter signs that would change a statement if text
    /// were pasted into SQL. The %00 here is three plain characters in a form body, not a NUL.
    /// </summary>
    public static TheoryData<string> SqlMetacharacters => new()
    {
        "'; DROP TABLE scores; --",
        "Robert'); DELETE FROM accounts WHERE ('1'='1",
        "\"double\" 'single' `back` ;;",
        @"back\slash \' \"" \\ %27 %00 $1 @p ?",
    };

    [Theory]
    [MemberData(nameof(SqlMetacharacters))]
    public async Task Sql_metacharacters_in_every_text_field_are_stored_and_returned_verbatim(string evil)
    {
        // The game code stays valid in every form, so the odd text in the other fields is what
        // gets tested.
        var register = Form(("imei", "imei " + evil), ("androidId", evil), ("address", evil), ("mobileType", evil), ("gameCode", Game));
        var device = await Backend.PostForm("/app/v1/mobile/register", register);
        Assert.Equal(0, device.Code);
        var kmUdid = device.Content.GetProperty("kmUdid").GetString()!;
        // Registering again must find the first row, which shows that the text also matches itself
        // when it is looked up.
        Assert.Equal(kmUdid, (await Backend.PostForm("/app/v1/mobile/register", register)).Content.GetProperty("kmUdid").GetString());
        // Reads the table directly, so an escape added on writing and removed on reading would
        // still be noticed.
        var stored = (await Backend.Query("SELECT imei, android_id, address, mobile_type FROM devices WHERE km_udid = @id", ("@id", kmUdid))).Single();
        Assert.Equal(["imei " + evil, evil, evil, evil], stored.Cast<string>());

        // A platform type reaches the store only when the server enables it; an unknown one is refused first.
        var unknownType = await Backend.PostForm("/app/v1/member/register", Form(("kmUdid", kmUdid), ("platformType", evil),
            ("platformAccount", "account " + evil), ("nikename", evil), ("head", evil), ("mobileType", evil), ("gameCode", Game)));
        Assert.Equal(AnswerCode.PlatformNotEnabled, unknownType.Code);
        var platform = Form(("kmUdid", kmUdid), ("platformType", "google"), ("platformAccount", "account " + evil), ("nikename", evil),
            ("head", evil), ("mobileType", evil), ("gameCode", Game));
        var login = await Backend.PostForm("/app/v1/member/register", platform);
        Assert.Equal(0, login.Code);
        Assert.Equal((evil, evil), (login.Content.GetProperty("nikename").GetString(), login.Content.GetProperty("head").GetString()));
        var kmAccount = login.Content.GetProperty("kmAccount").GetString()!;
        // The same platform login returns the same account, so the lookup by platform account
        // works with this text too.
        Assert.Equal(kmAccount, (await Backend.PostForm("/app/v1/member/register", platform)).Content.GetProperty("kmAccount").GetString());

        var upload = await Backend.PostForm("/app/v1/rank/upload", Form(("kmUdid", kmAccount), ("userHead", "7"), ("userName", evil),
            ("rankName", evil), ("userScore", "12.5"), ("mobileType", evil), ("gameCode", Game)));
        Assert.Equal(0, upload.Code);
        // A query string is percent-decoded by the server, unlike the form bodies, so the text is
        // escaped here to arrive unchanged.
        var ranking = await Backend.Get(Backend.AccountUrl(
            $"/app/v1/rank/total?kmUdid={kmAccount}&rankName={Uri.EscapeDataString(evil)}&mobileType={Uri.EscapeDataString(evil)}&gameCode={Game}"));
        Assert.Equal(0, ranking.Code);
        // The rank name is the odd text itself, so the list holds just this one upload and the
        // player's own rank is 1.
        var entry = Assert.Single(ranking.Content.GetProperty("list").EnumerateArray());
        Assert.Equal((evil, 12.5), (entry.GetProperty("userName").GetString(), entry.GetProperty("userScore").GetDouble()));
        Assert.Equal(1, ranking.Content.GetProperty("self").GetProperty("rank").GetInt32());

        // The same path as for devices, but a form with platformId instead of imei is stored in
        // the games table.
        var game = await Backend.PostForm("/app/v1/mobile/register", Form(("platformId", "game " + evil), ("platformUrl", evil),
            ("platformVersion", evil), ("name", evil), ("mobileType", evil)));
        Assert.Equal("game " + evil, game.Content.GetProperty("platformId").GetString());
        var storedGame = (await Backend.Query("SELECT platform_url, platform_version, name, mobile_type FROM games WHERE platform_id = @id",
            ("@id", "game " + evil))).Single();
        Assert.Equal([evil, evil, evil, evil], storedGame.Cast<string>());

        // As ids they find nothing, and say so.
        Assert.Equal(AnswerCode.UnknownDevice, (await Backend.PostForm("/app/v1/member/register", BackendFixture.Guest(evil))).Code);
        Assert.Equal(AnswerCode.UnknownAccount, (await Backend.Get(Backend.AccountUrl(
            $"/app/v1/rank/today?kmUdid={Uri.EscapeDataString(evil)}&rankName=normal&gameCode={Game}"))).Code);
        Assert.Equal("ok", await Backend.IntegrityCheck());
    }

    [Fact]
    public async Task A_field_over_its_cap_or_holding_NUL_is_refused_by_name_and_nothing_is_stored()
    {
        var (kmUdid, kmAccount) = await Guest("cap-device");
        // Built once and used twice: spoiled in the loop, then sent untouched at the end. The tag
        // makes their keys new, so each accepted form adds rows.
        var forms = WritingForms(kmUdid, kmAccount, "cap");
        var before = await Backend.RowCounts();
        var megabyte = new string('x', 1024 * 1024);

        foreach (var (path, fields) in forms)
        {
            foreach (var (key, _) in fields)
            {
                // Replaces one field and keeps the others valid and in order, so the refusal can
                // only name that field.
                string With(string value) => Form([.. fields.Select(f => f.Key == key ? (key, value) : f)]);

                // One length serves all fields, so it must exceed the cap of each and still fit in
                // the largest allowed body. A field given a cap above `AddressLength` would no
                // longer be refused here.
                var overCap = await Backend.PostForm(path, With(new string('x', FieldReader.AddressLength + 1)));
                Assert.Equal((200, AnswerCode.BadField), (overCap.Status, overCap.Code));
                Assert.Contains($"field \"{key}\" is longer than", overCap.Msg);

                var nul = await Backend.PostForm(path, With("a\0b"));
                Assert.Equal((200, AnswerCode.BadField), (nul.Status, nul.Code));
                Assert.Contains($"field \"{key}\" contains a NUL", nul.Msg);

                // The whole body is over the limit, so the answer is a 413 that states the size
                // and names no field, whereas the field refusals above come with status 200 and a
                // code in the body.
                var huge = await Backend.PostForm(path, With(megabyte));
                Assert.Equal((413, AnswerCode.BodyTooLarge), (huge.Status, huge.Code));
                Assert.Contains($"larger than {FieldSet.MaxFormBytes} bytes", huge.Msg);
            }
        }
        var query = $"/app/v1/rank/total?kmUdid={kmAccount}&gameCode={Game}&rankName=";
        // Query fields have caps as well: a rank name of 65 characters is already refused.
        Assert.Equal(AnswerCode.BadField, (await Backend.Get(Backend.AccountUrl(query + new string('r', 65)))).Code);
        // In a query %00 is decoded to a real NUL and refused, while in a form body the same three
        // characters are kept as text.
        Assert.Contains("NUL", (await Backend.Get(Backend.AccountUrl(query + "a%00b"))).Msg);
        // Ends with status 414 for the address as a whole, so only the status is checked and no
        // reply is parsed.
        using (var hugeQuery = await Backend.Http.GetAsync(Backend.AccountUrl(query + megabyte), Ct))
            Assert.Equal(HttpStatusCode.RequestUriTooLong, hugeQuery.StatusCode);

        Assert.Equal(before, await Backend.RowCounts());
        // The same forms, untouched, do store: the refusals above were the fields' doing.
        foreach (var (path, fields) in forms)
            Assert.Equal(0, (await Backend.PostForm(path, Form(fields))).Code);
        // One device, one game and one account, but two scores: an upload writes an all-time row
        // and a row for the day.
        Assert.Equal((before.Devices + 1, before.Games + 1, before.Accounts + 1, before.Scores + 2), await Backend.RowCounts());
    }

    /// <summary>
    /// Strict decoding rejects each of these sequences. A lenient decoder would put replacement
    /// characters in their place and store the form, which the row counts would then show.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF })]
    [InlineData(new byte[] { 0xC0, 0xAF })]
    [InlineData(new byte[] { 0xED, 0xA0, 0x80 })]
    [InlineData(new byte[] { 0xF8, 0x88, 0x80, 0x80, 0x80 })]
    [InlineData(new byte[] { 0xE4, 0xB8 })]
    public async Task A_form_that_is_not_utf8_is_refused_and_nothing_is_stored(byte[] bad)
    {
        // `Guest` adds rows itself, so it has to run before the count on the next line.
        var (kmUdid, kmAccount) = await Guest("utf8-device");
        var before = await Backend.RowCounts();

        // The hex text makes the tag differ between rows, so a form wrongly accepted in any of
        // them would add new rows and not just match older ones.
        foreach (var (path, fields) in WritingForms(kmUdid, kmAccount, "utf8-" + Convert.ToHexString(bad)))
        {
            // The bad bytes close the last value, which also covers a sequence cut off by the body's end.
            byte[] body = [.. Encoding.UTF8.GetBytes(Form(fields)), .. bad];
            var reply = await Backend.PostForm(path, body);

            Assert.Equal((200, AnswerCode.BadBody), (reply.Status, reply.Code));
            Assert.Contains("UTF-8", reply.Msg);
        }

        Assert.Equal(before, await Backend.RowCounts());
    }

    [Fact]
    public async Task A_thousand_concurrent_rank_uploads_all_land_and_the_database_stays_sound()
    {
        var accounts = new List<string>();
        for (var i = 0; i < 50; i++)
            accounts.Add((await Guest($"flood-{i}")).KmAccount);
        // Lets at most 32 uploads run at once, while all thousand tasks are started together.
        using var gate = new SemaphoreSlim(32);
        // Every tenth upload names an account that does not exist: refused, and it must leave nothing.
        var uploads = Enumerable.Range(0, 1000).Select(i => (
            Account: i % 10 == 9 ? $"ghost-{i}" : accounts[i % 50],
            Rank: $"flood-{i / 50}",
            Score: i + 0.25)).ToArray();

        // Upload 57 goes from account 7 to rank flood-1 with score 57.25; upload 59 names
        // ghost-59. Each rank gets 50 uploads, one per index into the accounts, so no account
        // meets a rank twice and no score replaces another. That leaves 900 accepted uploads and
        // 1800 rows.
        var codes = await Task.WhenAll(uploads.Select(async u =>
        {
            await gate.WaitAsync(Ct);
            try
            {
                return (await Backend.PostForm("/app/v1/rank/upload", Form(("kmUdid", u.Account), ("userHead", "1"), ("userName", "f"),
                    ("rankName", u.Rank), ("userScore", u.Score.ToString("R", System.Globalization.CultureInfo.InvariantCulture)),
                    ("mobileType", "android"), ("gameCode", Game)))).Code;
            }
            finally
            {
                gate.Release();
            }
        }));

        // `WhenAll` keeps the order of its input, so `codes[i]` belongs to `uploads[i]`; the
        // filter below relies on this too.
        Assert.Equal(uploads.Select(u => u.Account.StartsWith("ghost", StringComparison.Ordinal) ? AnswerCode.UnknownAccount : AnswerCode.Ok), codes);
        var accepted = uploads.Where((_, i) => codes[i] == AnswerCode.Ok).ToArray();
        var stored = await Backend.Query("SELECT km_account, rank_name, period, score FROM scores WHERE rank_name LIKE 'flood-%'");
        // Taken from the backend's own clock, since that decides under which day a score is
        // stored.
        var day = RankingQuery.DayOf(Backend.Clock.GetUtcNow().ToUnixTimeMilliseconds());
        // Each accepted upload is expected twice: under period -1 for all time and under the day's
        // number.
        var expected = accepted.SelectMany(u => new[] { (u.Account, u.Rank, -1L, u.Score), (u.Account, u.Rank, day, u.Score) });
        // The query has no ORDER BY, so both sides are sorted before comparing. Scores ending in
        // .25 are exact in a double, which permits plain equality.
        Assert.Equal(expected.Order(), stored.Select(r => ((string)r[0], (string)r[1], (long)r[2], (double)r[3])).Order());
        Assert.Equal("ok", await Backend.IntegrityCheck());
    }

    /// <summary>
    /// A property, so that each use reads the token of the test then running.
    /// </summary>
    static CancellationToken Ct => TestContext.Current.CancellationToken;
}

/// <summary>
/// xUnit runs no abstract class, so the inherited tests run only through this class and the next,
/// each with the fixture for its store.
/// </summary>
public sealed class SqliteHostileInputTests(BackendFixture backend) : HostileInputTests<BackendFixture>(backend);

public sealed class PostgresHostileInputTests(PostgresBackend backend) : HostileInputTests<PostgresBackend>(backend);
