namespace RingClash.Game.Sdk;

/// <summary>The kinds of outside service; <see cref="Unidentify"/> is the fallback of every lookup.</summary>
public enum SDKPackageTheme
{
    Analystic,
    Share,
    Ads,
    Feedback,
    Leaderboard,
    Unidentify,
}
