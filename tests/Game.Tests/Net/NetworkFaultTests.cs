/*
 * Runs the game's HTTP helper, server-time call, parameter manager and updater against loopback
 * servers that fail in five ways. Serve turns a Fault into an address, which the test passes to
 * the helper or writes into the settings before it creates the client. TransportFails and
 * SmallAnswerFails predict the outcome, so one theory body covers both the faults that stop an
 * answer and those that let it through. The last test measures frame times while three requests
 * are pending.
 */
using System.Diagnostics;
using RingClash.Engine;
using RingClash.Game.Net;
using RingClash.Game.Tests.Support;
using RingClash.TestSupport;
using Xunit;

namespace RingClash.Game.Tests.Net;

/// <summary>Every network client of the game against a server that misbehaves in each common way.</summary>
public sealed class NetworkFaultTests : NetWorld
{
    public enum Fault
    {
        Refused,
        Status500,
        CutShort,
        Malformed,
        TenMegabytes,
    }

    public static TheoryData<Fault> Faults => new(Enum.GetValues<Fault>());

    /// <summary>
    /// Ten times the 1 MiB limit of the small answers (10,485,760 characters against 1,048,576) and
    /// not JSON, so a client that reads it whole still cannot parse it.
    /// </summary>
    static readonly string Huge = new('x', 10 * 1024 * 1024);

    /// <summary>
    /// Refused starts no server and returns an address that nothing uses. The other faults get a
    /// server that Own keeps up until the test is disposed.
    /// </summary>
    string Serve(Fault fault)
    {
        if (fault == Fault.Refused) return RawHttpServer.UnusedUrl();
        var reply = fault switch
        {
            Fault.Status500 => new RawReply(500, "{\"code\":0}"),
            Fault.CutShort => new RawReply(200, "{\"code\":0,\"content\":") { CutShort = true },
            Fault.Malformed => new RawReply(200, "{\"code\": 0, \"content\": [1, 2"),
            _ => new RawReply(200, Huge),
        };
        return Own(new RawHttpServer(reply)).BaseUrl;
    }

    /// <summary>
    /// Malformed and TenMegabytes are left out because they arrive as complete 200 answers; a size
    /// limit or the parser has to stop them.
    /// </summary>
    static bool TransportFails(Fault f) => f is Fault.Refused or Fault.Status500 or Fault.CutShort;

    // The account and parameter answers are read up to 1 MiB; the updater's resource list may be larger.
    static bool SmallAnswerFails(Fault f) => TransportFails(f) || f == Fault.TenMegabytes;

    [Theory]
    [MemberData(nameof(Faults))]
    public void Threaded_get_calls_back_exactly_once(Fault fault)
    {
        var url = Serve(fault);
        var calls = new List<(bool Ok, string Text)>();
        HttpUtils.AsyncHttpGet(url + "/x", null, 5000, (ok, text) => { lock (calls) calls.Add((ok, text)); });
        WaitFor(() => { lock (calls) return calls.Count > 0; }, "the callback");
        // The wait ends at the first callback; the pause gives a second one time to arrive before
        // Assert.Single counts them.
        Thread.Sleep(50);
        var (ok, text) = Assert.Single(calls);
        // The helper hands the text on unparsed, so Malformed counts as a success here.
        Assert.Equal(!SmallAnswerFails(fault), ok);
        if (!ok) Assert.Equal("", text);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void Server_time_answers_its_callback_once_with_a_failure(Fault fault)
    {
        UseServer("AccountHost", "AccountPort", Serve(fault));
        SceneObject.Create("UFThreadLoom").AddComponent<UFThreadLoom>();
        var calls = new List<(bool Ok, string Text)>();
        SceneObject.Create("SDKService").AddComponent<SDKService>().getServerTime((ok, text) => calls.Add((ok, text)));
        FramesUntil(() => calls.Count > 0, "the server-time callback");
        Host.RunFrames(10);
        Assert.Equal([(false, "获取服务器:json字符为空")], calls);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void Parameters_fall_back_to_the_stored_copy(Fault fault)
    {
        // No fault delivers a usable list, so the value 1 read below can come from this stored
        // copy alone.
        Prefs.SetString("KMParams", """{"code":0,"dataCount":1,"message":"ok","dataList":[{"name":"ShowBanner","value":"1","remark":""}]}""");
        UseServer("ParamHost", "ParamPort", Serve(fault));
        SceneObject.Create("UFThreadLoom").AddComponent<UFThreadLoom>();
        var manager = SceneObject.Create("KMParamManager").AddComponent<KMParamManager>();
        FramesUntil(() => manager.paramsData is not null, "the parameter list");
        Assert.Equal(1, manager.GetParam_Int(KMParamsType.ShowBanner));
        // Malformed is the one fault whose text reaches the parser, hence one conversion error for
        // it and none for the other four.
        Assert.Equal(SmallAnswerFails(fault) ? 0 : 1, Lines.Count("转换Json格式失败:"));
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_updater_ends_its_run_once_and_writes_nothing(Fault fault)
    {
        var url = Serve(fault);
        Settings.Current.Set("UpdateHost", new Uri(url).Authority);
        var updater = SceneObject.Create("SDKBundleUpdate").AddComponent<SDKBundleUpdate>();
        Host.Frame();
        var results = new List<bool>();
        updater.startLoadBoundle((ok, _) => results.Add(ok));
        FramesUntil(() => !updater.IsRunning, "the end of the update run");
        Host.RunFrames(10);
        // Malformed and TenMegabytes end the run without a callback, which is why the test waits
        // on IsRunning and not on a result.
        Assert.Equal(TransportFails(fault) ? [false] : [], results);
        Assert.False(Directory.Exists(Path.Combine(Folder, "res")));
    }

    [Fact]
    public void The_main_thread_never_waits_for_a_slow_server()
    {
        // The 1.5 s delay outlasts the 1 s loop below, so the measured frames run before an answer
        // is due.
        using var slow = new RawHttpServer(new RawReply(200, "{}", TimeSpan.FromSeconds(1.5)));
        UseServer("AccountHost", "AccountPort", slow.BaseUrl);
        UseServer("ParamHost", "ParamPort", slow.BaseUrl);
        Settings.Current.Set("UpdateHost", new Uri(slow.BaseUrl).Authority);
        SceneObject.Create("UFThreadLoom").AddComponent<UFThreadLoom>();
        var registered = false;
        SceneObject.Create("SDKService").AddComponent<SDKService>().registerMobile((_, _) => registered = true);
        var parameters = SceneObject.Create("KMParamManager").AddComponent<KMParamManager>();
        var updater = SceneObject.Create("SDKBundleUpdate").AddComponent<SDKBundleUpdate>();
        var longest = TimeSpan.Zero;
        var frame = new Stopwatch();
        var wall = Stopwatch.StartNew();
        // Frames go on while all three requests wait on the server, well into its delay.
        while (wall.Elapsed < TimeSpan.FromSeconds(1))
        {
            frame.Restart();
            Host.Frame();
            if (frame.Elapsed > longest) longest = frame.Elapsed;
            Thread.Sleep(1);
        }
        // Without three open requests the frame times would say nothing about waiting.
        Assert.True(slow.Connections >= 3, $"only {slow.Connections} requests were under way");
        // The answers arrive later and are handled on the main thread, leaving nothing in flight.
        FramesUntil(() => registered && !updater.IsRunning && Lines.Contains("在线参数") | parameters.paramsData is null && Lines.Contains("转换Json格式失败"), "the slow answers");
        Assert.True(longest < TimeSpan.FromSeconds(1), $"a frame took {longest.TotalMilliseconds} ms while requests were pending");
    }
}
