namespace RingClash.Game.Tuning;

/// <summary>The tunables' values one level plays with, fixed when the level starts.</summary>
/// <param name="Tip">The start screen's tip; empty: the tips file's line for the level.</param>
/// <param name="Values">Each tunable's value as written, with its source, in the order of <see cref="GameTuning.All"/>.</param>
public sealed record LevelTuning(
    int RotateSeconds,
    int OpponentSpinSeconds,
    int DoorOpenSeconds,
    ColourMix PlayerMix,
    ColourMix OpponentMix,
    string Tip,
    IReadOnlyList<TunedValue> Values)
{
    /// <summary>The game as built: every value its default.</summary>
    public static LevelTuning Defaults { get; } = new(5, 2, 5, ColourMix.Even, ColourMix.Even, "",
        [.. GameTuning.All.Select(t => new TunedValue(t.Name, t.Default, GameTuning.DefaultSource))]);
}
