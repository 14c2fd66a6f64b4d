namespace RingClash.Game.Tuning;

/// <summary>One of the game's tunables: the online parameter of that name, its built-in value and the range it is clamped to.</summary>
/// <param name="Min">Smallest whole number accepted (seconds, or each colour's count).</param>
/// <param name="Max">Largest whole number accepted.</param>
public sealed record Tunable(string Name, TunableForm Form, string Default, int Min, int Max, string Meaning);
