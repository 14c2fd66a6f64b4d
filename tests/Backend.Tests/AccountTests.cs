using System.Globalization;
using System.Text;
using System.Text.Json;
using RingClash.Backend.Http;

namespace RingClash.Backend.Tests;

public abstract class AccountTests<TBackend>(TBackend backend) : PerStoreTests<TBackend>(backend) where TBackend : BackendFixture
{
    [Fact]
    public async Task A_device_keeps_its_kmUdid_per_imei_and_game()
    {
        async Task<string> Register(string imei, string gameCode = BackendFixture.GameCode)
        {
            var reply = await Backend.PostForm("/app/v1/mobile/register", BackendFixture.Device(imei, gameCode));
            Assert.Equal((200, 0), (reply.Status, reply.Code));
            return reply.Content.GetProperty("kmUdid").GetString()!;
        }

        var first = await Register("imei-1");
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, await Register("imei-1"));
        Assert.NotEqual(first, await Register("imei-2"));
        Assert.NotEqual(first, await Register("imei-1", "9999999999"));
    }

    [Fact]
    public async Task Concurrent_registrations_of_one_device_all_get_the_same_id()
    {
        var replies = await Task.WhenAll(Enumerable.Range(0, 24)
            .Select(_ => Backend.PostForm("/app/v1/mobile/register", BackendFixture.Device("imei-race"))));
        Assert.All(replies, r => Assert.Equal(0, r.Code));
        Assert.Single(replies.Select(r => r.Content.GetProperty("kmUdid").GetString()).Distinct());
    }

    [Fact]
    public async Task Guest_login_gives_one_account_per_device_and_an_unknown_device_code_2000()
    {
        var kmUdid = (await Backend.PostForm("/app/v1/mobile/register", BackendFixture.Device("imei-guest")))
            .Content.GetProperty("kmUdid").GetString()!;

        var first = await Backend.PostForm("/app/v1/member/register", BackendFixture.Guest(kmUdid, "Pixel"));
        Assert.Equal(0, first.Code);
        var account = first.Content.GetProperty("kmAccount").GetString();
        Assert.Matches("^[0-9a-f]{32}$", account);
        Assert.Equal("Pixel", first.Content.GetProperty("nikename").GetString());
        Assert.Equal("", first.Content.GetProperty("head").GetString());

        var again = await Backend.PostForm("/app/v1/member/register", BackendFixture.Guest(kmUdid, "Pixel 9"));
        Assert.Equal(account, again.Content.GetProperty("kmAccount").GetString());
        Assert.Equal("Pixel 9", again.Content.GetProperty("nikename").GetString());

        foreach (var unknown in new[] { "0123456789abcdef0123456789abcdef", "" })
        {
            var refused = await Backend.PostForm("/app/v1/member/register", BackendFixture.Guest(unknown));
            Assert.Equal((200, AnswerCode.UnknownDevice), (refused.Status, refused.Code));
            Assert.Contains("register", refused.Msg);
        }
    }

    [Fact]
    public async Task Platform_login_keeps_its_account_apart_from_the_guest_and_across_devices()
    {
        string Platform(string kmUdid) =>
            $"kmUdid={kmUdid}&platformType=google&platformAccount=player-7&nikename=Ann&head=http://h/1.png&mobileType=android&gameCode={BackendFixture.GameCode}";
        var phone = (await Backend.PostForm("/app/v1/mobile/register", BackendFixture.Device("imei-phone"))).Content.GetProperty("kmUdid").GetString()!;
        var tablet = (await Backend.PostForm("/app/v1/mobile/register", BackendFixture.Device("imei-tablet"))).Content.GetProperty("kmUdid").GetString()!;

        var guest = await Backend.PostForm("/app/v1/member/register", BackendFixture.Guest(phone));
        var onPhone = await Backend.PostForm("/app/v1/member/register", Platform(phone));
        var onTablet = await Backend.PostForm("/app/v1/member/register", Platform(tablet));

        Assert.Equal((0, 0), (onPhone.Code, onTablet.Code));
        Assert.Equal("http://h/1.png", onPhone.Content.GetProperty("head").GetString());
        Assert.NotEqual(guest.Content.GetProperty("kmAccount").GetString(), onPhone.Content.GetProperty("kmAccount").GetString());
        Assert.Equal(onPhone.Content.GetProperty("kmAccount").GetString(), onTablet.Content.GetProperty("kmAccount").GetString());
    }

    [Fact]
    public async Task A_platform_type_the_server_does_not_enable_is_refused_and_stores_nothing()
    {
        var kmUdid = (await Backend.PostForm("/app/v1/mobile/register", BackendFixture.Device("imei-claim"))).Content.GetProperty("kmUdid").GetString()!;
        var before = await Backend.RowCounts();

        var refused = await Backend.PostForm("/app/v1/member/register",
            $"kmUdid={kmUdid}&platformType=wechat&platformAccount=someone-else&nikename=x&head=h&mobileType=android&gameCode={BackendFixture.GameCode}");

        Assert.Equal((200, AnswerCode.PlatformNotEnabled), (refused.Status, refused.Code));
        Assert.Contains("\"wechat\" is not enabled", refused.Msg);
        Assert.Equal(JsonValueKind.Null, refused.Content.ValueKind);
        Assert.Equal(before, await Backend.RowCounts());
        Assert.Equal(0, (await Backend.PostForm("/app/v1/member/register", BackendFixture.Guest(kmUdid))).Code);
    }

    [Fact]
    public async Task A_raw_http_1_0_form_body_is_read_literally()
    {
        var kmUdid = (await Backend.PostForm("/app/v1/mobile/register", BackendFixture.Device("imei-raw")))
            .Content.GetProperty("kmUdid").GetString()!;
        // Blanks, "+", "%41" and CJK travel unescaped; none of them may be decoded.
        var body = Encoding.UTF8.GetBytes(BackendFixture.Guest(kmUdid, "默认 玩家+1%41=x"));
        var head = "POST /app/v1/member/register HTTP/1.0\r\nHost: 127.0.0.1\r\n"
                   + $"Content-Type: application/x-www-form-urlencoded\r\nContent-Length: {body.Length}\r\n\r\n";

        var (responseHead, responseBody) = await BackendFixture.Raw(Backend.Host.AccountPort, [.. Encoding.ASCII.GetBytes(head), .. body]);

        Assert.StartsWith("HTTP/1.1 200", responseHead);
        var reply = new Reply(200, Encoding.UTF8.GetString(responseBody));
        Assert.Equal(0, reply.Code);
        Assert.Equal("默认 玩家+1%41=x", reply.Content.GetProperty("nikename").GetString());
    }

    [Fact]
    public async Task Server_time_answers_the_clock_in_milliseconds_despite_the_get_content_type()
    {
        var reply = await Backend.Get(Backend.AccountUrl("/app/v1/game/gettime"));

        Assert.Equal((200, 0), (reply.Status, reply.Code));
        Assert.Equal(Backend.Clock.GetUtcNow().ToUnixTimeMilliseconds(), reply.Content.GetInt64());
    }

    [Fact]
    public async Task AddGame_on_the_registration_path_is_acknowledged()
    {
        var reply = await Backend.PostForm("/app/v1/mobile/register",
            "platformId=1987654321&platformUrl=market://details?id=com.maker.other&platformVersion=1.0&name=另一款游戏&mobileType=android");

        Assert.Equal(0, reply.Code);
        Assert.Equal("1987654321", reply.Content.GetProperty("platformId").GetString());
    }

    public static TheoryData<string, string, int, string> BadForms => new()
    {
        { "/app/v1/mobile/register", "", AnswerCode.MissingField, "\"gameCode\"" },
        { "/app/v1/mobile/register", "androidId=a&address=a&mobileType=android&gameCode=1234567890", AnswerCode.MissingField, "\"imei\"" },
        { "/app/v1/mobile/register", "imei=&androidId=a&address=a&mobileType=android&gameCode=1234567890", AnswerCode.MissingField, "\"imei\" is empty" },
        { "/app/v1/mobile/register", "imei=a&androidId=a&address=a&mobileType=android&gameCode=12ab", AnswerCode.BadField, "decimal digits" },
        { "/app/v1/mobile/register", "platformId=1&platformUrl=u&name=n&mobileType=android", AnswerCode.MissingField, "\"platformVersion\"" },
        { "/app/v1/member/register", "kmUdid=x&nikename=n&mobileType=android&gameCode=1234567890", AnswerCode.MissingField, "\"platformType\"" },
        { "/app/v1/member/register", "kmUdid=x&platformType=google&nikename=n&mobileType=android&gameCode=1234567890", AnswerCode.MissingField, "\"platformAccount\"" },
        { "/app/v1/rank/upload", "kmUdid=a&userHead=1&userName=n&rankName=normal&userScore=1,5&mobileType=android&gameCode=1234567890", AnswerCode.BadField, "\".\" as the decimal mark" },
        { "/app/v1/rank/upload", "kmUdid=a&userHead=1&userName=n&rankName=normal&userScore=NaN&mobileType=android&gameCode=1234567890", AnswerCode.BadField, "\"userScore\"" },
        { "/app/v1/rank/upload", "kmUdid=a&userHead=1&userName=n&rankName=normal&userScore=1.7976931348623157e308&mobileType=android&gameCode=1234567890", AnswerCode.BadField, "\"userScore\"" },
        { "/app/v1/rank/upload", "kmUdid=a&userHead=1&userName=n&rankName=normal&userScore=-1e308&mobileType=android&gameCode=1234567890", AnswerCode.BadField, "\"userScore\"" },
        { "/app/v1/rank/upload", "kmUdid=a&userHead=1&userName=n&rankName=normal&userScore=+5&mobileType=android&gameCode=1234567890", AnswerCode.BadField, "\"userScore\"" },
        { "/app/v1/rank/upload", "kmUdid=a&userHead=1&userName=n&rankName=normal&userScore=%205&mobileType=android&gameCode=1234567890", AnswerCode.BadField, "\"userScore\"" },
        { "/app/v1/rank/upload", "kmUdid=a&userHead=1&userName=n&rankName=normal&userScore= 5&mobileType=android&gameCode=1234567890", AnswerCode.BadField, "\"userScore\"" },
        { "/app/v1/rank/upload", "kmUdid=a&userHead=1&userName=n&rankName=normal&userScore=5 &mobileType=android&gameCode=1234567890", AnswerCode.BadField, "\"userScore\"" },
        { "/app/v1/rank/upload", "kmUdid=a&userHead=1&userName=n&rankName=normal&userScore=05&mobileType=android&gameCode=1234567890", AnswerCode.BadField, "\"userScore\"" },
        { "/app/v1/rank/upload", "kmUdid=a&userHead=1&userName=n&rankName=normal&userScore=1E+1&mobileType=android&gameCode=1234567890", AnswerCode.BadField, "\"userScore\"" },
        { "/app/v1/rank/upload", "kmUdid=a&userHead=1&userName=n&rankName=normal&userScore=Infinity&mobileType=android&gameCode=1234567890", AnswerCode.BadField, "\"userScore\"" },
        { "/app/v1/rank/upload", "kmUdid=a&userHead=1&userName=n&rankName=normal&userScore=0x10&mobileType=android&gameCode=1234567890", AnswerCode.BadField, "\"userScore\"" },
        { "/app/v1/rank/upload", "kmUdid=a&userHead=1&userName=n&rankName=normal&userScore=1E+10&mobileType=android&gameCode=1234567890", AnswerCode.ScoreOutOfRange, "accepts scores from 0 to 1000000000" },
        { "/app/v1/rank/upload", "kmUdid=a&userHead=1&userName=n&rankName=normal&userScore=-0.5&mobileType=android&gameCode=1234567890", AnswerCode.ScoreOutOfRange, "accepts scores from 0 to 1000000000" },
        { "/app/v1/rank/upload", "kmUdid=a&userHead=1&userName=n&rankName=normal&userScore=1000000001&mobileType=android&gameCode=1234567890", AnswerCode.ScoreOutOfRange, "accepts scores from 0 to 1000000000" },
        { "/app/v1/rank/upload", "kmUdid=a&userHead=one&userName=n&rankName=normal&userScore=1&mobileType=android&gameCode=1234567890", AnswerCode.BadField, "\"userHead\" must be a whole number" },
        { "/app/v1/rank/upload", "kmUdid=a&userHead=1&userName=n&rankName=normal&userScore=1&mobileType=android&gameCode=1234567890", AnswerCode.UnknownAccount, "unknown account" },
        { "/app/v1/rank/upload", $"kmUdid=a&userHead=1&userName={new string('n', 65)}&rankName=normal&userScore=1&gameCode=1", AnswerCode.BadField, "longer than 64" },
    };

    [Theory]
    [MemberData(nameof(BadForms))]
    public async Task A_bad_form_gets_a_clear_refusal(string path, string body, int code, string msgPart)
    {
        var reply = await Backend.PostForm(path, body);

        Assert.Equal((200, code), (reply.Status, reply.Code));
        Assert.Contains(msgPart, reply.Msg);
    }

    [Fact]
    public async Task An_http_1_0_client_that_asks_to_keep_the_connection_sends_its_next_requests_on_it()
    {
        var ct = TestContext.Current.CancellationToken;
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(System.Net.IPAddress.Loopback, Backend.Host.AccountPort, ct);
        var stream = tcp.GetStream();
        var reader = new RawAnswers(stream);

        async Task<(string Head, string Body)> Post(string path, string form, bool keep)
        {
            var body = Encoding.UTF8.GetBytes(form);
            var head = $"POST {path} HTTP/1.0\r\nHost: 127.0.0.1\r\n{(keep ? "Connection: keep-alive\r\n" : "")}" +
                       $"Content-Type: application/x-www-form-urlencoded\r\nContent-Length: {body.Length}\r\n\r\n";
            await stream.WriteAsync((byte[])[.. Encoding.ASCII.GetBytes(head), .. body], ct);
            return await reader.Next(ct);
        }

        // A success, a refusal and a last request that no longer asks: every answer has its length,
        // the first two keep the connection, the last one closes it.
        var registered = await Post("/app/v1/mobile/register", BackendFixture.Device("imei-kept"), keep: true);
        var refused = await Post("/app/v1/rank/upload", "kmUdid=nobody", keep: true);
        var last = await Post("/app/v1/mobile/register", BackendFixture.Device("imei-kept"), keep: false);

        Assert.Contains("\"code\":0", registered.Body);
        Assert.Contains("\"code\":1001", refused.Body);
        Assert.Equal(registered.Body, last.Body);
        Assert.Equal(["keep-alive", "keep-alive", "close"], new[] { registered, refused, last }.Select(a => RawAnswers.Header(a.Head, "Connection")));
        Assert.Equal(0, await stream.ReadAsync(new byte[1], ct).AsTask().WaitAsync(TimeSpan.FromMinutes(1), ct));
    }

    /// <summary>Reads answers one after another off one connection, each by its Content-Length.</summary>
    sealed class RawAnswers(Stream stream)
    {
        readonly List<byte> _buffer = [];

        public async Task<(string Head, string Body)> Next(CancellationToken ct)
        {
            int end;
            while ((end = IndexOf("\r\n\r\n"u8)) < 0)
                await Fill(ct);
            var head = Encoding.ASCII.GetString([.. _buffer.GetRange(0, end)]);
            var length = int.Parse(Header(head, "Content-Length") ?? throw new InvalidDataException("An answer without its length: " + head), CultureInfo.InvariantCulture);
            while (_buffer.Count < end + 4 + length)
                await Fill(ct);
            var body = Encoding.UTF8.GetString([.. _buffer.GetRange(end + 4, length)]);
            _buffer.RemoveRange(0, end + 4 + length);
            return (head, body);
        }

        async Task Fill(CancellationToken ct)
        {
            var chunk = new byte[4096];
            var n = await stream.ReadAsync(chunk, ct).AsTask().WaitAsync(TimeSpan.FromMinutes(1), ct);
            if (n == 0)
                throw new IOException("The server closed the connection before its answer ended.");
            _buffer.AddRange(chunk.AsSpan(0, n));
        }

        public static string? Header(string head, string name) => head.Split("\r\n")
            .Where(line => line.StartsWith(name + ": ", StringComparison.OrdinalIgnoreCase))
            .Select(line => line[(name.Length + 2)..]).FirstOrDefault();

        int IndexOf(ReadOnlySpan<byte> pattern) => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_buffer).IndexOf(pattern);
    }

    [Fact]
    public async Task Undecodable_oversized_and_unknown_requests_get_json_errors()
    {
        var notUtf8 = await Backend.PostForm("/app/v1/mobile/register", [0x69, 0x6d, 0x65, 0x69, 0x3d, 0xff, 0xfe]);
        Assert.Equal((200, AnswerCode.BadBody), (notUtf8.Status, notUtf8.Code));
        Assert.Contains("UTF-8", notUtf8.Msg);

        var huge = await Backend.PostForm("/app/v1/mobile/register", "imei=" + new string('x', FieldSet.MaxFormBytes));
        Assert.Equal((413, AnswerCode.BodyTooLarge), (huge.Status, huge.Code));

        var badQuery = await Backend.Get(Backend.AccountUrl("/app/v1/rank/total?kmUdid=a&mobileType=android&gameCode=1234567890"));
        Assert.Equal((200, AnswerCode.MissingField), (badQuery.Status, badQuery.Code));
        Assert.Contains("\"rankName\"", badQuery.Msg);

        var unknown = await Backend.Get(Backend.AccountUrl("/app/v1/nothing.here"));
        Assert.Equal((404, AnswerCode.NotFound), (unknown.Status, unknown.Code));
    }
}

public sealed class SqliteAccountTests(BackendFixture backend) : AccountTests<BackendFixture>(backend);

/// <summary>
/// PostgresBackend derives from BackendFixture, as the constraint demands, so the inherited tests
/// use the same request helpers and expect the same answers from this store.
/// </summary>
public sealed class PostgresAccountTests(PostgresBackend backend) : AccountTests<PostgresBackend>(backend);
