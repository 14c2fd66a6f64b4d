/*
 * Routes the game's advertising, sharing, feedback, leaderboard, analytics, rating, ranking and
 * parameter requests to components chosen by configuration. OnCreated runs InitialSetup behind the
 * static alreadyInitial flag; SDKConfigReader supplies the entries, and CreateService turns each
 * selected one into a component through SDKFactory and stores it in the slot for its kind.
 * Analytics services share a dictionary instead, and FanOut calls them in turn. Ad events travel
 * the other way, from the service through a private handler to the public delegates. A request's
 * Boolean result tells that it was handed on, while its outcome arrives through the callback.
 */
using System.Collections;
using System.Globalization;
using RingClash.Engine;
using RingClash.Game.Net;
using RingClash.Game.Shell;

namespace RingClash.Game.Sdk;

/// <summary>
/// The one place through which the game reaches outside services. Start-up (once per process)
/// reads the configuration, makes the common components, starts the device registration and
/// creates one service component per configured integration; afterwards calls are forwarded to
/// whichever service exists, and a missing one answers false.
/// </summary>
public class SDKBinding : Singleton<SDKBinding>
{
    /// <summary>
    /// Stays null until CreateAds finds a class for a selected entry, so the methods below test it
    /// before use. The other single-service fields follow the same rule.
    /// </summary>
    private IBannerAdsManager? bannerAdsManager;
    private IInterAdsManager? interAdsManager;
    private IVideoAdsManager? videoAdsManager;
    /// <summary>
    /// Keyed by sdkName and enumerated in insertion order, which is what makes FanOut follow the
    /// configuration list.
    /// </summary>
    private readonly OrderedDictionary<string, IAnalysticManager> analysticSDKDic = [];
    private IFeedbackManager? feedbackManager;
    private IShareManager? shareManager;
    private IGameCenterManager? gameCenterManager;

    /// <summary>
    /// The ad handlers raise these after the service reports. They hold whatever subscribers add,
    /// so a subscriber that goes away before this object, which outlives scenes, has to remove
    /// itself.
    /// </summary>
    public Action<BannerEventType, bool>? onBannerEvent;
    public Action<InterEventType, bool>? onInterEvent;
    public Action<VideoEventType, bool>? onVideoEvent;
    /// <summary>
    /// Null for about the first two seconds after start-up, until MakeAdditionData has run; readers
    /// must allow for that.
    /// </summary>
    public SDKAdditionData? additionData;

    /// <summary>
    /// Static, so it outlives any one component and blocks a second setup when another SDKBinding
    /// is created.
    /// </summary>
    public static bool alreadyInitial;

    protected override void OnCreated()
    {
        if (!alreadyInitial)
        {
            SceneObject.SurviveSceneChanges();
            InitialSetup();
            StartRoutine(MakeAdditionData());
            // Set only once setup has returned: an exception from InitialSetup, such as a rejected
            // configuration text, leaves the flag false.
            alreadyInitial = true;
            _Instance = this;
        }
        // A later duplicate skips the setup block, is not _Instance and removes its own object,
        // leaving the services and subscribers of the first one in place.
        if (_Instance != this) SceneObject.Destroy();
    }

    IEnumerator MakeAdditionData()
    {
        yield return Wait.Seconds(2f);
        additionData = new SDKAdditionData();
    }

    /// <summary>
    /// The configuration is read before any component is made, so text that the reader rejects
    /// throws out of here with nothing created.
    /// </summary>
    void InitialSetup()
    {
        var config = SDKConfigReader.ReadConfigData();
        // These are made whatever the configuration selects. SDKService has to come before the
        // registration below, which goes through its Instance.
        MakeCommon<UFThreadLoom>();
        MakeCommon<SDKService>();
        MakeCommon<SDKRateUs>();
        SDKService.Instance.startRegister((ok, _) =>
        {
            // Guest login follows only a successful registration, and its result is ignored.
            // Creating the services below does not depend on either answer.
            if (ok) SDKService.Instance.loginWithGuest((_, _) => { });
        });
        foreach (var state in config.GetAllSDKState())
        {
            // Unselected entries cost nothing here. Their ad flags start out true, so those flags
            // mean something only once this test has passed.
            if (state.selected) CreateService(state);
        }
    }

    static void MakeCommon<T>() where T : Component, new()
    {
        var obj = SceneObject.Create(typeof(T).Name);
        obj.AddComponent<T>();
        obj.SurviveSceneChanges();
    }

    /// <summary>
    /// Make builds the class name from sdkName, so an entry named "Tamber" looks for
    /// TamberSDKManager. A selected entry without such a class is passed over without an error.
    /// </summary>
    void CreateService(SDKUnitState state)
    {
        switch (state.sdkTheme)
        {
            case SDKPackageTheme.Analystic:
                var analytics = Make<IAnalysticManager>(state.sdkName);
                if (analytics is null) return;
                analytics.Initial(state.sdkInfo);
                // Stored after Initial, so FanOut reaches only services that have been
                // initialised.
                analysticSDKDic[state.sdkName] = analytics;
                return;
            case SDKPackageTheme.Share:
                // There is one slot per kind: with several selected entries the last one in
                // configuration order holds it. Feedback and leaderboard work alike.
                shareManager = Make<IShareManager>(state.sdkName);
                shareManager?.Initial(state.sdkInfo);
                return;
            case SDKPackageTheme.Ads:
                CreateAds(state);
                return;
            case SDKPackageTheme.Feedback:
                feedbackManager = Make<IFeedbackManager>(state.sdkName);
                feedbackManager?.Initial(state.sdkInfo);
                return;
            case SDKPackageTheme.Leaderboard:
                gameCenterManager = Make<IGameCenterManager>(state.sdkName);
                gameCenterManager?.Initial(state.sdkInfo);
                return;
            default:
                Log.Error("SDKPackageTheme不存在该类型");
                return;
        }
    }

    /// <summary>A service component of the class named after <paramref name="name"/>, kept across scene changes; null if there is none.</summary>
    static T? Make<T>(string name) where T : class => SDKFactory.CreateVexelInstance<T>(SDKFactory.GetSDKClassName(name), true);

    /// <summary>
    /// One ad entry can yield up to three separate components, each with its own flag and class:
    /// "Admob" gives AdmobInterSDKManager, AdmobVideoSDKManager and AdmobBannerSDKManager. A
    /// missing class leaves the other two unaffected.
    /// </summary>
    void CreateAds(SDKUnitState state)
    {
        if (state.interSelected)
        {
            interAdsManager = Make<IInterAdsManager>(state.sdkName + "Inter");
            if (interAdsManager is not null)
            {
                interAdsManager.Initial(state.sdkInfo);
                interAdsManager.AddListener(OnInterEvent);
            }
        }
        if (state.videoSelected)
        {
            videoAdsManager = Make<IVideoAdsManager>(state.sdkName + "Video");
            if (videoAdsManager is not null)
            {
                videoAdsManager.Initial(state.sdkInfo);
                videoAdsManager.AddListener(OnVideoEvent);
            }
        }
        if (state.bannerSelected)
        {
            bannerAdsManager = Make<IBannerAdsManager>(state.sdkName + "Banner");
            if (bannerAdsManager is not null)
            {
                bannerAdsManager.Initial(state.sdkInfo, 1);
                bannerAdsManager.AddListener(OnBannerEvent);
                // Keeps the banner out of sight after start-up until the game calls ShowBanner.
                bannerAdsManager.HideBanner();
            }
        }
    }

    void OnBannerEvent(BannerEventType e, bool flag)
    {
        // Subscribers run before the log line, so an exception from one of them reaches the
        // service and skips the log.
        onBannerEvent?.Invoke(e, flag);
        Log.Info(e + "  " + flag);
    }

    void OnInterEvent(InterEventType e, bool flag)
    {
        onInterEvent?.Invoke(e, flag);
        Log.Info(e + "  " + flag);
    }

    void OnVideoEvent(VideoEventType e, bool flag)
    {
        onVideoEvent?.Invoke(e, flag);
        Log.Info(e + "  " + flag);
    }

    // Service slots: a request for a service that is not configured does nothing and answers false.

    public bool Share(ShareContentType contentType, Action<bool> callback)
    {
        if (shareManager is null) return false;
        shareManager.Share(callback, contentType);
        return true;
    }

    /// <summary>
    /// When this answers false the callback is never called, so the caller has to carry on by
    /// itself. PlayInter, Share and GetUnreadCount behave the same way.
    /// </summary>
    public bool PlayVideo(Action<bool> callback)
    {
        if (videoAdsManager is null) return false;
        videoAdsManager.PlayVideo(callback);
        return true;
    }

    public bool PlayVideo(Action<bool> callback, string args)
    {
        if (videoAdsManager is null) return false;
        videoAdsManager.PlayVideo(callback, args);
        return true;
    }

    public bool PlayInter(Action<bool> callback)
    {
        if (interAdsManager is null) return false;
        interAdsManager.PlayInter(callback);
        return true;
    }

    public bool PlayInter(Action<bool> callback, string args)
    {
        if (interAdsManager is null) return false;
        interAdsManager.PlayInter(callback, args);
        return true;
    }

    public bool ShowBanner()
    {
        // Stricter than the other requests: a configured banner that is not available also answers
        // false.
        if (bannerAdsManager is null || !bannerAdsManager.BannerIsAvaliable()) return false;
        bannerAdsManager.ShowBanner();
        return true;
    }

    public void HideBanner() => bannerAdsManager?.HideBanner();

    public bool ShowLeaderBoard()
    {
        if (gameCenterManager is null) return false;
        gameCenterManager.ShowLeaderBoard();
        return true;
    }

    public bool SubmitScores(string LeaderBoardID, long scores)
    {
        if (gameCenterManager is null) return false;
        gameCenterManager.SubmitScores(LeaderBoardID, scores);
        return true;
    }

    public bool ShowFeedback()
    {
        if (feedbackManager is null) return false;
        feedbackManager.ShowFeedback();
        return true;
    }

    public bool GetUnreadCount(Action<int> callback)
    {
        if (feedbackManager is null) return false;
        feedbackManager.getUnreadCount(callback);
        return true;
    }

    /// <summary>
    /// The null-conditional call yields no value when the slot is empty, and the fallback turns
    /// that into false; the three queries below do the same.
    /// </summary>
    public bool VideoIsAvaliable() => videoAdsManager?.VideoIsAvaliable() ?? false;

    public bool InterIsAvaliable() => interAdsManager?.InterIsAvaliable() ?? false;

    public bool BannerIsAvaliable() => bannerAdsManager?.BannerIsAvaliable() ?? false;

    public bool BannerIsShowing() => bannerAdsManager?.BannerIsShowing() ?? false;

    // Analytics: every configured analytics service gets the call, in configuration order.

    bool FanOut<TArgs>(TArgs args, Action<IAnalysticManager, TArgs> call)
    {
        // True means at least one service was called, not that it recorded anything: with only
        // TamberSDKManager registered, Analystic_Payment answers true although that adapter's
        // Payment is empty.
        if (analysticSDKDic.Count == 0) return false;
        // The arguments travel as a value beside a static lambda, so a report needs no closure. An
        // exception from one service keeps the report from those after it.
        foreach (var (_, service) in analysticSDKDic) call(service, args);
        return true;
    }

    public bool Analystic_Payment(double cash, int currency, int channel) =>
        FanOut((cash, currency, channel), static (s, a) => s.Payment(a.cash, a.currency, a.channel));

    public bool Analystic_Payment(double cash, string productID, int amount, double price, int channel) =>
        FanOut((cash, productID, amount, price, channel), static (s, a) => s.Payment(a.cash, a.productID, a.amount, a.price, a.channel));

    public bool Analystic_BuyItem(string itemName, int number, double price) =>
        FanOut((itemName, number, price), static (s, a) => s.BuyItem(a.itemName, a.number, a.price));

    public bool Analystic_UseItem(string itemName, int number, double price) =>
        FanOut((itemName, number, price), static (s, a) => s.UseItem(a.itemName, a.number, a.price));

    public bool Analystic_BonusCount(int currency, int source) =>
        FanOut((currency, source), static (s, a) => s.BonusCount(a.currency, a.source));

    public bool Analystic_PlayerLevel(int level) => FanOut(level, static (s, l) => s.PlayerLevel(l));

    public bool Analystic_StartLevel(string levelName) => FanOut(levelName, static (s, n) => s.StartLevel(n));

    public bool Analystic_FinishLevel(string levelName) => FanOut(levelName, static (s, n) => s.FinishLevel(n));

    public bool Analystic_FailLevel(string levelName) => FanOut(levelName, static (s, n) => s.FailLevel(n));

    public bool Analystic_OpenPage(string pageName) => FanOut(pageName, static (s, n) => s.OpenPage(n));

    public bool Analystic_EventCount(string eventID) => FanOut(eventID, static (s, id) => s.EventCount(id));

    public bool Analystic_EventCount(string eventID, string label) =>
        FanOut((eventID, label), static (s, a) => s.EventCount(a.eventID, a.label));

    /// <summary>
    /// Each service receives the same map instance, and TamberSDKManager passes it on uncopied, so
    /// a change made by one is visible to the next.
    /// </summary>
    public bool Analystic_EventCount(string eventID, IDictionary<string, object?> eventValues) =>
        FanOut((eventID, eventValues), static (s, a) => s.EventCount(a.eventID, a.eventValues));

    // Pass-throughs to the account client, the parameter service and the rating component.

    public void GetServerTime(Action<bool, string> callback) => SDKService.Instance.getServerTime(callback);

    /// <summary>
    /// The "normal" argument must match the one in todayRankInfo and totalRankInfo, so that scores
    /// are sent and read under the same name.
    /// </summary>
    public void uploadScore(string name, int headID, float score) => SDKService.Instance.uploadRankInfo(name, headID, score, "normal");

    public void todayRankInfo(Action<bool, string> back) => SDKService.Instance.TodayRank(back, "normal");

    public void totalRankInfo(Action<bool, string> back) => SDKService.Instance.TotalRank(back, "normal");

    public string GetParam(KMParamsType pType, string defaultVal = "") => KMParamManager.Instance.GetParam(pType, defaultVal);

    public int GetParam_Int(KMParamsType pType, int defaultVal = -1) => KMParamManager.Instance.GetParam_Int(pType, defaultVal);

    /// <summary>A parameter outside the framework's own names (the game's tunables), looked up by its name.</summary>
    public string GetParam(string name, string defaultVal = "") => KMParamManager.Instance.GetParam(name, defaultVal);

    public int GetParam_Int(string name, int defaultVal = -1) => KMParamManager.Instance.GetParam_Int(name, defaultVal);

    public bool Review(Action<bool> callback)
    {
        // The callback is held until the app resumes. Being away for 14 seconds or more counts as
        // a review: leaving at second 100 and returning at 114 gives true, at 113 false.
        SDKRateUs.Instance.Review(callback);
        return true;
    }

    public bool ReviewInApp()
    {
        _ = SDKRateUs.Instance;
        return true;
    }

    public bool isNotchScreen()
    {
        _ = SDKRateUs.Instance;
        return false;
    }

    /// <summary>
    /// Reads the stored preference, so it holds across restarts and does not wait for additionData.
    /// </summary>
    public bool AlreadyReview() => SDKAdditionData.AlreadyReview;

    /// <summary>True all through the calendar day of the first check, false on every later day.</summary>
    public bool checkNewUser()
    {
        // The local day as eight digits; the invariant culture keeps the text comparable if the
        // device's language or calendar changes.
        var today = Clock.Wall.GetLocalNow().ToString("yyyyMMdd", CultureInfo.InvariantCulture);
        var stored = Prefs.GetString("KMNewUser", "");
        if (stored.Length == 0)
        {
            // The day is stored before the event goes out, so registration is reported once per
            // stored key, and not again later if no analytics service was there to receive it.
            Prefs.SetString("KMNewUser", today);
            Analystic_EventCount("um_user_register");
            return true;
        }
        return stored == today;
    }

    /// <summary>Forgets that start-up ran (tests, a fresh headless world).</summary>
    internal static void ResetStatics() => alreadyInitial = false;
}
