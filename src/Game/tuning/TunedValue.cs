namespace RingClash.Game.Tuning;

/// <summary>The value a level used for one tunable, where it came from, and the experiment variant that chose it, if any.</summary>
/// <param name="Source">"server", "stored" or "default".</param>
public sealed record TunedValue(string Name, string Value, string Source, string? Variant = null);
