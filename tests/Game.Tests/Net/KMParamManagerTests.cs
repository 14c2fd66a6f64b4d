/*
 * Checks how KMParamManager fetches its parameter list, falls back to the copy stored in Prefs
 * under KMParams, and answers lookups by name. The first use of KMParamManager.Instance starts the
 * fetch, so the stored copy, the server address and the app key have to be in place before it. The
 * answer is handled on the main thread, and tests run frames with FramesUntil until paramsData or
 * Fetching shows the end. NetWorld supplies the shared parts: Own, UseServer, FramesUntil, Folder
 * and the captured Lines.
 */
using System.Text.Json;
using RingClash.Engine;
using RingClash.Game.Net;
using RingClash.Game.Tests.Support;
using RingClash.TestSupport;
using Xunit;

namespace RingClash.Game.Tests.Net;

[Collection(nameof(GameWorld))]
public sealed class KMParamManagerTests : NetWorld
{
    /// <summary>
    /// ShowBanner is "0" here and "1" in the servers' answers, so the value a lookup gives tells
    /// which list is in use. The members stand in the order the manager writes them.
    /// </summary>
    const string Stored = """{"code":0,"dataCount":1,"message":"stored","dataList":[{"name":"ShowBanner","value":"0","remark":""}]}""";

    /// <summary>
    /// Builds a well-formed answer with code 0; units keep their order and may repeat a name, which
    /// the lookup tests rely on.
    /// </summary>
    static string Answer(params (string Name, string Value)[] units) => JsonSerializer.Serialize(new
    {
        code = 0,
        dataCount = units.Length,
        message = "ok",
        dataList = units.Select(u => new { name = u.Name, value = u.Value, remark = "" }),
    });

    /// <summary>
    /// Sets up the address and the loom but leaves the manager alone, so a test can still prepare
    /// things before it touches Instance.
    /// </summary>
    RawHttpServer Serve(Func<RawRequest, RawReply> respond)
    {
        var server = Own(new RawHttpServer(respond));
        UseServer("ParamHost", "ParamPort", server.BaseUrl);
        UFThreadLoom.Initialize();
        return server;
    }

    /// <summary>Creates the manager and waits until its fetch has been handled on the main thread.</summary>
    KMParamManager FetchedWith(Func<RawRequest, RawReply> respond, bool refused = false)
    {
        Serve(respond);
        // Replaces the address that Serve has just set, so the server is never asked and the
        // connection is refused.
        if (refused) UseServer("ParamHost", "ParamPort", RawHttpServer.UnusedUrl());
        // No frame runs between this line and the assignment below, so the answer cannot have been
        // handled before paramsData is set.
        var manager = KMParamManager.Instance;
        // A stand-in that the answer handling always replaces, so the end of the fetch shows even when it ends in none.
        var pending = manager.paramsData = new KMParamsData();
        FramesUntil(() => manager.paramsData != pending, "the parameter fetch");
        return manager;
    }

    [Fact]
    public void A_lookup_during_the_fetch_gives_the_default_and_any_answer_that_parses_replaces_the_stored_copy()
    {
        Prefs.SetString("KMParams", Stored);
        // Holds back the answer until the test has made its lookup, so that the lookup surely
        // falls within the fetch. The wait in the responder ends after a minute even if the test
        // fails first.
        using var answerHeld = new ManualResetEventSlim();
        // Not code 0, with a member the list does not know: it still replaces the stored copy, written anew.
        const string answer = """{"code":7,"extra":[1],"dataCount":2,"message":"维护中","dataList":[{"name":"ShowBanner","value":"1","remark":"横幅"},{"name":"InterCount","remark":"","value":" 3 "}]}""";
        var server = Serve(_ =>
        {
            answerHeld.Wait(TimeSpan.FromMinutes(1));
            return new RawReply(Body: answer);
        });

        var manager = KMParamManager.Instance;
        Assert.Equal("KMParamManager", manager.Name);
        Assert.True(manager.SceneObject.SurvivesSceneChanges);
        // The stored copy has "0" for this name, yet the default comes back: the copy is not
        // consulted while the fetch is still running.
        Assert.Equal("d", manager.GetParam(KMParamsType.ShowBanner, "d"));
        Assert.Equal(["在线参数列表中无该值=>ShowBanner 使用默认值:d"], Lines.Texts(LogLevel.Info));

        answerHeld.Set();
        FramesUntil(() => manager.paramsData is not null, "the parameter answer");

        var request = server.OnlyRequest();
        Assert.Equal("GET /gameserver/app/v1/gameParam/" + GameSettings.AppKey + " HTTP/1.1", request.RequestLine);
        Assert.Equal("1", manager.GetParam(KMParamsType.ShowBanner, "d"));
        // The blanks in " 3 " are dropped only when the value is read as a number; the log line
        // and the stored copy keep them.
        Assert.Equal(3, manager.GetParam_Int(KMParamsType.InterCount));
        Assert.Contains("获取在线参数: || ShowBanner : 1 || InterCount :  3 ", Lines.Texts(LogLevel.Info));
        // The copy is written from the parsed list, not from the received text: the unknown member
        // extra is gone, and value stands before remark in both units.
        const string rewritten = """{"code":7,"dataCount":2,"message":"维护中","dataList":[{"name":"ShowBanner","value":"1","remark":"横幅"},{"name":"InterCount","value":" 3 ","remark":""}]}""";
        Assert.Equal(rewritten, Prefs.GetString("KMParams"));
        // Opening the preferences again from the folder shows that the new copy was saved and not
        // just held in memory.
        Prefs.Open(Folder);
        Assert.Equal(rewritten, Prefs.GetString("KMParams"));
    }

    /// <summary>
    /// Status 0 stands for a refused connection. The info line also carries the body to serve,
    /// after its fixed prefix, and is empty where no answer gets as far as being parsed.
    /// </summary>
    public static TheoryData<string, int, string> FailedFetches => new()
    {
        { "error status", 500, "" },
        { "refused", 0, "" },
        { "not JSON", 200, "转换Json格式失败:<html>busy</html>" },
        { "a member of another type", 200, """转换Json格式失败:{"code":"0","dataList":[]}""" },
        { "a null parameter", 200, """转换Json格式失败:{"code":0,"dataList":[null]}""" },
        { "a null value", 200, """转换Json格式失败:{"code":0,"dataList":[{"name":"ShowBanner","value":null,"remark":""}]}""" },
    };

    [Theory]
    [MemberData(nameof(FailedFetches))]
    public void A_fetch_that_fails_falls_back_to_the_stored_copy(string situation, int status, string infoLine)
    {
        Prefs.SetString("KMParams", Stored);
        // Cuts the prefix off the expected line to get the body, so the log must repeat the answer
        // unchanged: the third case serves <html>busy</html>.
        var body = infoLine.Length > 0 ? infoLine["转换Json格式失败:".Length..] : "";
        var manager = FetchedWith(_ => new RawReply(Status: status, Body: body), refused: status == 0);

        Assert.True(manager.paramsData is not null, situation);
        Assert.Equal("0", manager.GetParam("ShowBanner", "d"));
        // The bad answer must not overwrite the stored copy, since that copy is what the lookup
        // above has just used.
        Assert.Equal(Stored, Prefs.GetString("KMParams"));
        if (infoLine.Length > 0) Assert.Contains(infoLine, Lines.Texts(LogLevel.Info));
        Assert.Contains("获取在线参数: || ShowBanner : 0", Lines.Texts(LogLevel.Info));
    }

    /// <summary>
    /// The first two keys leave the stored "0" in use; the default key brings the server's "1".
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef", "0")]
    [InlineData("3F6C2A9D8B1E4C7F0A5D2E9B6C3F8A1D", "0")]
    [InlineData(GameSettings.DefaultAppKey, "1")]
    public void Only_an_app_key_the_real_server_knows_replaces_the_stored_copy(string appKey, string showBanner)
    {
        Prefs.SetString("KMParams", Stored);
        Settings.Current = SharedBackend.Settings();
        // The key is part of the request path, so it has to be set before Instance starts the
        // fetch.
        Settings.Current.Set("AppKey", appKey);
        UFThreadLoom.Initialize();
        var manager = KMParamManager.Instance;
        var pending = manager.paramsData = new KMParamsData();
        FramesUntil(() => manager.paramsData != pending, "the parameter fetch");

        Assert.Equal(showBanner, manager.GetParam(KMParamsType.ShowBanner, "d"));
        // Compares two truths: the stored copy is unchanged exactly when the lookup still gives
        // "0".
        Assert.Equal(showBanner == "0", Prefs.GetString("KMParams") == Stored);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_null_answer_or_nothing_usable_leaves_no_list_and_every_lookup_its_default(bool nullAnswer)
    {
        Prefs.SetString("KMParams", Stored);
        // With a null answer the stored copy stays and must be left unread; in the other case the
        // fetch fails and there is no copy to fall back to.
        if (!nullAnswer) Prefs.Delete("KMParams");

        var manager = FetchedWith(_ => nullAnswer ? new RawReply(Body: "null") : new RawReply(Status: 404));

        Assert.Null(manager.paramsData);
        // Without a default from the caller, a missing name gives the empty text here and -1 from
        // GetParam_Int.
        Assert.Equal("", manager.GetParam("ShowBanner"));
        Assert.Equal(-1, manager.GetParam_Int(KMParamsType.ShowBanner));
        Assert.Equal(
            ["在线参数列表中无该值=>ShowBanner 使用默认值:", "在线参数列表中无该值=>ShowBanner 使用默认值:-1"],
            Lines.Texts(LogLevel.Info).Where(l => l.StartsWith("在线参数", StringComparison.Ordinal)));
        // The null answer clears the list in use but does not overwrite the stored copy.
        Assert.Equal(nullAnswer ? Stored : "", Prefs.GetString("KMParams"));
    }

    [Fact]
    public void A_stored_copy_that_does_not_read_is_reported_and_ignored()
    {
        Prefs.SetString("KMParams", "{broken");

        var manager = FetchedWith(_ => new RawReply(Status: 500));

        // The fetch fails and the copy does not parse, so nothing is left; the manager logs an
        // error instead of throwing.
        Assert.Null(manager.paramsData);
        Assert.Contains(Lines.Texts(LogLevel.Error), l => l.StartsWith("KMParamManager: the stored parameter list is not readable", StringComparison.Ordinal));
    }

    [Fact]
    public void Names_are_compared_exactly_and_the_first_of_two_equal_names_wins()
    {
        // The four names differ in case, repeat, or end in a blank. Only an exact match counts,
        // and of the two equal names the earlier one gives "1".
        var manager = FetchedWith(_ => new RawReply(Body: Answer(("showbanner", "9"), ("ShowBanner", "1"), ("ShowBanner", "2"), ("ShowBanner ", "8"))));

        Assert.Equal("1", manager.GetParam(KMParamsType.ShowBanner));
        Assert.Equal(1, manager.GetParam_Int("ShowBanner", 5));
        Assert.Equal("9", manager.GetParam("showbanner"));
        Assert.Equal("x", manager.GetParam("SHOWBANNER", "x"));
        Assert.Contains("在线参数列表中无该值=>SHOWBANNER 使用默认值:x", Lines.Texts(LogLevel.Info));
    }

    /// <summary>
    /// Surrounding blanks, one sign and leading zeros are accepted, and the number must fit an int:
    /// 2147483647 is read, 2147483648 gives the default. Fractions, separators, inner blanks,
    /// hexadecimal and digits other than 0 to 9 are refused, not partly read.
    /// </summary>
    [Theory]
    [InlineData(" 42 ", 42)]
    [InlineData("\t42\t", 42)]
    [InlineData("-7", -7)]
    [InlineData("+7", 7)]
    [InlineData(" -2147483648", int.MinValue)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("007", 7)]
    [InlineData("4.2", null)]
    [InlineData("0x10", null)]
    [InlineData("", null)]
    [InlineData("  ", null)]
    [InlineData("2147483648", null)]
    [InlineData("-2147483649", null)]
    [InlineData("99999999999999999999", null)]
    [InlineData("1,000", null)]
    [InlineData("4 2", null)]
    [InlineData("+-4", null)]
    [InlineData("-", null)]
    [InlineData("٤٢", null)]
    [InlineData("42\0", null)]
    public void GetParam_Int_reads_a_plain_decimal_integer_or_gives_the_default(string value, int? expected)
    {
        var manager = FetchedWith(_ => new RawReply(Body: Answer(("InterCount", value))));
        // Drops the lines logged by the fetch, so that what is left below comes from the lookup
        // alone.
        Lines.Clear();

        // The default -5 is none of the accepted values, so falling back cannot pass for a
        // successful read.
        Assert.Equal(expected ?? -5, manager.GetParam_Int(KMParamsType.InterCount, -5));

        var lines = Lines.Texts(LogLevel.Info).ToArray();
        if (expected is null) Assert.Equal(["在线参数格式错误=>InterCount:" + value + " 使用默认值:-5"], lines);
        else Assert.Empty(lines);
    }

    [Fact]
    public void A_refresh_fetches_again_keeps_the_list_in_use_when_it_fails_and_can_be_awaited_without_frames()
    {
        // One reply for each expected fetch, in order: a list, an error status, a body that is not
        // JSON, and a second list. A fetch too many would find the queue empty.
        var answers = new Queue<RawReply>([
            new RawReply(Body: Answer(("RotateSeconds", "4"))), new RawReply(Status: 500), new RawReply(Body: "<html>busy</html>"),
            new RawReply(Body: Answer(("RotateSeconds", "6"))),
        ]);
        var manager = FetchedWith(_ => answers.Dequeue());
        Assert.Equal((ParamsSource.Server, "4"), (manager.Source, manager.GetParam("RotateSeconds")));
        var firstFetch = manager.FetchedUtc;
        Assert.NotNull(firstFetch);

        // An error status, then an answer that does not parse: the list in use stays, the stored copy is not read.
        for (var failed = 0; failed < 2; failed++)
        {
            manager.Refresh();
            // Fetching is already true when Refresh returns, so the wait below cannot end before
            // the fetch has begun.
            Assert.True(manager.Fetching);
            FramesUntil(() => !manager.Fetching, "the refresh");
            Assert.Equal((ParamsSource.Server, "4"), (manager.Source, manager.GetParam("RotateSeconds")));
        }
        // The time has moved on although neither refresh changed the list, so it is no sign that
        // the list itself is new.
        Assert.True(manager.FetchedUtc > firstFetch);

        // Only one reply is left, so the second call has to join the fetch under way and not send
        // a request of its own.
        manager.Refresh();
        manager.Refresh();
        // No frame runs here: AwaitAnswer itself has to see the answer handled, and returns true
        // once it is.
        Assert.True(manager.AwaitAnswer(TimeSpan.FromSeconds(10)));
        Assert.Equal("6", manager.GetParam("RotateSeconds"));
        Assert.Empty(answers);
    }

    [Fact]
    public void The_stored_copy_says_it_is_the_stored_copy()
    {
        Prefs.SetString("KMParams", Stored);
        var manager = FetchedWith(_ => new RawReply(), refused: true);
        Assert.Equal(ParamsSource.Stored, manager.Source);
        Assert.True(manager.TryGetParam("ShowBanner", out var value));
        Assert.Equal("0", value);
        // TryGetParam reports a missing name by its result alone, while GetParam also logs the
        // default it used; the last assertion checks for that silence.
        Assert.False(manager.TryGetParam("RotateSeconds", out _));
        Assert.DoesNotContain(Lines.Texts(LogLevel.Info), l => l.Contains("RotateSeconds", StringComparison.Ordinal));
    }
}
