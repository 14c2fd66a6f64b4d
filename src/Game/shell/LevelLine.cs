using RingClash.Engine;
using RingClash.Game.Battle;

namespace RingClash.Game.Shell;

/// <summary>The level number on a screen, as the player counts levels ("Level 3").</summary>
public sealed class LevelLine : Behaviour
{
    public UiText text = null!;

    /// <summary>The line for the level being played.</summary>
    public static string Caption => "Level " + GameData.EventLevelId;

    // The number is read from the store in the level's first frame, after the screen was first shown.
    protected override void OnFirstFrame() => text.Text = Caption;

    protected override void OnShown() => text.Text = Caption;
}
