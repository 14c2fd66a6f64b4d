using System.Numerics;
using RingClash.Engine;
using RingClash.Game.Battle;
using static RingClash.Game.Content.SceneKit;

namespace RingClash.Game.Content;

/// <summary>
/// The level of the game scene. The player's ring sits near the camera, the opponent's far from
/// it on the same axis; three straight routes of eight points run between the rings' mouths, so
/// units sent at the same moment meet in the middle. The layout is the same at every level.
/// </summary>
internal static class GameLevel
{
    public static readonly Vector3 PlayerCentre = Vector3.Zero;
    public static readonly Vector3 OpponentCentre = new(0f, 0f, 22f);

    /// <summary>The units' orbit half-axes (the unit defaults), which the ring art follows.</summary>
    const float OrbitX = 6f;
    const float OrbitZ = 4f;

    /// <summary>The routes, by their x, in the order of the route scan and of sending.</summary>
    static readonly float[] RouteX = [-4.2f, 0f, 4.2f];

    const int PointsPerRoute = 8;

    /// <summary>Distance from a ring's centre to its route ends (the units' entry points).</summary>
    const float EntryReach = 5.5f;

    const int Slots = 18;

    /// <summary>The door stands across the ring's mouth, between the ring and the entry points.</summary>
    const float DoorReach = 4.9f;
    static readonly Vector3 DoorSize = new(11f, 1f, 0.2f);

    /// <summary>The angle marker stands just outside the ring's mouth, where the player's units pass.</summary>
    const float MarkerReach = 4.45f;

    /// <summary>Top of the ground: the rings' plinths and the lanes rise from it to the units' floor at 0.</summary>
    public const float GroundTop = -0.6f;

    /// <summary>How far beyond the orbit the ring band, the plinth and its rim reach (x; z a little less).</summary>
    const float BandReach = 0.8f;
    const float PlinthReach = 1.0f;
    const float RimReach = 1.2f;
    const float RimHeight = 0.14f;

    /// <summary>The shade lies where the light (from up, right and behind the camera) throws the plinth's shadow.</summary>
    static readonly Vector3 ShadeOffset = new(-0.35f, 0.005f, -0.25f);

    const float LaneWidth = 1.7f;
    const float KerbWidth = 0.14f;
    const float KerbHeight = 0.12f;

    public static LevelItem Build()
    {
        var level = Node("Level", null).AddComponent<LevelItem>();
        var player = BuildPlatform("PlayerPlatform", PlayerCentre, isPlayer: true, Palette.PlayerRing);
        var opponent = BuildPlatform("OpponentPlatform", OpponentCentre, isPlayer: false, Palette.OpponentRing);
        level.platforms = [player, opponent];
        var road = new Material("Road", Palette.Road);
        var tile = new Material("Tile", Palette.Tile);
        var lane = new Material("Lane", Palette.Lane);
        var kerb = new Material("Kerb", Palette.Kerb);
        var lanes = Node("Lanes", null).Transform;
        foreach (var x in RouteX) BuildLane(lanes, x, lane, kerb);
        for (var i = 0; i < RouteX.Length; i++)
        {
            var route = BuildRoute("Route " + (i + 1), RouteX[i], road, tile);
            level.Routes.Add(route);
            player.Routes.Add(route);
            opponent.Routes.Add(route);
        }
        return level;
    }

    /// <summary>The route's mouth on a ring: the point of the orbit at this x on the side facing the other ring.</summary>
    static Vector3 Mouth(Vector3 centre, float x, float towardOther) =>
        centre + new Vector3(x, 0f, towardOther * OrbitZ * MathF.Sqrt(1f - x * x / (OrbitX * OrbitX)));

    static Platform BuildPlatform(string name, Vector3 centre, bool isPlayer, Color tint)
    {
        var obj = Node(name, null, centre);
        var towardOther = isPlayer ? 1f : -1f;
        // Plinth, rim, ring band and the darker inner disk are flattened cylinders around the orbit.
        // The plinth's shadow on the ground is a soft shade of its own: from the shadow map its
        // long curved edge showed the map's texels as stair-steps.
        Slab("Plinth", obj.Transform, GroundTop, -0.1f, PlinthReach, new Material(name + "Plinth", Palette.Plinth)).CastsShadows = false;
        Slab("Rim", obj.Transform, -0.04f - RimHeight, -0.04f, RimReach, new Material(name + "Rim", Palette.Rim)).CastsShadows = false;
        var shade = Slab("Shade", obj.Transform, GroundTop, GroundTop + 0.02f, RimReach + 0.5f, new Material(name + "Shade", Palette.Shade));
        shade.Offset = ShadeOffset;
        Slab("Disk", obj.Transform, -0.1f, 0f, BandReach, new Material(name + "Ring", tint));
        Slab("Inner", obj.Transform, -0.07f, 0.03f, -1f, new Material(name + "Inner", Palette.RingInner));

        var door = Node("Door", obj.Transform, new Vector3(0f, 0f, towardOther * DoorReach));
        Mesh(door, Shape.Box, DoorSize, new Material("Door", Palette.Door), new Vector3(0f, DoorSize.Y / 2f, 0f));
        var doorAni = door.AddComponent<Animator>();
        doorAni.Controller = Clips.Door();
        // One door sounds for both: the player's.
        if (isPlayer) Sounds.Effect(door, Sounds.DoorsOpen);

        var marker = Node("AngleMarker", obj.Transform, new Vector3(0f, 0f, towardOther * MarkerReach));
        Mesh(marker, Shape.Cone, new Vector3(0.25f, 0.5f, 0.25f), new Material("Marker", Palette.Marker), new Vector3(0f, 0.25f, 0f));

        var platform = obj.AddComponent<Platform>();
        platform.isPlayer = isPlayer;
        platform.anglePoint = marker.Transform;
        platform.doorAni = doorAni;
        platform.TargetPoint = obj.Transform;
        for (var i = 0; i < Slots; i++) platform.Grids.Add(new PlatformGrid { isEmpty = true });
        return platform;
    }

    /// <summary>A flat elliptical slab from <paramref name="bottom"/> to <paramref name="top"/>, reaching this far beyond the orbit.</summary>
    static MeshRenderer Slab(string name, Transform parent, float bottom, float top, float reach, Material material)
    {
        var slab = Node(name, parent, new Vector3(0f, (bottom + top) / 2f, 0f));
        var across = OrbitX + reach;
        slab.Transform.LocalScale = new Vector3(1f, 1f, (OrbitZ + reach * 0.8f) / across);
        return Mesh(slab, Shape.Cylinder, new Vector3(2f * across, top - bottom, 2f * across), material);
    }

    /// <summary>The lane under a route: a causeway from plinth to plinth with a kerb along each side.</summary>
    static void BuildLane(Transform parent, float x, Material lane, Material kerb)
    {
        // Where the route leaves the plinth's ellipse, a little inside it.
        var reachX = OrbitX + PlinthReach;
        var reachZ = OrbitZ + PlinthReach * 0.8f;
        var edge = reachZ * MathF.Sqrt(1f - x * x / (reachX * reachX)) - 0.3f;
        var start = PlayerCentre.Z + edge;
        var end = OpponentCentre.Z - edge;
        var middle = new Vector3(x, GroundTop / 2f, (start + end) / 2f);
        Mesh(Node("Lane", parent, middle), Shape.Box, new Vector3(LaneWidth, -GroundTop, end - start), lane).Offset = new Vector3(0f, -0.005f, 0f);
        foreach (var side in new[] { -1f, 1f })
        {
            var at = new Vector3(x + side * (LaneWidth - KerbWidth) / 2f, KerbHeight / 2f, (start + end) / 2f);
            // A kerb's shadow would be a sliver narrower than the shadow map's soft edge.
            Mesh(Node("Kerb", parent, at), Shape.Box, new Vector3(KerbWidth, KerbHeight, end - start), kerb).CastsShadows = false;
        }
    }

    static RouteScript BuildRoute(string name, float x, Material road, Material tile)
    {
        var obj = Node(name, null);
        var route = obj.AddComponent<RouteScript>();
        var start = PlayerCentre.Z + EntryReach;
        var end = OpponentCentre.Z - EntryReach;
        var strip = Node("Road", obj.Transform, new Vector3(x, 0.01f, (start + end) / 2f));
        // Road and points lie flat on the lane: they receive shadows but throw none worth drawing.
        Mesh(strip, Shape.Box, new Vector3(0.5f, 0.02f, end - start), road).CastsShadows = false;
        for (var i = 0; i < PointsPerRoute; i++)
        {
            var point = Node("Point " + i, obj.Transform, new Vector3(x, 0f, start + (end - start) * i / (PointsPerRoute - 1)));
            Mesh(point, Shape.Box, new Vector3(1.2f, 0.04f, 1.2f), tile, new Vector3(0f, 0.02f, 0f)).CastsShadows = false;
            route.Points.Add(point.Transform);
        }
        route.ContactPoint.Add(Node("Contact Player", obj.Transform, Mouth(PlayerCentre, x, 1f)).Transform);
        route.ContactPoint.Add(Node("Contact Opponent", obj.Transform, Mouth(OpponentCentre, x, -1f)).Transform);
        return route;
    }
}
