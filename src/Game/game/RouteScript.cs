using RingClash.Engine;

namespace RingClash.Game.Battle;

/// <summary>
/// One route of the level: a chain of points from the player's end (index 0) to the opponent's
/// end (the last index), and the two contact points at the rings that pick the unit to send.
/// </summary>
public sealed class RouteScript : Behaviour
{
    /// <summary>Units out on this route, at most one of each side.</summary>
    public List<Hammer> hammers = [];

    public List<Transform> Points = [];

    /// <summary>Index 0 at the player's ring, index 1 at the opponent's.</summary>
    public List<Transform> ContactPoint = [];
}
