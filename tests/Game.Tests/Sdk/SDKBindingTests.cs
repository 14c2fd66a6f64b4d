using Microsoft.Extensions.Time.Testing;
using RingClash.Engine;
using RingClash.Game.Net;
using RingClash.Game.Sdk;
using RingClash.Game.Tests.Net;
using RingClash.TestSupport;
using Xunit;

namespace RingClash.Game.Tests.Sdk;

/// <summary>Service classes that test configurations select, found through the factory's lookup.</summary>
public sealed class ShareSDKManager : Behaviour, IShareManager
{
    /// <summary>
    /// Static, so a test can read the last request without looking up the component; null until
    /// Share has been called.
    /// </summary>
    public static (Action<bool> Callback, ShareContentType Type)? Received;

    public SDKUnitInfo? sdkInfo { get; set; }

    public void Initial(SDKUnitInfo info) { }

    /// <summary>
    /// The service takes the callback first, while the facade's own Share takes the content type
    /// first, so the facade has to swap them.
    /// </summary>
    public void Share(Action<bool> callback, ShareContentType contentType) => Received = (callback, contentType);
}

public sealed class SDKBindingTests : NetWorld
{
    readonly string _resources;

    public SDKBindingTests()
    {
        // The factory finds service classes by name among the registered types, so this has to
        // come before the facade starts.
        SDKFactory.Register(typeof(ShareSDKManager));
        _resources = Path.Combine(Folder, "resources");
        Directory.CreateDirectory(Path.Combine(_resources, "Configs"));
        // Old roots are dropped before the new one is added, so configurations are looked up in
        // this test's folder alone. The reverse order would remove the new root as well.
        Assets.ClearResourceRoots();
        Assets.AddResourceRoot(_resources);
        Settings.Current = SharedBackend.Settings();
    }

    /// <summary>
    /// The text goes unescaped between the brackets of a JSON array, so several entries are passed
    /// separated by commas, and a malformed entry makes a malformed file. Calling this after Start
    /// does not change a facade that is already running.
    /// </summary>
    void Configure(string allState) =>
        File.WriteAllText(Path.Combine(_resources, "Configs", "SDKConfig.json"), "{\"allState\": [" + allState + "]}");

    /// <summary>
    /// Reading Instance brings the facade up, so the configuration and the registrations must be in
    /// place by then.
    /// </summary>
    static SDKBinding Start() => SDKBinding.Instance;

    [Fact]
    public void Without_a_configuration_the_common_parts_still_start_and_every_service_answers_false()
    {
        // No file has been written, which must not stop the common objects from being made.
        var sdk = Start();
        Assert.True(SDKBinding.alreadyInitial);
        Assert.NotNull(World.Find("UFThreadLoom"));
        Assert.NotNull(World.Find("SDKService"));
        Assert.NotNull(World.Find("SDKRateUs"));
        Assert.True(World.Find("SDKService")!.SurvivesSceneChanges);
        Assert.True(Lines.Contains("Kelmarsdk:注册手机=>"));
        // One flag serves all the callbacks below. A refused request must return false and also
        // leave its callback alone, which is checked once after the last of them.
        var called = false;
        Assert.False(sdk.PlayVideo(_ => called = true));
        Assert.False(sdk.PlayInter(_ => called = true, "x"));
        Assert.False(sdk.ShowBanner());
        Assert.False(sdk.ShowFeedback());
        Assert.False(sdk.Share(ShareContentType.LocalImage, _ => called = true));
        Assert.False(sdk.ShowLeaderBoard());
        Assert.False(sdk.SubmitScores("board", 3));
        Assert.False(sdk.GetUnreadCount(_ => called = true));
        Assert.False(sdk.VideoIsAvaliable() || sdk.InterIsAvaliable() || sdk.BannerIsAvaliable() || sdk.BannerIsShowing());
        Assert.False(sdk.Analystic_EventCount("StartLevel1"));
        Assert.False(sdk.Analystic_PlayerLevel(1));
        Assert.False(sdk.Analystic_Payment(1.5, 2, 3));
        Assert.False(called);
        Assert.Null(sdk.additionData);
        // The additional data arrives with a delay: absent right after the start, present once 2.1
        // seconds have run.
        Host.RunSeconds(2.1f);
        Assert.NotNull(sdk.additionData);
    }

    [Fact]
    public void The_shipped_choice_of_Tamber_gives_one_analytics_service_and_no_ads()
    {
        // The entry selects analytics and no ads service, so events are accepted while a video
        // request is refused.
        Configure("""{"sdkName": "Tamber", "selected": true}""");
        var sdk = Start();
        Assert.NotNull(World.Find("TamberSDKManager")!.GetComponent<TamberSDKManager>());
        Assert.True(sdk.Analystic_EventCount("StartLevel1"));
        Assert.Contains(AnalyticsKit.Records, r => r.Call == "event" && r.Name == "StartLevel1");
        Assert.True(Lines.Contains("创建Vexel实例：TamberSDKManager"));
        var called = false;
        Assert.False(sdk.PlayVideo(_ => called = true));
        Assert.False(called);
    }

    [Fact]
    public void An_ads_entry_creates_only_the_services_it_selects()
    {
        // Banner and inter are switched off and video is not mentioned, yet video is created: a
        // kind left out of the entry counts as selected.
        Configure("""{"sdkName": "Admob", "selected": true, "bannerSelected": false, "interSelected": false}""");
        SDKFactory.Register(typeof(AdmobVideoSDKManager));
        var sdk = Start();
        Assert.NotNull(World.Find("AdmobVideoSDKManager"));
        Assert.Null(World.Find("AdmobInterSDKManager"));
        Assert.Null(World.Find("AdmobBannerSDKManager"));
        var flags = new List<bool>();
        Assert.True(sdk.PlayVideo(flags.Add));
        Assert.Equal([true], flags);
        Assert.True(sdk.VideoIsAvaliable());
        (VideoEventType, bool)? seen = null;
        sdk.onVideoEvent = (e, f) => seen = (e, f);
        AdmobVideoSDKManager.Last!.Raise(VideoEventType.OnVideoClose, true);
        Assert.Equal((VideoEventType.OnVideoClose, true), seen);
        Assert.True(Lines.Contains("OnVideoClose  True"));
    }

    [Fact]
    public void An_unavailable_banner_is_not_shown_but_hiding_is_forwarded()
    {
        Configure("""{"sdkName": "DSBUAds", "selected": true, "interSelected": false, "videoSelected": false}""");
        SDKFactory.Register(typeof(DSBUAdsBannerSDKManager));
        var sdk = Start();
        var banner = DSBUAdsBannerSDKManager.Last!;
        // At start the banner is set up with position 1, given a listener and then hidden, so it
        // does not appear unasked.
        Assert.Equal(["Initial 1", "AddListener", "HideBanner"], banner.Calls);
        Assert.False(sdk.ShowBanner());
        sdk.HideBanner();
        // The refused ShowBanner left no entry, because the facade asks for availability first.
        // Hiding is passed on without that question, hence the second HideBanner.
        Assert.Equal(["Initial 1", "AddListener", "HideBanner", "HideBanner"], banner.Calls);
    }

    [Fact]
    public void A_class_without_the_service_interface_is_logged_and_leaves_the_slot_empty()
    {
        Configure("""{"sdkName": "Topon", "selected": true, "bannerSelected": false, "videoSelected": false}""");
        SDKFactory.Register(typeof(ToponInterSDKManager));
        var sdk = Start();
        Assert.True(Lines.Contains("创建Vexel实例失败，请检查脚本名:ToponInterSDKManager"));
        // The scene object is made before the interface is checked, so it remains although the
        // service slot stays empty.
        Assert.NotNull(World.Find("ToponInterSDKManager"));
        Assert.False(sdk.PlayInter(_ => { }));
    }

    [Fact]
    public void A_plain_class_with_a_service_name_is_logged_as_no_component_and_nothing_is_made()
    {
        Configure("""{"sdkName": "Partner", "selected": true}""");
        SDKFactory.Register(typeof(PartnerSDKManager));
        var sdk = Start();
        // This failure is found earlier than a missing interface: a class that is not a component
        // cannot be attached, so no scene object is created either, and the log line carries an
        // extra remark.
        Assert.True(Lines.Contains("创建Vexel实例失败，请检查脚本名:PartnerSDKManager (not a scene component)"));
        Assert.Null(World.Find("PartnerSDKManager"));
        Assert.False(sdk.Analystic_EventCount("StartLevel1"));
    }

    [Fact]
    public void Every_analytics_call_reaches_every_analytics_service_in_the_integrations_order()
    {
        ServiceCalls.Register();
        // Listed the other way round in the file: the integrations' own order decides.
        Configure("""{"sdkName": "Adjust", "selected": true}, {"sdkName": "AppsFlyer", "selected": true}""");
        var sdk = Start();
        // Both orders are visible here: the file lists Adjust first, but AppsFlyer is initialised
        // first, and the calls below follow the same order.
        Assert.Equal(["AppsFlyer Initial", "Adjust Initial"], ServiceCalls.Seen);
        (Func<SDKBinding, bool> Call, string Seen)[] calls =
        [
            (s => s.Analystic_Payment(1.5, 2, 3), "Payment 1.5 2 3"),
            (s => s.Analystic_Payment(9.99, "gem", 2, 4.5, 1), "Payment 9.99 gem 2 4.5 1"),
            (s => s.Analystic_BuyItem("sword", 1, 2.5), "BuyItem sword 1 2.5"),
            (s => s.Analystic_UseItem("potion", 3, 0.5), "UseItem potion 3 0.5"),
            (s => s.Analystic_BonusCount(7, 2), "BonusCount 7 2"),
            (s => s.Analystic_PlayerLevel(12), "PlayerLevel 12"),
            (s => s.Analystic_StartLevel("L1"), "StartLevel L1"),
            (s => s.Analystic_FinishLevel("L1"), "FinishLevel L1"),
            (s => s.Analystic_FailLevel("L2"), "FailLevel L2"),
            (s => s.Analystic_OpenPage("shop"), "OpenPage shop"),
            (s => s.Analystic_EventCount("StartLevel1"), "EventCount StartLevel1"),
            (s => s.Analystic_EventCount("tap", "start"), "EventCount tap start"),
            (s => s.Analystic_EventCount("buy", new Dictionary<string, object?> { ["gold"] = 5 }), "EventCount buy gold=5"),
        ];
        foreach (var (call, seen) in calls)
        {
            // Seen is one list shared by all the recording services, so it is emptied to leave
            // just the records of the next call.
            ServiceCalls.Seen.Clear();
            Assert.True(call(sdk), seen);
            Assert.Equal(["AppsFlyer " + seen, "Adjust " + seen], ServiceCalls.Seen);
        }
    }

    [Fact]
    public void Configured_services_get_every_forwarded_request_and_the_facade_answers_true()
    {
        ServiceCalls.Register();
        Configure("""{"sdkName": "VexelAds", "selected": true}, {"sdkName": "AliFeedback", "selected": true}, {"sdkName": "GameCenter", "selected": true}""");
        var sdk = Start();
        // The start-up order is fixed here: inter, video, banner, then feedback and leaderboard.
        // An ads service is initialised before it gets its listener, and the banner is hidden
        // last.
        Assert.Equal(
        [
            "VexelAdsInter Initial", "VexelAdsInter AddListener", "VexelAdsVideo Initial", "VexelAdsVideo AddListener",
            "VexelAdsBanner Initial 1", "VexelAdsBanner AddListener", "VexelAdsBanner HideBanner", "AliFeedback Initial", "GameCenter Initial",
        ], ServiceCalls.Seen);
        // Starts at a value the service does not report, so a callback that was not run cannot
        // pass for the expected 4.
        var unread = -1;
        (Func<SDKBinding, bool> Call, string Seen)[] calls =
        [
            (s => s.PlayVideo(_ => { }), "VexelAdsVideo PlayVideo"),
            (s => s.PlayVideo(_ => { }, "reward"), "VexelAdsVideo PlayVideo reward"),
            (s => s.PlayInter(_ => { }), "VexelAdsInter PlayInter"),
            (s => s.PlayInter(_ => { }, "menu"), "VexelAdsInter PlayInter menu"),
            (s => s.ShowBanner(), "VexelAdsBanner ShowBanner"),
            (s => s.ShowFeedback(), "AliFeedback ShowFeedback"),
            (s => s.GetUnreadCount(n => unread = n), "AliFeedback getUnreadCount"),
            (s => s.ShowLeaderBoard(), "GameCenter ShowLeaderBoard"),
            (s => s.SubmitScores("weekly", 1234567890123), "GameCenter SubmitScores weekly 1234567890123"),
        ];
        foreach (var (call, seen) in calls)
        {
            ServiceCalls.Seen.Clear();
            Assert.True(call(sdk), seen);
            Assert.Equal([seen], ServiceCalls.Seen);
        }
        Assert.Equal(4, unread);
        ServiceCalls.Seen.Clear();
        sdk.HideBanner();
        Assert.Equal(["VexelAdsBanner HideBanner"], ServiceCalls.Seen);
        Assert.True(sdk.VideoIsAvaliable() && sdk.InterIsAvaliable() && sdk.BannerIsAvaliable() && sdk.BannerIsShowing());
    }

    [Fact]
    public void Share_hands_the_callback_first_and_the_content_type_second()
    {
        Configure("""{"sdkName": "Share", "selected": true}""");
        var sdk = Start();
        Action<bool> callback = _ => { };
        Assert.True(sdk.Share(ShareContentType.ScreenShot, callback));
        // Same compares references: the service must receive the caller's own delegate and not a
        // wrapper around it.
        Assert.Same(callback, ShareSDKManager.Received!.Value.Callback);
        Assert.Equal(ShareContentType.ScreenShot, ShareSDKManager.Received.Value.Type);
    }

    [Fact]
    public void A_second_facade_destroys_itself_and_reads_nothing()
    {
        var first = Start();
        // Written after the first facade has started, so only a later facade could stumble over
        // it; the text becomes an array that cannot be parsed.
        Configure("not json");
        var second = SceneObject.Create("another").AddComponent<SDKBinding>();
        // The frame lets the destruction take effect before the object is tested for life.
        Host.Frame();
        Assert.False(second.IsLive());
        Assert.Same(first, SDKBinding.Instance);
        Assert.Single(World.FindAllActive<SDKService>());
    }

    [Fact]
    public void A_broken_configuration_ends_start_up_before_anything_is_made()
    {
        // Well-formed JSON with a number where a string belongs, so the failure comes from reading
        // the entry and not from the syntax.
        Configure("{\"sdkName\": 5}");
        // The component is added by hand instead of through Start, and the exception does not
        // reach the test: it ends start-up and is found in the error log.
        SceneObject.Create("SDKBinding").AddComponent<SDKBinding>();
        Assert.False(SDKBinding.alreadyInitial);
        Assert.Null(World.Find("SDKService"));
        Assert.Contains(Lines.Texts(LogLevel.Error), e => e.Contains("JsonException"));
    }

    [Theory]
    [InlineData(0, 9, "20261223")]
    // Far east of Greenwich the local day has already turned; far west it has not.
    [InlineData(14, 12, "20261224")]
    [InlineData(-11, 29, "20261223")]
    public void A_new_user_is_new_all_through_the_first_local_day_only(int zoneHours, int utcHour, string localDate)
    {
        Configure("""{"sdkName": "Tamber", "selected": true}""");
        var zone = TimeZoneInfo.CreateCustomTimeZone("test", TimeSpan.FromHours(zoneHours), "test", "test");
        // The hours are added to midnight UTC and may exceed 24. Zone +14 with hour 12 gives 02:00
        // on the next local day; zone -11 with hour 29 is 05:00 UTC a day later but still 18:00 on
        // the first local day.
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 12, 23, 0, 0, 0, TimeSpan.Zero).AddHours(utcHour));
        time.SetLocalTimeZone(zone);
        // The clock has to be replaced before the facade starts, so that no part of it reads the
        // real time.
        Clock.Wall = time;
        var sdk = Start();
        Assert.True(sdk.checkNewUser());
        Assert.True(sdk.checkNewUser());
        // The question was asked twice, but the registration event must be sent once.
        Assert.Single(AnalyticsKit.Records, r => r.Name == "um_user_register");
        Assert.Equal(localDate, Prefs.GetString("KMNewUser"));
        // Up to a minute before local midnight it is still the first day; a minute after, no longer.
        var local = time.GetLocalNow();
        // Date drops the time of day, and the local offset is put back so that the subtraction
        // below compares true instants. From 09:00 local the first step is 14 hours 59 minutes,
        // reaching 23:59; two more minutes reach 00:01.
        var midnight = new DateTimeOffset(local.Date.AddDays(1), local.Offset);
        time.Advance(midnight - local - TimeSpan.FromMinutes(1));
        Assert.True(sdk.checkNewUser());
        time.Advance(TimeSpan.FromMinutes(2));
        Assert.False(sdk.checkNewUser());
    }

    [Fact]
    public void Parameter_reads_create_the_parameter_service_on_first_use()
    {
        var sdk = Start();
        // The parameter object is made on demand, so it must be missing before the first read.
        Assert.Null(World.Find("KMParamManager"));
        Assert.Equal(-1, sdk.GetParam_Int(KMParamsType.InterCount));
        Assert.Equal("", sdk.GetParam(KMParamsType.ShowBanner));
        Assert.NotNull(World.Find("KMParamManager"));
        Assert.True(sdk.Review(_ => { }));
        Assert.Single(Activity.Current.Started);
        // Asking for a review starts one activity but does not itself mark the review as done; the
        // answer follows the static flag set in the next line.
        Assert.False(sdk.AlreadyReview());
        SDKAdditionData.AlreadyReview = true;
        Assert.True(sdk.AlreadyReview());
    }
}

public sealed class AdmobVideoSDKManager : Behaviour, IVideoAdsManager
{
    /// <summary>
    /// Set when the component is created, so it refers to the newest instance and is null until
    /// there is one.
    /// </summary>
    public static AdmobVideoSDKManager? Last;
    Action<VideoEventType, bool>? _listener;

    public event Action<bool>? onVideoCloseEvent;
    public event Action<VideoEventType, bool>? onVideoEvent;

    public SDKUnitInfo? sdkInfo { get; set; }

    protected override void OnCreated() => Last = this;

    public void Initial(SDKUnitInfo info) => sdkInfo = info;

    public void PlayVideo(Action<bool> callback) => callback(true);

    /// <summary>
    /// Reports whether any argument text came through: "reward" gives true, an empty text gives
    /// false.
    /// </summary>
    public void PlayVideo(Action<bool> callback, string args) => callback(args.Length > 0);

    public bool VideoIsAvaliable() => onVideoCloseEvent is null && onVideoEvent is null;

    public void AddListener(Action<VideoEventType, bool> callback) => _listener += callback;

    public void RemoveListener(Action<VideoEventType, bool> callback) => _listener -= callback;

    /// <summary>
    /// Does nothing if no listener has been added.
    /// </summary>
    public void Raise(VideoEventType e, bool flag) => _listener?.Invoke(e, flag);
}

public sealed class DSBUAdsBannerSDKManager : Behaviour, IBannerAdsManager
{
    public static DSBUAdsBannerSDKManager? Last;
    public readonly List<string> Calls = [];

    public event Action<BannerEventType, bool>? onBannerEvent;

    public SDKUnitInfo? sdkInfo { get; set; }

    protected override void OnCreated() => Last = this;

    /// <summary>
    /// The position is written into the record, so the test sees which value the facade used.
    /// </summary>
    public void Initial(SDKUnitInfo info, int position = 1) => Calls.Add("Initial " + position);

    public void ShowBanner() => Calls.Add("ShowBanner");

    public void HideBanner() => Calls.Add("HideBanner");

    /// <summary>
    /// True once somebody subscribes to the event directly; adding a listener is recorded but does
    /// not change this.
    /// </summary>
    public bool BannerIsShowing() => onBannerEvent is not null;

    public bool BannerIsAvaliable() => false;

    public void AddListener(Action<BannerEventType, bool> callback) => Calls.Add("AddListener");

    public void RemoveListener(Action<BannerEventType, bool> callback) { }
}

/// <summary>Exists under a service class name but implements no service interface.</summary>
public sealed class ToponInterSDKManager : Behaviour;

/// <summary>A plain class, not a component, under an analytics service's class name.</summary>
public sealed class PartnerSDKManager;
