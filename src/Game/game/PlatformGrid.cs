namespace RingClash.Game.Battle;

/// <summary>One slot of a platform's ring.</summary>
public sealed class PlatformGrid
{
    /// <summary>In the scene data true on every slot; during play false while the slot's unit stands on the ring.</summary>
    public bool isEmpty = true;

    /// <summary>The colour drawn for the slot at level start; it selects the unit template.</summary>
    public HammerColor color;

    /// <summary>The unit made for the slot; stays set after the unit has left.</summary>
    public Hammer hammer = null!;
}
