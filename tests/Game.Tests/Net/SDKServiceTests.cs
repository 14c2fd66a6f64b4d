/*
 * Drives the account service against a scripted loopback server and checks requests, callbacks,
 * stored identifiers and log lines. Start sets up server, settings, dispatcher and service in that
 * order, and StartLoggedIn adds a guest login, which rankings and uploads need. Requests run on
 * worker threads and their answers are handled on the main thread during frames, so tests use
 * FramesUntil for answers and WaitFor for what a worker does alone. Back records the thread of
 * each callback to tell the two apart.
 */
using System.Globalization;
using System.Text;
using RingClash.Engine;
using RingClash.Game.Net;
using RingClash.Game.Tests.Support;
using RingClash.TestSupport;
using Xunit;

namespace RingClash.Game.Tests.Net;

/// <summary>
/// Tests of one collection do not run in parallel, which these need because the settings,
/// preferences, clock and service instance are static.
/// </summary>
[Collection(nameof(GameWorld))]
public sealed class SDKServiceTests : NetWorld
{
    const string Register = "/app/v1/mobile/register";
    /// <summary>
    /// The login path also ends in "register", so the scripted servers compare whole paths.
    /// </summary>
    const string Login = "/app/v1/member/register";
    const string Registered = """{"code":0,"msg":"","content":{"kmUdid":"u-5"}}""";
    const string LoggedIn = """{"code":0,"msg":"","content":{"kmAccount":"acc-5","nikename":"玩家"}}""";

    /// <summary>
    /// Taken when the test object is made; callbacks handled during frames are expected on this
    /// thread.
    /// </summary>
    readonly int _main = Environment.CurrentManagedThreadId;
    RawHttpServer _server = null!;
    SDKService _service = null!;

    /// <summary>Records callbacks with the thread they came on.</summary>
    sealed class Back
    {
        readonly List<(bool Ok, string Text, int Thread)> _calls = [];

        /// <summary>
        /// The lock is needed because a callback may come from a worker, as the give-up of a
        /// registration does.
        /// </summary>
        public Action<bool, string> Call => (ok, text) =>
        {
            lock (_calls) _calls.Add((ok, text, Environment.CurrentManagedThreadId));
        };

        /// <summary>
        /// Returns a copy, so a test can go through the calls while another one arrives.
        /// </summary>
        public (bool Ok, string Text, int Thread)[] Calls
        {
            get { lock (_calls) return _calls.ToArray(); }
        }

        public int Count => Calls.Length;

        public (bool, string) Single()
        {
            var call = Assert.Single(Calls);
            return (call.Ok, call.Text);
        }
    }

    /// <summary>
    /// Rankings carry their fields in the query; cutting at "?" turns /app/v1/rank/today?kmUdid=…
    /// into the bare path.
    /// </summary>
    static string PathOf(RawRequest r) => r.Path.Split('?')[0];

    /// <summary>
    /// With refused set, the server still runs but the settings name an unused address, so
    /// _server.Requests must stay empty. Settings, dispatcher and device name are in place before
    /// the service is first used.
    /// </summary>
    void Start(Func<RawRequest, RawReply> respond, bool refused = false)
    {
        _server = Own(new RawHttpServer(respond));
        UseServer("AccountHost", "AccountPort", refused ? RawHttpServer.UnusedUrl() : _server.BaseUrl);
        UFThreadLoom.Initialize();
        Device.Name = "测试机";
        _service = SDKService.Instance;
    }

    /// <summary>
    /// Answers the login itself and leaves other paths to the given function. The log is cleared at
    /// the end so that a test counts none of the login's lines.
    /// </summary>
    void StartLoggedIn(Func<RawRequest, RawReply> respond)
    {
        Start(r => PathOf(r) == Login ? new RawReply(Body: LoggedIn) : respond(r));
        var login = new Back();
        _service.loginWithGuest(login.Call);
        FramesUntil(() => login.Count == 1, "the guest login");
        Assert.Equal((true, ""), login.Single());
        Lines.Clear();
    }

    string Url(string path) => ParamsDefine.KMSERVER_URL_REGISTER.Replace(Register, path);

    /// <summary>
    /// A request is logged with "=&gt;" when it is sent and its answer with "&lt;=", so this counts
    /// attempts, including those that never reach a server.
    /// </summary>
    int Sends(string operation) => Lines.Count("Kelmarsdk:" + operation + "=>");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Registration_against_a_failing_server_sends_twelve_requests_one_per_drain_then_gives_up_on_the_worker(bool refused)
    {
        Start(_ => new RawReply(Status: 500), refused);
        var back = new Back();

        _service.startRegister(back.Call);
        // The first request is already out, so the loop covers the eleven retries, 1 + 11 = 12.
        // WaitFor runs no frames, so no retry can leave before the frames are counted. 1.5 s in 90
        // frames means 1/60 s a frame; the range allows one more for rounding.
        for (var sent = 1; sent < 12; sent++)
        {
            var failures = sent;
            WaitFor(() => _service._TimeOutCount == failures, "failure " + failures + " to be queued for retry");
            var frames = 0;
            while (Sends("注册手机") == sent && frames < 200)
            {
                Host.Frame();
                frames++;
            }
            // The retry goes out at the first drain after the failure, 1.5 s of game time after the last one.
            Assert.InRange(frames, 90, 91);
        }
        // No frame runs during this wait, so the callback can arrive only from the worker.
        WaitFor(() => back.Count == 1, "the give-up callback");

        var (ok, text, thread) = Assert.Single(back.Calls);
        Assert.Equal((false, "Kelmarsdk:注册手机网络异常"), (ok, text));
        Assert.NotEqual(_main, thread);
        Assert.Equal(0, _service._TimeOutCount);
        Assert.Equal(12, Sends("注册手机"));
        Assert.Equal(Enumerable.Repeat("网络异常(HttpPost_Dic)", 12), Lines.Texts(LogLevel.Error));
        // When refused, the twelve attempts show in the log alone, since the server never sees
        // them.
        Assert.Equal(refused ? 0 : 12, _server.Requests.Count(r => r.RequestLine == "POST " + Register + " HTTP/1.0"));
        // Five seconds hold more than three retry intervals, enough for a thirteenth request to
        // show.
        Host.RunSeconds(5f);
        Assert.Equal(12, Sends("注册手机"));
    }

    [Fact]
    public void Guest_login_after_three_failed_registrations_has_four_tries_before_it_gives_up()
    {
        var registrations = 0;
        // The counter goes up for registrations alone, because && stops at a different path.
        // Requests 1 to 3 get a 500 and the fourth succeeds; each login gets a 500.
        Start(r => PathOf(r) == Register && Interlocked.Increment(ref registrations) > 3 ? new RawReply(Body: Registered) : new RawReply(Status: 500));
        var login = new Back();

        // As the facade starts it: the login follows a successful registration.
        _service.startRegister((ok, _) =>
        {
            if (ok) _service.loginWithGuest(login.Call);
        });
        FramesUntil(() => login.Count == 1, "the guest login to give up");

        Assert.Equal((false, "Kelmarsdk:游客登录网络异常"), login.Single());
        var logins = _server.Requests.Where(r => PathOf(r) == Login).ToArray();
        // Four tries, not the twelve that a registration has when it starts fresh.
        Assert.Equal(4, logins.Length);
        Assert.All(logins, r => Assert.StartsWith("kmUdid=u-5&", Encoding.UTF8.GetString(r.Body)));
        Assert.Equal(4, registrations);
        Assert.Equal(0, _service._TimeOutCount);
        // Reopening the store checks what was written to the folder, not just what is held in
        // memory.
        Prefs.Open(Folder);
        Assert.Equal("u-5", Prefs.GetString("_KELMAR_UDID_"));
    }

    [Fact]
    public void A_stopped_clock_holds_the_retries_back()
    {
        Start(_ => new RawReply(Status: 500));
        _service.registerMobile(new Back().Call);
        WaitFor(() => _service._TimeOutCount == 1, "the first failure");

        // Retries are timed in game time: 600 frames at scale 0 add none, so the first request
        // stays the only one.
        Clock.Scale = 0f;
        Host.RunFrames(600);
        Assert.Single(_server.Requests);

        Clock.Scale = 1f;
        // 1.6 s is just over one retry interval of 1.5 s, so exactly one retry is due.
        Host.RunSeconds(1.6f);
        WaitFor(() => _service._TimeOutCount == 2, "the retry to fail");
        Assert.Equal(2, _server.Requests.Count);
    }

    [Fact]
    public void A_stored_device_identifier_succeeds_at_once_without_a_request()
    {
        // The server would refuse with code 1, so the success below cannot have come from it.
        Start(_ => new RawReply(Body: """{"code":1,"msg":"x"}"""));
        Prefs.SetString("_KELMAR_UDID_", "u-1");
        var back = new Back();

        _service.startRegister(back.Call);

        // Checked without running a frame: the callback comes before startRegister returns, on the
        // caller's thread.
        var (ok, text, thread) = Assert.Single(back.Calls);
        Assert.Equal((true, "u-1", _main), (ok, text, thread));
        Host.RunFrames(30);
        Assert.Equal(0, _server.Connections);
        Assert.Equal(0, Sends("注册手机"));
    }

    /// <summary>
    /// The second answer has the code as a string and the identifier as a number; 12345 is passed
    /// on and stored as the text "12345".
    /// </summary>
    [Theory]
    [InlineData("""{"code":0,"msg":"","content":{"kmUdid":"u-9"}}""", "u-9")]
    [InlineData("""{"code":"0","content":{"kmUdid":12345}}""", "12345")]
    public void Registration_succeeds_with_code_zero_as_a_number_or_a_string(string answer, string udid)
    {
        Start(_ => new RawReply(Body: answer));
        var back = new Back();

        _service.registerMobile(back.Call);
        FramesUntil(() => back.Count == 1, "the registration");

        var (ok, text, thread) = Assert.Single(back.Calls);
        Assert.Equal((true, udid, _main), (ok, text, thread));
        Assert.Contains("Kelmarsdk:注册手机<=" + answer, Lines.Texts(LogLevel.Info));
        Prefs.Open(Folder);
        Assert.Equal(udid, Prefs.GetString("_KELMAR_UDID_"));
    }

    public static TheoryData<string, string, bool> RegistrationRefusals => new()
    {
        { "not json", "Kelmarsdk:注册手机json字符解析异常", true },
        { "", "Kelmarsdk:注册手机json字符解析异常", true },
        { "[0]", "Kelmarsdk:注册手机json字符解析异常", true },
        { """{"msg":"no code here"}""", "Kelmarsdk:注册手机json字符解析异常", true },
        { """{"code":0,"content":{}}""", "Kelmarsdk:注册手机json字符解析异常", true },
        { """{"code":0,"content":{"kmUdid":null}}""", "Kelmarsdk:注册手机json字符解析异常", true },
        { """{"code":0,"code":1,"content":{"kmUdid":"u"}}""", "Kelmarsdk:注册手机json字符解析异常", true },
        { """{"code":0,"content":{"kmUdid":"\ud800x"}}""", "Kelmarsdk:注册手机json字符解析异常", true },
        { """{"code":1,"msg":"\udc00"}""", "Kelmarsdk:注册手机json字符解析异常", true },
        { """{"code":1001,"msg":"设备被禁用"}""", "设备被禁用", false },
        { """{"code":"1001"}""", "", false },
    };

    [Theory]
    [MemberData(nameof(RegistrationRefusals))]
    public void A_registration_answer_that_is_malformed_or_refused_fails_and_stores_nothing(string answer, string reason, bool malformed)
    {
        Start(_ => new RawReply(Body: answer));
        var back = new Back();

        _service.registerMobile(back.Call);
        FramesUntil(() => back.Count == 1, "the registration");

        Assert.Equal((false, reason), back.Single());
        Assert.False(Prefs.Has("_KELMAR_UDID_"));
        // A malformed answer leaves exactly one error line, with the whole answer in it; a refusal
        // is logged as information.
        if (malformed) Assert.Equal(["Kelmarsdk:注册手机转换Json格式失败:" + answer], Lines.Texts(LogLevel.Error));
        else Assert.Contains("Kelmarsdk:注册手机－ " + reason, Lines.Texts(LogLevel.Info));
    }

    [Fact]
    public void Code_2000_on_guest_login_clears_the_stored_identifier_but_not_the_one_in_memory()
    {
        Start(_ => new RawReply(Body: """{"code":2000,"msg":"设备不存在"}"""));
        Prefs.SetString("_KELMAR_UDID_", "u-old");
        Prefs.Flush();
        // Loads the stored u-old into memory, where the second login below still finds it.
        _service.startRegister(new Back().Call);
        var login = new Back();

        _service.loginWithGuest(login.Call);
        FramesUntil(() => login.Count == 1, "the guest login");

        Assert.Equal((false, "设备不存在"), login.Single());
        Assert.Contains("Kelmarsdk:游客登录－ 设备不存在", Lines.Texts(LogLevel.Info));
        Prefs.Open(Folder);
        // The default "absent" tells an emptied entry from a missing one: the entry is kept, with
        // an empty value.
        Assert.Equal("", Prefs.GetString("_KELMAR_UDID_", "absent"));

        var again = new Back();
        _service.loginWithGuest(again.Call);
        FramesUntil(() => again.Count == 1, "the second guest login");
        Assert.StartsWith("kmUdid=u-old&", Encoding.UTF8.GetString(_server.Requests[^1].Body));
    }

    [Fact]
    public void Rankings_and_uploads_before_a_login_log_one_error_each_and_send_nothing()
    {
        Start(_ => new RawReply(Body: """{"code":0}"""));
        var back = new Back();

        _service.TodayRank(back.Call, "normal");
        _service.TotalRank(back.Call);
        _service.uploadRankInfo("Ann", 1, 10f, "normal");
        Host.RunFrames(30);

        Assert.Equal(Enumerable.Repeat("登录不成功，account不存在", 3), Lines.Texts(LogLevel.Error));
        // Without an account the callback is not called at all, so a caller learns of it through
        // the log only.
        Assert.Equal(0, back.Count);
        Assert.Equal(0, _server.Connections);
    }

    [Fact]
    public void Every_request_carries_its_fields_in_order()
    {
        const string rank = """{"code":0,"msg":"","content":{"list":[{"userName":"Ann","userScore":1234.5}]}}""";
        // Two requests share the register path and two kinds of login share the login path, so the
        // body decides: platformId= as the first field marks the other game, and
        // platformType=wechat the platform login.
        Start(r => PathOf(r) switch
        {
            Register when Encoding.UTF8.GetString(r.Body).StartsWith("platformId=", StringComparison.Ordinal) => new RawReply(Body: "游戏已登记"),
            Register => new RawReply(Body: Registered),
            Login when Encoding.UTF8.GetString(r.Body).Contains("platformType=wechat", StringComparison.Ordinal) =>
                new RawReply(Body: """{"code":0,"content":{"kmAccount":"acc-p","nikename":"Ann","head":"http://h/1.png"}}"""),
            Login => new RawReply(Body: LoggedIn),
            "/app/v1/rank/upload" => new RawReply(Body: """{"code":0}"""),
            "/app/v1/game/gettime" => new RawReply(Body: """{"code":0,"content":1700000000123}"""),
            _ => new RawReply(Body: rank),
        });
        // German writes 1234,5 with a comma; the upload below must still send userScore=1234.5.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        var id = Device.UniqueId;
        var game = "&mobileType=android&gameCode=" + GameSettings.StoreId;
        var back = new Back();
        // The order of the steps matters, since each uses what earlier answers left behind. The
        // first login sends an empty kmUdid, registration then supplies u-5, and the platform
        // login replaces the guest's acc-5 with acc-p, which upload and rankings send as their
        // kmUdid.
        var steps = new (string What, Action Send, string Request, string Body)[]
        {
            ("guest login before registration", () => _service.loginWithGuest(back.Call),
                "POST " + Login + " HTTP/1.0", "kmUdid=&platformType=guest&nikename=测试机" + game),
            ("registration", () => _service.registerMobile(back.Call),
                "POST " + Register + " HTTP/1.0", $"imei={id}&androidId={id}&address={id}" + game),
            ("guest login", () => _service.loginWithGuest(back.Call),
                "POST " + Login + " HTTP/1.0", "kmUdid=u-5&platformType=guest&nikename=测试机" + game),
            ("platform login", () => _service.loginWithPlatform("wechat", "wx-1", "Ann", "http://h/1.png", back.Call),
                "POST " + Login + " HTTP/1.0", "kmUdid=u-5&platformType=wechat&platformAccount=wx-1&nikename=Ann&head=http://h/1.png" + game),
            ("upload", () => _service.uploadRankInfo("Ann", 3, 1234.5f, "normal"),
                "POST /app/v1/rank/upload HTTP/1.0", "kmUdid=acc-p&userHead=3&userName=Ann&rankName=normal&userScore=1234.5" + game),
            ("daily ranking", () => _service.TodayRank(back.Call, "normal"),
                "GET /app/v1/rank/today?kmUdid=acc-p&rankName=normal" + game + " HTTP/1.1", ""),
            ("total ranking", () => _service.TotalRank(back.Call),
                "GET /app/v1/rank/total?kmUdid=acc-p&rankName=0" + game + " HTTP/1.1", ""),
            ("server time", () => _service.getServerTime(back.Call), "GET /app/v1/game/gettime HTTP/1.1", ""),
            ("another game", () => _service.AddGame(),
                "POST " + Register + " HTTP/1.0", "platformId=1000000002&platformUrl=market://details?id=com.ringclash.other&platformVersion=1.0&name=RingClash Two&mobileType=android"),
        };

        foreach (var (what, send, request, body) in steps)
        {
            // Both counts are taken before sending, so the log line waited for and the request
            // compared belong to this step.
            var seen = _server.Requests.Count;
            var lines = Lines.Lines.Count;
            send();
            // Every answer is logged on the main thread when it is handled.
            FramesUntil(() => Lines.Lines.Skip(lines).Any(l => l.Text.Contains("<=", StringComparison.Ordinal) || l.Text.StartsWith("获取服务器时间：", StringComparison.Ordinal)), what);
            Assert.Equal(seen + 1, _server.Requests.Count);
            var sent = _server.Requests[^1];
            Assert.Equal(request, sent.RequestLine);
            Assert.Equal(body, Encoding.UTF8.GetString(sent.Body));
        }

        // Nine steps give seven callbacks, because the upload and the other game take none.
        // Rankings pass on the whole answer, server time just its content as text.
        Assert.Equal(
            [(true, ""), (true, "u-5"), (true, ""), (true, ""), (true, rank), (true, rank), (true, "1700000000123")],
            back.Calls.Select(c => (c.Ok, c.Text)));
        Assert.All(back.Calls, c => Assert.Equal(_main, c.Thread));
        var info = Lines.Texts(LogLevel.Info).ToArray();
        Assert.Contains("Kelmarsdk:上传排行信息=>" + Url("/app/v1/rank/upload"), info);
        Assert.Contains("Kelmarsdk:上传排行信息成功", info);
        Assert.Contains("Kelmarsdk:获取当日排行=>" + Url("/app/v1/rank/today") + "?kmUdid=acc-p&rankName=normal" + game, info);
        Assert.Contains("Kelmarsdk:获取总排行<=" + rank, info);
        Assert.Contains("获取服务器时间：" + """{"code":0,"content":1700000000123}""", info);
        Assert.Contains("Kelmarsdk:注册游戏=>" + Url(Register), info);
        Assert.Contains("Kelmarsdk:注册游戏<=游戏已登记", info);
    }

    /// <summary>
    /// A status of 500 is treated as an empty answer and so ends as a parsing failure, not with a
    /// network text of its own.
    /// </summary>
    public static TheoryData<bool, int, string, string, LogLevel, string> RankingFailures => new()
    {
        { true, 200, """{"code":3,"msg":"榜单不存在"}""", "榜单不存在", LogLevel.Info, "Kelmarsdk:获取当日排行－ 榜单不存在" },
        { false, 200, """{"code":3,"msg":"榜单不存在"}""", "榜单不存在", LogLevel.Info, "Kelmarsdk:获取总排行－ 榜单不存在" },
        { true, 200, "busy", "Kelmarsdk:获取当日排行json字符解析异常", LogLevel.Error, "Kelmarsdk:获取当日排行转换Json格式失败:busy" },
        { false, 500, "", "Kelmarsdk:获取总排行json字符解析异常", LogLevel.Error, "Kelmarsdk:获取总排行转换Json格式失败:" },
    };

    [Theory]
    [MemberData(nameof(RankingFailures))]
    public void A_refused_or_unreadable_ranking_answer_fails(bool daily, int status, string answer, string reason, LogLevel level, string line)
    {
        StartLoggedIn(_ => new RawReply(Status: status, Body: answer));
        var back = new Back();

        if (daily) _service.TodayRank(back.Call);
        else _service.TotalRank(back.Call);
        FramesUntil(() => back.Count == 1, "the ranking");

        Assert.Equal((false, reason), back.Single());
        Assert.Contains(line, Lines.Texts(level));
    }

    /// <summary>
    /// Success needs code 0 and a content member. A refusal gives the server's msg, while a missing
    /// content, unreadable text and a 503 share one text.
    /// </summary>
    [Theory]
    [InlineData(200, """{"code":0,"content":"2024-05-01 08:00:00"}""", true, "2024-05-01 08:00:00")]
    [InlineData(200, """{"code":7,"msg":"维护中","content":0}""", false, "维护中")]
    [InlineData(200, """{"code":0}""", false, "获取服务器:json字符为空")]
    [InlineData(200, "soon", false, "获取服务器:json字符为空")]
    [InlineData(503, "", false, "获取服务器:json字符为空")]
    public void Server_time_answers_call_back_without_an_error_line_of_their_own(int status, string answer, bool ok, string text)
    {
        Start(_ => new RawReply(Status: status, Body: answer));
        var back = new Back();

        _service.getServerTime(back.Call);
        FramesUntil(() => back.Count == 1, "the server time");

        Assert.Equal((ok, text), back.Single());
        Assert.Contains("获取服务器时间：" + answer, Lines.Texts(LogLevel.Info));
        // The single error for the 503 comes from the HTTP layer; the service adds none, even when
        // it cannot read the answer.
        Assert.Equal(status == 200 ? [] : ["网络异常(HttpGet)"], Lines.Texts(LogLevel.Error));
    }

    [Theory]
    [InlineData("""{"code":9,"msg":"分数无效"}""", LogLevel.Info, "Kelmarsdk:上传排行信息－ 分数无效")]
    [InlineData("<html/>", LogLevel.Error, "Kelmarsdk:上传排行信息转换Json格式失败:<html/>")]
    public void An_upload_that_fails_is_only_logged(string answer, LogLevel level, string line)
    {
        StartLoggedIn(_ => new RawReply(Body: answer));

        _service.uploadRankInfo("Ann", 1, 0.1f);
        // An upload has no callback, so the log line is the sign that the answer was handled.
        FramesUntil(() => Lines.Contains(line), "the upload answer");

        Assert.Contains(line, Lines.Texts(level));
        Assert.False(Lines.Contains("Kelmarsdk:上传排行信息成功"));
        // The float is sent in its short form; widened to double it would read
        // 0.10000000149011612.
        Assert.Contains("userScore=0.1&", Encoding.UTF8.GetString(_server.Requests[^1].Body));
    }
}
