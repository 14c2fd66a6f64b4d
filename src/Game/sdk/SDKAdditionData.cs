using RingClash.Engine;

namespace RingClash.Game.Sdk;

/// <summary>Per-device flags, made two seconds after the facade's start-up.</summary>
public class SDKAdditionData
{
    public bool verifyMode;
    public bool showBanner;
    public int interCount;

    /// <summary>Whether the user has been judged to have reviewed the app ("_KELMAR_RATE_US_" is 1).</summary>
    public static bool AlreadyReview
    {
        get => Prefs.GetInt(SDKRateUs.RateUsKey, 0) == 1;
        set => Prefs.SetInt(SDKRateUs.RateUsKey, value ? 1 : 0);
    }
}
