/*
 * Contract through which SDKBinding reports game events to an analytics integration; it calls
 * Initial before storing the service, so its forwarded events arrive after initialisation.
 */
namespace RingClash.Game.Sdk;

/// <summary>An analytics service. The facade initialises it once, then passes every call on unchanged.</summary>
public interface IAnalysticManager
{
    SDKUnitInfo? sdkInfo { get; set; }

    void Initial(SDKUnitInfo info);

    /// <summary>
    /// SDKBinding's matching method takes an int currency, which widens to double on the way here.
    /// </summary>
    void Payment(double cash, double currency, int channel);

    void Payment(double cash, string productID, int amount, double price, int channel);

    void BuyItem(string itemName, int number, double price);

    void UseItem(string itemName, int number, double price);

    void BonusCount(int currency, int source);

    void PlayerLevel(int level);

    void StartLevel(string levelName);

    void FinishLevel(string levelName);

    void FailLevel(string levelName);

    void OpenPage(string pageName);

    void EventCount(string eventID);

    void EventCount(string eventID, string label);

    void EventCount(string eventID, IDictionary<string, object?> eventValues);
}
