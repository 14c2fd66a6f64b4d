namespace RingClash.Game.Battle;

/// <summary>A unit's duel colour; who beats whom is <see cref="HammerColors"/>' table.</summary>
public enum HammerColor
{
    Red = 0,
    Black = 1,
    Blue = 2,
}
