namespace RingClash.Game.Sdk;

/// <summary>What a banner service reports.</summary>
public enum BannerEventType
{
    OnBannerLoaded,
    OnBannerShow,
    OnBannerHide,
}
