using RingClash.Engine;

namespace RingClash.Game.Sdk;

/// <summary>
/// The analytics adapter to the publisher's analytics kit: level reports and events reach the
/// kit; payments, items, bonuses, player levels and pages are not reported by this kit.
/// </summary>
public class TamberSDKManager : Behaviour, IAnalysticManager
{
    public SDKUnitInfo? sdkInfo { get; set; }

    public void Initial(SDKUnitInfo info)
    {
        sdkInfo = info;
        AnalyticsKit.Initialize();
    }

    public void Payment(double cash, double currency, int channel) { }

    public void Payment(double cash, string productID, int amount, double price, int channel) { }

    public void BuyItem(string itemName, int number, double price) { }

    public void UseItem(string itemName, int number, double price) { }

    public void BonusCount(int currency, int source) { }

    public void PlayerLevel(int level) { }

    public void StartLevel(string levelName) => AnalyticsKit.LevelStarted(levelName);

    public void FinishLevel(string levelName) => AnalyticsKit.LevelCompleted(levelName);

    public void FailLevel(string levelName) => AnalyticsKit.LevelFailed(levelName);

    public void OpenPage(string pageName) { }

    public void EventCount(string eventID) => AnalyticsKit.LogEvent(eventID, null);

    public void EventCount(string eventID, string label) =>
        AnalyticsKit.LogEvent(eventID, new Dictionary<string, object?> { [label] = label });

    /// <summary>Hands the caller's map itself to the kit, not a copy.</summary>
    public void EventCount(string eventID, IDictionary<string, object?> eventValues) => AnalyticsKit.LogEvent(eventID, eventValues);
}
