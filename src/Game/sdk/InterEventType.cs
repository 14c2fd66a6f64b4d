namespace RingClash.Game.Sdk;

/// <summary>What an interstitial service reports.</summary>
public enum InterEventType
{
    OnInterLoaded,
    OnInterPlay,
    OnInterClose,
}
