namespace RingClash.Game.Battle;

/// <summary>What a unit is doing.</summary>
public enum HammerStatus
{
    /// <summary>Standing: on the ring (orbits when turned) or off it (stands still).</summary>
    Idle = 0,

    /// <summary>Walking to the route's entry point.</summary>
    Move = 1,

    /// <summary>Paired with an opposing unit and running at it.</summary>
    Dule = 2,

    /// <summary>Dead, waiting for the death animation to remove it.</summary>
    Death = 3,

    /// <summary>Striking.</summary>
    Attack = 4,

    /// <summary>Walking to the next point of its route.</summary>
    Advance = 5,
}
