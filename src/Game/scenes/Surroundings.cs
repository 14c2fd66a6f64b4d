using System.Numerics;
using RingClash.Engine;
using static RingClash.Game.Content.SceneKit;

namespace RingClash.Game.Content;

/// <summary>
/// The place around the arena, made of the renderer's own shapes: stands with a crowd along both
/// sides, banners in the two side tints in front of them, trees beyond and low hills in the haze.
/// None of it casts a shadow: the shadow map stays fitted to the arena, and its texels as fine.
/// The layout is fixed (no random draw), so the game's random sequence is untouched.
/// </summary>
internal static class Surroundings
{
    /// <summary>The stands run along the lanes from behind the near ring to beyond the far one.</summary>
    const float StandsFrom = -6f;
    const float StandsTo = 30f;
    const float StandsInner = 12.5f;
    const int Tiers = 3;
    const float TierDepth = 1.6f;
    const float TierRise = 0.8f;

    /// <summary>Spectators sit this far apart on the upper tiers; the lowest is left empty.</summary>
    const float SeatSpacing = 1.5f;
    const float SpectatorSize = 0.7f;

    const float BannerSpacing = 6f;
    const float PoleHeight = 3.2f;
    static readonly Vector3 FlagSize = new(0.08f, 1.1f, 1.4f);

    static readonly Color[] Crowd =
    [
        new(0.85f, 0.30f, 0.25f), new(0.95f, 0.80f, 0.35f), new(0.30f, 0.50f, 0.80f),
        new(0.90f, 0.90f, 0.88f), new(0.35f, 0.60f, 0.45f), new(0.75f, 0.45f, 0.70f),
    ];

    public static void Build(float groundTop)
    {
        var root = Node("Surroundings", null).Transform;
        var concrete = new Material("Stand", Palette.Stand);
        var seats = new Material("Seats", Palette.Seats);
        var pole = new Material("Pole", Palette.Kerb);
        var flags = new[] { new Material("FlagPlayer", Palette.PlayerSide), new Material("FlagOpponent", Palette.OpponentSide) };
        var crowd = Crowd.Select((c, i) => new Material("Crowd " + i, c)).ToArray();
        var length = StandsTo - StandsFrom;
        var middle = (StandsFrom + StandsTo) / 2f;
        var seat = 0;
        foreach (var side in new[] { -1f, 1f })
        {
            for (var tier = 0; tier < Tiers; tier++)
            {
                var height = TierRise * (tier + 1);
                var x = side * (StandsInner + TierDepth * (tier + 0.5f));
                Still(Mesh(Node("Tier", root, new Vector3(x, groundTop + height / 2f, middle)), Shape.Box, new Vector3(TierDepth, height, length), tier % 2 == 0 ? concrete : seats));
                if (tier == 0) continue;
                for (var z = StandsFrom + SeatSpacing / 2f; z < StandsTo; z += SeatSpacing)
                {
                    // Every seat a colour of its own in a fixed pattern, so the crowd reads as people.
                    var at = new Vector3(x, groundTop + height + SpectatorSize * 0.45f, z);
                    // Blocks, not balls: a twelfth of the triangles, and at this distance they read the same.
                    Still(Mesh(Node("Spectator", root, at), Shape.Box, new Vector3(SpectatorSize), crowd[seat++ * 7 % crowd.Length]));
                }
            }
            var banner = 0;
            for (var z = StandsFrom + BannerSpacing / 2f; z < StandsTo; z += BannerSpacing)
            {
                var at = new Vector3(side * (StandsInner - 0.4f), groundTop, z);
                Still(Mesh(Node("Pole", root, at), Shape.Cylinder, new Vector3(0.1f, PoleHeight, 0.1f), pole, new Vector3(0f, PoleHeight / 2f, 0f)));
                var flag = new Vector3(0f, PoleHeight - FlagSize.Y / 2f, FlagSize.Z / 2f);
                Still(Mesh(Node("Banner", root, at), Shape.Box, FlagSize, flags[banner++ % 2], flag));
            }
        }
        BuildTrees(root, groundTop);
        BuildHills(root, groundTop);
    }

    /// <summary>
    /// Two rows of trees behind the stands and a belt of them beyond the far ring; none beside the
    /// near ring, where the view shows only the stands.
    /// </summary>
    static void BuildTrees(Transform root, float groundTop)
    {
        var trunk = new Material("Trunk", Palette.Wood);
        var leaves = new[] { new Material("Leaves", Palette.Leaves), new Material("LeavesDark", Palette.LeavesDark) };
        var n = 0;
        foreach (var side in new[] { -1f, 1f })
        {
            for (var z = 8f; z < 44f; z += 4f)
            {
                foreach (var row in new[] { 0f, 1f })
                    Tree(root, new Vector3(side * (21.5f + 3.5f * row + Wobble(n) * 1.2f), groundTop, z + row * 2f + Wobble(n + 3)), 1f + 0.25f * Wobble(n++ + 5), trunk, leaves[n % 2]);
            }
        }
        for (var x = -18f; x <= 18f; x += 3.6f)
            Tree(root, new Vector3(x + Wobble(n), groundTop, 36f + 2f * Wobble(n + 1)), 1.1f + 0.25f * Wobble(n++ + 2), trunk, leaves[n % 2]);
    }

    static void Tree(Transform root, Vector3 at, float scale, Material trunk, Material leaves)
    {
        var tree = Node("Tree", root, at);
        tree.Transform.LocalScale = new Vector3(scale);
        Still(Mesh(tree, Shape.Box, new Vector3(0.3f, 1.2f, 0.3f), trunk, new Vector3(0f, 0.6f, 0f)));
        Still(Mesh(tree, Shape.Cone, new Vector3(2.2f, 2.6f, 2.2f), leaves, new Vector3(0f, 2.2f, 0f)));
        Still(Mesh(tree, Shape.Cone, new Vector3(1.6f, 2f, 1.6f), leaves, new Vector3(0f, 3.3f, 0f)));
    }

    /// <summary>Low, wide hills far out, where the haze turns them to the horizon's colour.</summary>
    static void BuildHills(Transform root, float groundTop)
    {
        var hill = new Material("Hill", Palette.Hill);
        foreach (var (x, z, across) in new[] { (-45f, 80f, 50f), (10f, 95f, 60f), (55f, 75f, 45f), (-80f, 40f, 50f), (80f, 30f, 50f) })
            Still(Mesh(Node("Hill", root, new Vector3(x, groundTop, z)), Shape.Sphere, new Vector3(across), hill)).SceneObject.Transform.LocalScale = new Vector3(1f, 0.25f, 0.6f);
    }

    /// <summary>A fixed spread in [-1, 1] that looks irregular.</summary>
    static float Wobble(int i) => MathF.Sin(i * 12.9898f) * 0.999f;

    static MeshRenderer Still(MeshRenderer r)
    {
        r.CastsShadows = false;
        return r;
    }
}
