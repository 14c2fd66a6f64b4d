using RingClash.Engine;

namespace RingClash.Game.Battle;

/// <summary>The level of the game scene: its platforms and all its routes.</summary>
public sealed class LevelItem : Behaviour
{
    /// <summary>The order decides which side is judged and sends first.</summary>
    public List<Platform> platforms = [];

    /// <summary>All routes, in the order of the route scan.</summary>
    public List<RouteScript> Routes = [];

    /// <summary>The first platform whose side is <paramref name="isPlayer"/>, or null.</summary>
    public Platform? GetPlatform(bool isPlayer)
    {
        foreach (var p in platforms)
        {
            if (p.isPlayer == isPlayer) return p;
        }
        return null;
    }
}
