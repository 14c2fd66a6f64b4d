namespace RingClash.Game.Sdk;

/// <summary>An interstitial ad service; each play is answered through its callback, events through the listener.</summary>
public interface IInterAdsManager
{
    event Action<bool>? onInterCloseEvent;

    event Action<InterEventType, bool>? onInterEvent;

    SDKUnitInfo? sdkInfo { get; set; }

    void Initial(SDKUnitInfo info);

    void PlayInter(Action<bool> callback);

    void PlayInter(Action<bool> callback, string args);

    bool InterIsAvaliable();

    void AddListener(Action<InterEventType, bool> callback);

    void RemoveListener(Action<InterEventType, bool> callback);
}
