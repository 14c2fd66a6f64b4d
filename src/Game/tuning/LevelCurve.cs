using RingClash.Game.Net;

namespace RingClash.Game.Tuning;

/// <summary>
/// A value by level: "1:2,5:3,10:4" gives 2 on levels 1 to 4, 3 from level 5 and 4 from level 10;
/// a value without a colon holds at every level. Levels before the first step keep the default.
/// </summary>
internal static class LevelCurve
{
    /// <summary>The step text that holds at <paramref name="level"/>, null before the first step; false when the text is not a curve.</summary>
    public static bool TryPick(string text, int level, out string? step)
    {
        step = null;
        if (!text.Contains(':'))
        {
            step = text;
            return true;
        }
        var last = 0;
        foreach (var part in text.Split(','))
        {
            var colon = part.IndexOf(':');
            if (colon < 0 || !KMParamManager.TryReadInt(part[..colon], out var from) || from <= last) return false;
            last = from;
            if (from <= level) step = part[(colon + 1)..];
        }
        return true;
    }
}
