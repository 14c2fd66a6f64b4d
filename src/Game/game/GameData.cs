using RingClash.Engine;

namespace RingClash.Game.Battle;

/// <summary>The level number, kept in the preferences store across runs.</summary>
public sealed class GameData : Behaviour
{
    public const string LevelKey = "EventLevelId";

    /// <summary>The current level number, shared by the whole process.</summary>
    public static int EventLevelId = 1;

    protected override void OnFirstFrame() => EventLevelId = Prefs.GetInt(LevelKey, 1);

    /// <summary>Raises the number and writes it to the store (the host flushes the store).</summary>
    public static void AddLevel()
    {
        EventLevelId += 1;
        Prefs.SetInt(LevelKey, EventLevelId);
    }
}
