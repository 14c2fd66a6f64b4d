/*
 * Records what the SDK facade hands to its services, so that tests can compare whole call
 * sequences as text. Register makes the classes known to SDKFactory and empties the list; the
 * components the facade then creates write each request through ServiceCalls.Add, which puts the
 * service's short name in front. The analytics classes share one base and differ only in name,
 * while the ads, feedback and leaderboard classes each implement their own interface. Availability
 * queries are answered without being recorded. Because the list is static, a test has to call
 * Register before it starts the facade.
 */
using RingClash.Engine;
using RingClash.Game.Sdk;

namespace RingClash.Game.Tests.Sdk;

/// <summary>
/// Service components under the class names of known integrations that write every call they get
/// to one shared list, as "Who Call arguments", so that tests see what the facade handed on.
/// </summary>
public static class ServiceCalls
{
    /// <summary>
    /// One list for all services keeps the order between them as well, for example "AppsFlyer
    /// Initial" before "Adjust Initial".
    /// </summary>
    public static readonly List<string> Seen = [];

    /// <summary>Makes the recording classes findable by the factory and forgets earlier calls.</summary>
    public static void Register()
    {
        // A recording class that is missing from this array is not registered here, so a new one
        // must be added for a configuration to select it.
        foreach (var t in new[]
        {
            typeof(AppsFlyerSDKManager), typeof(AdjustSDKManager), typeof(VexelAdsInterSDKManager), typeof(VexelAdsVideoSDKManager),
            typeof(VexelAdsBannerSDKManager), typeof(AliFeedbackSDKManager), typeof(GameCenterSDKManager),
        })
        {
            SDKFactory.Register(t);
        }
        // The list outlives a test, so entries left by an earlier one would otherwise show up in
        // the next comparison.
        Seen.Clear();
    }

    /// <summary>
    /// Cuts the common suffix by its length, so AppsFlyerSDKManager is logged as "AppsFlyer"; a
    /// caller's class name must end in that suffix. Taking a FormattableString delays the
    /// formatting until Invariant does it, so 1.5 is written with a point on a machine whose
    /// culture uses a comma.
    /// </summary>
    public static void Add(object who, FormattableString call) =>
        Seen.Add(who.GetType().Name[..^SDKDefine.SDK_SCRIPT_SUFFIX.Length] + " " + FormattableString.Invariant(call));
}

/// <summary>
/// Add looks at the runtime type, so calls made through this base are logged under the name of the
/// derived class.
/// </summary>
public abstract class RecordingAnalytics : Behaviour, IAnalysticManager
{
    public SDKUnitInfo? sdkInfo { get; set; }

    /// <summary>
    /// The dollar sign is needed even with nothing to insert, because Add takes a FormattableString
    /// and a plain string does not convert to one. The info is neither logged nor stored.
    /// </summary>
    public void Initial(SDKUnitInfo info) => ServiceCalls.Add(this, $"Initial");
    public void Payment(double cash, double currency, int channel) => ServiceCalls.Add(this, $"Payment {cash} {currency} {channel}");
    /// <summary>
    /// Logged under the same word as the shorter overload; the number of values, five against
    /// three, tells them apart.
    /// </summary>
    public void Payment(double cash, string productID, int amount, double price, int channel) => ServiceCalls.Add(this, $"Payment {cash} {productID} {amount} {price} {channel}");
    public void BuyItem(string itemName, int number, double price) => ServiceCalls.Add(this, $"BuyItem {itemName} {number} {price}");
    public void UseItem(string itemName, int number, double price) => ServiceCalls.Add(this, $"UseItem {itemName} {number} {price}");
    public void BonusCount(int currency, int source) => ServiceCalls.Add(this, $"BonusCount {currency} {source}");
    public void PlayerLevel(int level) => ServiceCalls.Add(this, $"PlayerLevel {level}");
    public void StartLevel(string levelName) => ServiceCalls.Add(this, $"StartLevel {levelName}");
    public void FinishLevel(string levelName) => ServiceCalls.Add(this, $"FinishLevel {levelName}");
    public void FailLevel(string levelName) => ServiceCalls.Add(this, $"FailLevel {levelName}");
    public void OpenPage(string pageName) => ServiceCalls.Add(this, $"OpenPage {pageName}");
    public void EventCount(string eventID) => ServiceCalls.Add(this, $"EventCount {eventID}");
    public void EventCount(string eventID, string label) => ServiceCalls.Add(this, $"EventCount {eventID} {label}");
    /// <summary>
    /// Pairs are written as key=value, joined by commas in the dictionary's own order, for example
    /// "buy gold=5". They become text by plain concatenation before Invariant sees them, so values
    /// that read alike in every culture suit the comparison.
    /// </summary>
    public void EventCount(string eventID, IDictionary<string, object?> eventValues) =>
        ServiceCalls.Add(this, $"EventCount {eventID} {string.Join(",", eventValues.Select(p => p.Key + "=" + p.Value))}");
}

/// <summary>
/// The class name does the work here: a configuration entry named AppsFlyer leads to it, and the
/// log prefix is cut from it.
/// </summary>
public sealed class AppsFlyerSDKManager : RecordingAnalytics;

public sealed class AdjustSDKManager : RecordingAnalytics;

public sealed class VexelAdsInterSDKManager : Behaviour, IInterAdsManager
{
    public event Action<bool>? onInterCloseEvent;
    public event Action<InterEventType, bool>? onInterEvent;

    public SDKUnitInfo? sdkInfo { get; set; }

    public void Initial(SDKUnitInfo info) => ServiceCalls.Add(this, $"Initial");
    /// <summary>
    /// The callback is dropped, so a test learns only that the request arrived. A true from the
    /// facade therefore means forwarded, not played.
    /// </summary>
    public void PlayInter(Action<bool> callback) => ServiceCalls.Add(this, $"PlayInter");
    public void PlayInter(Action<bool> callback, string args) => ServiceCalls.Add(this, $"PlayInter {args}");
    /// <summary>
    /// True as long as nobody subscribes to either event. The facade listens through AddListener,
    /// which leaves the events empty, so it gets true.
    /// </summary>
    public bool InterIsAvaliable() => onInterCloseEvent is null && onInterEvent is null;
    public void AddListener(Action<InterEventType, bool> callback) => ServiceCalls.Add(this, $"AddListener");
    public void RemoveListener(Action<InterEventType, bool> callback) => ServiceCalls.Add(this, $"RemoveListener");
}

public sealed class VexelAdsVideoSDKManager : Behaviour, IVideoAdsManager
{
    public event Action<bool>? onVideoCloseEvent;
    public event Action<VideoEventType, bool>? onVideoEvent;

    public SDKUnitInfo? sdkInfo { get; set; }

    public void Initial(SDKUnitInfo info) => ServiceCalls.Add(this, $"Initial");
    public void PlayVideo(Action<bool> callback) => ServiceCalls.Add(this, $"PlayVideo");
    public void PlayVideo(Action<bool> callback, string args) => ServiceCalls.Add(this, $"PlayVideo {args}");
    /// <summary>
    /// Works as for the interstitial class: true while both events have no subscriber.
    /// </summary>
    public bool VideoIsAvaliable() => onVideoCloseEvent is null && onVideoEvent is null;
    public void AddListener(Action<VideoEventType, bool> callback) => ServiceCalls.Add(this, $"AddListener");
    public void RemoveListener(Action<VideoEventType, bool> callback) => ServiceCalls.Add(this, $"RemoveListener");
}

public sealed class VexelAdsBannerSDKManager : Behaviour, IBannerAdsManager
{
    public event Action<BannerEventType, bool>? onBannerEvent;

    public SDKUnitInfo? sdkInfo { get; set; }

    /// <summary>
    /// The position is logged so that a test sees which one the service was started with, as in
    /// "Initial 1".
    /// </summary>
    public void Initial(SDKUnitInfo info, int position = 1) => ServiceCalls.Add(this, $"Initial {position}");
    public void ShowBanner() => ServiceCalls.Add(this, $"ShowBanner");
    public void HideBanner() => ServiceCalls.Add(this, $"HideBanner");
    /// <summary>
    /// Does not follow ShowBanner or HideBanner; it stays true while the event has no subscriber.
    /// </summary>
    public bool BannerIsShowing() => onBannerEvent is null;
    /// <summary>
    /// Has to be true for the facade to forward ShowBanner; it refuses to show a banner that
    /// reports itself unavailable.
    /// </summary>
    public bool BannerIsAvaliable() => true;
    public void AddListener(Action<BannerEventType, bool> callback) => ServiceCalls.Add(this, $"AddListener");
    public void RemoveListener(Action<BannerEventType, bool> callback) => ServiceCalls.Add(this, $"RemoveListener");
}

public sealed class AliFeedbackSDKManager : Behaviour, IFeedbackManager
{
    public SDKUnitInfo? sdkInfo { get; set; }

    public void Initial(SDKUnitInfo info) => ServiceCalls.Add(this, $"Initial");
    public void ShowFeedback() => ServiceCalls.Add(this, $"ShowFeedback");
    public void CloseFeedback() => ServiceCalls.Add(this, $"CloseFeedback");
    /// <summary>
    /// Logs first and then answers at once with a fixed 4, so a test can compare the number as soon
    /// as the call returns.
    /// </summary>
    public void getUnreadCount(Action<int> callback)
    {
        ServiceCalls.Add(this, $"getUnreadCount");
        callback(4);
    }
}

public sealed class GameCenterSDKManager : Behaviour, IGameCenterManager
{
    public SDKUnitInfo? sdkInfo { get; set; }

    public void Initial(SDKUnitInfo info) => ServiceCalls.Add(this, $"Initial");
    public void ShowLeaderBoard() => ServiceCalls.Add(this, $"ShowLeaderBoard");
    /// <summary>
    /// The score is a long all the way, so a value beyond the int range such as 1234567890123 must
    /// arrive whole.
    /// </summary>
    public void SubmitScores(string LeaderBoardID, long scores) => ServiceCalls.Add(this, $"SubmitScores {LeaderBoardID} {scores}");
}
