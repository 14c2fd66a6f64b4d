namespace RingClash.Game.Sdk;

/// <summary>A rewarded-video ad service; each play is answered through its callback, events through the listener.</summary>
public interface IVideoAdsManager
{
    event Action<bool>? onVideoCloseEvent;

    event Action<VideoEventType, bool>? onVideoEvent;

    SDKUnitInfo? sdkInfo { get; set; }

    void Initial(SDKUnitInfo info);

    void PlayVideo(Action<bool> callback);

    void PlayVideo(Action<bool> callback, string args);

    bool VideoIsAvaliable();

    void AddListener(Action<VideoEventType, bool> callback);

    void RemoveListener(Action<VideoEventType, bool> callback);
}
