namespace RingClash.Game.Battle;

/// <summary>The swipe direction; only Null, Left and Right are ever assigned.</summary>
public enum MouseDirection
{
    Null = 0,
    Left = 1,
    Right = 2,
    Up = 3,
    Down = 4,
}
