namespace RingClash.Game.Sdk;

/// <summary>What a rewarded-video service reports.</summary>
public enum VideoEventType
{
    OnVideoLoaded,
    OnVideoPlay,
    OnVideoClose,
}
