namespace RingClash.Game.Sdk;

/// <summary>A banner ad service; it reports its events through the listener added with <see cref="AddListener"/>.</summary>
public interface IBannerAdsManager
{
    event Action<BannerEventType, bool>? onBannerEvent;

    SDKUnitInfo? sdkInfo { get; set; }

    void Initial(SDKUnitInfo info, int position = 1);

    void ShowBanner();

    void HideBanner();

    bool BannerIsShowing();

    bool BannerIsAvaliable();

    void AddListener(Action<BannerEventType, bool> callback);

    void RemoveListener(Action<BannerEventType, bool> callback);
}
