namespace RingClash.Game.Tuning;

/// <summary>How a tunable's value is written.</summary>
public enum TunableForm
{
    /// <summary>Whole seconds, or a level curve of them ("1:2,5:3").</summary>
    Seconds,

    /// <summary>Red/Blue/Black counts of an 18-entry bag ("6/6/6"), or a level curve of them.</summary>
    ColourMix,

    /// <summary>A line of text, the same at every level; empty keeps the built-in choice.</summary>
    Text,
}
