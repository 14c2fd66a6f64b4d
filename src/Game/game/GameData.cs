using RingClash.Engine;
using RingClash.Game.Tuning;

namespace RingClash.Game.Battle;

/// <summary>The level number, kept in the preferences store across runs.</summary>
public sealed class GameData : Behaviour
{
    public const string LevelKey = "EventLevelId";

    /// <summary>The current level number, shared by the whole process.</summary>
    public static int EventLevelId = 1;

    /// <summary>
    /// Reads the stored number (levels start at 1, so a stored 0 or less reads as 1) and starts the
    /// level: its tunables take their values now, before the rings are filled.
    /// </summary>
    protected override void OnFirstFrame()
    {
        EventLevelId = Math.Max(1, Prefs.GetInt(LevelKey, 1));
        GameTuning.BeginLevel(EventLevelId);
    }

    /// <summary>Raises the number, up to the largest one there is, and writes it to the store (the host flushes the store).</summary>
    public static void AddLevel()
    {
        if (EventLevelId < int.MaxValue) EventLevelId += 1;
        Prefs.SetInt(LevelKey, EventLevelId);
    }
}
