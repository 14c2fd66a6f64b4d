namespace RingClash.Game.Battle;

/// <summary>A unit's duel colour: Red beats Blue, Blue beats Black, Black beats Red.</summary>
public enum HammerColor
{
    Red = 0,
    Black = 1,
    Blue = 2,
}
