/*
 * Drives the debug panel as a user would, by clicking screen positions, and checks the outcome in
 * log lines, drawn GUI commands, recorded service calls or the files a real backend stores. Tests
 * that depend on settings or resource roots prepare them first, then call Open, then press row 0,
 * column 9, because only that toggle is drawn until it is clicked. Press derives its position from
 * TestSDK.Layout, so it relies on the screen size set by Open. Results that take several frames or
 * come from worker threads are awaited with FramesUntil.
 */
using System.Globalization;
using RingClash.Backend;
using RingClash.Engine;
using RingClash.Game.Net;
using RingClash.Game.Sdk;
using RingClash.Game.Shell;
using RingClash.Game.Tests.Net;
using RingClash.Game.Tests.Sdk;
using RingClash.TestSupport;
using Xunit;

namespace RingClash.Game.Tests.Shell;

public sealed class TestSDKTests : NetWorld
{
    TestSDK _panel = null!;

    /// <summary>
    /// Sets the size before creating the panel, whose layout and logged ratio depend on it. The
    /// label has to be assigned before the first frame, because the panel writes the screen size
    /// into it. That frame also draws the toggle, so Labels and Press can be used straight after
    /// this call.
    /// </summary>
    void Open(int width = 1080, int height = 1920)
    {
        Screen.SetSize(width, height);
        var obj = SceneObject.Create("TestSDK");
        _panel = obj.AddComponent<TestSDK>();
        _panel.logLabel = SceneObject.Create("label", obj.Transform).AddComponent<UiText>();
        Host.Frame();
    }

    /// <summary>Clicks the panel's button in grid row y, column x.</summary>
    void Press(int y, int x)
    {
        // Each step adds one cell and one gap, and half a cell reaches the centre. At width 1080,
        // row 0, column 9 gives x = 43.2 + 9 * 103.68 + 43.2 = 1019.52 and y = 43.2 + 25.92 =
        // 69.12.
        var (left, top, w, h, gx, gy) = TestSDK.Layout;
        Host.Click(left + x * (w + gx) + w / 2, top + y * (h + gy) + h / 2);
    }

    /// <summary>
    /// Filters the GUI commands already drawn, so a test that has just clicked runs a frame before
    /// reading the new state.
    /// </summary>
    string[] Labels() => DebugGui.Commands.Where(c => c.Control == GuiControl.Button).Select(c => c.Text).ToArray();

    [Fact]
    public void The_layout_follows_the_screen_width_and_the_first_pass_shows_only_the_toggle()
    {
        Open();
        var (x, y, w, h, gx, gy) = TestSDK.Layout;
        Assert.Equal(43.2f, x, 3);
        Assert.Equal(43.2f, y, 3);
        Assert.Equal(86.4f, w, 3);
        Assert.Equal(51.84f, h, 3);
        Assert.Equal(103.68f, w + gx, 3);
        Assert.Equal(69.12f, h + gy, 3);
        // The right edge of the tenth column, 43.2 + 933.12 + 86.4, stays inside the 1080 wide
        // screen.
        Assert.Equal(1062.72f, x + 9 * (w + gx) + w, 2);
        Assert.Equal(["测试"], Labels());
        Assert.Equal("屏幕宽高：x：1080y:1920", _panel.logLabel!.Text);
        // The logged ratio is a whole number: 1080 by 1920 gives 0, while the 1280 by 720 screen
        // of other tests gives 1.
        Assert.True(Lines.Contains("屏幕比0"));

        Press(0, 9);
        Host.Frame();
        Assert.Equal(22, Labels().Length);
        Assert.Equal(4, DebugGui.Commands.Count(c => c.Control == GuiControl.TextField));
        // Hiding removes the toggle as well, so no command of any kind may remain.
        Press(1, 9);
        Host.Frame();
        Assert.Empty(DebugGui.Commands);
    }

    [Fact]
    public void Buttons_of_services_that_are_not_configured_log_false()
    {
        // Without resource roots no service configuration is found, which is the state this test
        // needs before the panel opens.
        Assets.ClearResourceRoots();
        Settings.Current = SharedBackend.Settings();
        Open(1280, 720);
        Assert.True(Lines.Contains("屏幕比1"));
        Press(0, 9);
        // Drops the lines of opening and toggling, so the count below covers the seven presses
        // alone.
        Lines.Clear();
        foreach (var (y, x) in new[] { (0, 0), (0, 1), (0, 2), (0, 4), (1, 2), (1, 3), (2, 0) }) Press(y, x);
        Assert.Equal(7, Lines.Texts(LogLevel.Error).Count(t => t == "False"));
        // These two buttons switch static flags rather than call a service, so they work without
        // configuration.
        Press(2, 9);
        Press(3, 9);
        Assert.True(TestSDK.SKIP_ADS && TestSDK.USE_SDK_LOG);
    }

    [Fact]
    public void Every_button_of_the_panel_stands_in_its_cell_and_does_its_job()
    {
        ServiceCalls.Register();
        SDKFactory.Register(typeof(ShareSDKManager));
        // The field is static and could still hold content shared by an earlier test, which would
        // satisfy the Share row at once.
        ShareSDKManager.Received = null;
        var resources = Path.Combine(Folder, "resources");
        Directory.CreateDirectory(Path.Combine(resources, "Configs"));
        File.WriteAllText(Path.Combine(resources, "Configs", "SDKConfig.json"), """
            {"allState": [{"sdkName": "AppsFlyer", "selected": true}, {"sdkName": "VexelAds", "selected": true},
              {"sdkName": "AliFeedback", "selected": true}, {"sdkName": "GameCenter", "selected": true}, {"sdkName": "Share", "selected": true}]}
            """);
        // Roots are cleared first so that the configuration just written is the only one that can
        // be found.
        Assets.ClearResourceRoots();
        Assets.AddResourceRoot(resources);
        Settings.Current = SharedBackend.Settings();
        Open(1280, 720);
        // Reading Instance is enough to bring the binding up; the wait that follows depends on the
        // login having finished.
        _ = SDKBinding.Instance;
        FramesUntil(() => SDKService.Instance.IsLoggedIn, "the guest login");
        bool Called(string call) => ServiceCalls.Seen.Contains(call);
        bool Logged(string line) => Lines.Contains(line);
        (int Row, int Column, string Label, Func<bool> Done)[] buttons =
        [
            (0, 9, "测试", () => Labels().Length == 22),
            (0, 0, "Video", () => Called("VexelAdsVideo PlayVideo")),
            (0, 1, "Inter", () => Called("VexelAdsInter PlayInter")),
            (0, 2, "BannerShow", () => Called("VexelAdsBanner ShowBanner")),
            (0, 3, "BannerHide", () => Called("VexelAdsBanner HideBanner")),
            (0, 4, "Feedback", () => Called("AliFeedback ShowFeedback")),
            (1, 0, "评论", () => Activity.Current.Started.Count == 1),
            (1, 1, "Umeng", () => Called("AppsFlyer PlayerLevel 1") && Lines.Count("_upgrade:") == 749),
            (1, 2, "Share", () => ShareSDKManager.Received?.Type == ShareContentType.LocalImage),
            (1, 3, "LeaderBoard", () => Called("GameCenter ShowLeaderBoard")),
            (2, 0, "Show FB Banner", () => Called("VexelAdsBanner ShowBanner")),
            (2, 1, "Hide FB Banner", () => Called("VexelAdsBanner HideBanner")),
            (3, 0, "Get Server Time", () => long.TryParse(_panel.logLabel!.Text, out _)),
            (3, 2, "Up Rank score", () => Logged("Kelmarsdk:上传排行信息成功")),
            (3, 3, "Show Today Rank", () => Logged("Kelmarsdk:获取当日排行<=")),
            (3, 4, "Show Total Rank", () => Logged("Kelmarsdk:获取总排行<=")),
            (4, 1, "Test Upload Image", () => Logged("result:{\"code\":0")),
            (4, 2, "Test Log10", () => ServiceCalls.Seen.Count == 0 && Lines.Lines.Count == 0),
            (4, 3, "Tuning", () => _panel.logLabel!.Text.StartsWith("list: ", StringComparison.Ordinal) && _panel.logLabel.Text.Contains("| RotateSeconds 5 (default)")),
            (2, 9, "跳过广告", () => TestSDK.SKIP_ADS),
            (3, 9, "日志", () => TestSDK.USE_SDK_LOG),
            (1, 9, "隐藏", () => DebugGui.Commands.Count == 0),
        ];
        var (left, top, w, h, gx, gy) = TestSDK.Layout;
        // The table's order matters: the toggle comes first because the other buttons are not
        // drawn before it, and the hide button comes last because it empties the panel.
        foreach (var (row, column, label, done) in buttons)
        {
            var at = new System.Numerics.Vector2(left + column * (w + gx) + w / 2, top + row * (h + gy) + h / 2);
            // Looks up the button by the point about to be clicked, so a label that moved to
            // another cell fails here before its action is tried. Single also rejects overlapping
            // buttons.
            Assert.Equal(label, DebugGui.Commands.Single(c => c.Control == GuiControl.Button && c.Rect.Contains(at)).Text);
            // Both records are emptied before each press, so earlier work cannot satisfy the
            // condition. BannerShow and Show FB Banner, for example, end in the same recorded
            // call.
            ServiceCalls.Seen.Clear();
            Lines.Clear();
            Press(row, column);
            FramesUntil(done, "what the button '" + label + "' does");
            // Checked while the whole panel is visible; sorting both sides ignores drawing order
            // and shows that the table leaves no button out.
            if (label == "测试") Assert.Equal(buttons.Select(b => b.Label).Order(), Labels().Order());
        }
    }

    [Fact]
    public void The_shop_counter_progression_matches_its_figures()
    {
        Open();
        _panel.madecoffee();
        var lines = Lines.Texts(LogLevel.Info).Where(t => t.StartsWith("lv:", StringComparison.Ordinal)).ToArray();
        Assert.Equal(749, lines.Length);
        // A level's price plus its pAdd is the next level's price: level 24 has 1440 + 3060 =
        // 4500, the price logged for level 25.
        Assert.StartsWith("lv:1_pAdd:60_price:60_upgrade:3.1806", lines[0]);
        Assert.StartsWith("lv:24_pAdd:3060_price:1440_upgrade:", lines[23]);
        Assert.StartsWith("lv:25_pAdd:180_price:4500_upgrade:", lines[24]);
        // The stored price is capped at the largest int, while the level has moved one past the
        // 749 logged.
        Assert.Equal(2147483647, Prefs.GetInt("柜台1/柜台2/经理_price"));
        Assert.Equal(750, Prefs.GetInt("柜台1/柜台2/经理_level"));

        // The first stored price over the 32-bit limit is the one of level 349.
        Prefs.SetInt("c_price", 60);
        // Starting from level 1, the 348 calls of the loop handle levels 1 to 348, and each must
        // store a price below the cap.
        Prefs.SetInt("c_level", 1);
        for (var level = 1; level < 349; level++)
        {
            _panel.ResultCoffee("c", 60);
            Assert.NotEqual(int.MaxValue, Prefs.GetInt("c_price"));
        }
        var at349 = _panel.ResultCoffee("c", 60);
        // The returned figures are not capped: their sum, 2316033000, exceeds 2147483647, and only
        // the stored value is cut to the limit.
        Assert.Equal(2316033000, at349.price + at349.pAdd);
        Assert.Equal(int.MaxValue, Prefs.GetInt("c_price"));

        Lines.Clear();
        Assert.Null(_panel.ResultCoffee2(0, 60));
        Assert.Null(_panel.ResultCoffee2(750, 60));
        // Levels 0 and 750 lie just outside the range 1 to 749. Each of the two calls still logs
        // all 749 levels before returning null.
        Assert.Equal(2 * 749, Lines.Count("lv:"));
        Assert.Equal(new TestSDK.CoffeeSeller(24, 3060, 1440), _panel.ResultCoffee2(24, 60));
        Assert.True(_panel.ResultCoffee2(749, 60)!.price > int.MaxValue);
    }

    [Fact]
    public void The_review_button_does_nothing_once_the_review_is_recorded()
    {
        Assets.ClearResourceRoots();
        Settings.Current = SharedBackend.Settings();
        Open();
        Press(0, 9);
        // Set after opening and before the press, so the button has to read the flag at click
        // time. Clearing it lets the same button start the activity.
        SDKAdditionData.AlreadyReview = true;
        Press(1, 0);
        Assert.Empty(Activity.Current.Started);
        SDKAdditionData.AlreadyReview = false;
        Press(1, 0);
        Assert.Single(Activity.Current.Started);
        Assert.Equal("True", Lines.Texts(LogLevel.Error).Last());
    }

    /// <summary>A real backend on ephemeral ports in the test's folder, the game's account server pointed at it.</summary>
    async Task<BackendHost> StartBackend()
    {
        // Port 0 lets the system choose a free port, so the real number is known only after the
        // start and is then written to the settings. Settings.Current must therefore be replaced
        // before this call, not after it, or the port is lost. The caller disposes the returned
        // host.
        var backend = await BackendHost.StartAsync(new BackendOptions
        {
            AccountPort = 0,
            ParameterPort = 0,
            DataFolder = Path.Combine(Folder, "backend"),
        }, TestContext.Current.CancellationToken);
        Settings.Current.Set("AccountPort", backend.AccountPort.ToString(CultureInfo.InvariantCulture));
        return backend;
    }

    [Fact]
    public async Task Rank_buttons_upload_a_score_and_show_the_ranking_and_the_upload_answer_is_logged()
    {
        await using var backend = await StartBackend();
        var upload = Path.Combine(Folder, "upload.jpg");
        File.WriteAllBytes(upload, [0xFF, 0xD8, 0xFF, 0xD9]);
        Settings.Current.Set("UploadTestFile", upload);
        Open();
        _ = SDKBinding.Instance;
        FramesUntil(() => SDKService.Instance.IsLoggedIn, "the guest login");
        // A request of an earlier test may still be finishing on its worker thread.
        Lines.Clear();
        Press(0, 9);
        Press(3, 2);
        FramesUntil(() => Lines.Contains("Kelmarsdk:上传排行信息成功"), "the score upload");
        Press(3, 3);
        // 11.2 is the score sent by the upload button, so seeing it proves the ranking came back
        // from the backend.
        FramesUntil(() => _panel.logLabel!.Text.Contains("11.2"), "today's ranking in the label");
        // Each answer replaces the label, so the total ranking is awaited before the server time is asked for.
        _panel.logLabel!.Text = "";
        Press(3, 4);
        FramesUntil(() => _panel.logLabel!.Text.Contains("11.2"), "the total ranking in the label");
        Press(3, 0);
        // Ranking text does not parse as a number, so a label that does can only be the server's
        // time.
        FramesUntil(() => long.TryParse(_panel.logLabel!.Text, out _), "the server time in the label");
        Press(4, 1);
        FramesUntil(() => Lines.Contains("result:{"), "the upload's answer");
        Assert.Single(Directory.GetFiles(backend.UploadFolder));
        Assert.DoesNotContain(Lines.Lines, l => l.Text.Contains("网络异常") || l.Text.StartsWith("HttpUtils", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_upload_button_sends_the_shipped_image_with_the_default_setting()
    {
        // Fresh settings leave the upload path at its default; they are installed before
        // StartBackend writes the port into them.
        Settings.Current = new Settings();
        await using var backend = await StartBackend();
        Open();
        _ = UFThreadLoom.Current;
        Lines.Clear();
        Press(0, 9);
        Press(4, 1);
        FramesUntil(() => Lines.Contains("result:"), "the upload's answer");
        Assert.StartsWith("result:{\"code\":0", Lines.Texts(LogLevel.Info).Single(t => t.StartsWith("result:", StringComparison.Ordinal)));
        var stored = Assert.Single(Directory.GetFiles(backend.UploadFolder));
        var shipped = File.ReadAllBytes(GameSettings.UploadTestFile);
        // Compares every byte, so an upload that was truncated or re-encoded would fail.
        Assert.Equal(shipped, File.ReadAllBytes(stored));
        Assert.Equal([0xFF, 0xD8], shipped[..2]);
    }
}
