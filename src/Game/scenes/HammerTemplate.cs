using System.Numerics;
using RingClash.Engine;
using RingClash.Game.Battle;
using RingClash.Game.Shell;
using static RingClash.Game.Content.SceneKit;

namespace RingClash.Game.Content;

/// <summary>
/// The unit templates "Prefabs/Red", "Prefabs/Black" and "Prefabs/Blue": a small figure with a
/// hammer. Head and hammer head wear the duel colour; a collar round the neck (seen from above), a
/// belt and the hand wear the side tint on a light body with dark legs; the head has white eyes.
/// </summary>
internal static class HammerTemplate
{
    const float LegX = 0.14f;
    static readonly Vector3 LegAt = new(0f, 0.27f, 0f);
    static readonly Vector3 LegSize = new(0.22f, 0.54f, 0.22f);
    static readonly Vector3 BodyAt = new(0f, 0.82f, 0f);
    static readonly Vector3 BodySize = new(0.62f, 0.62f, 0.44f);
    static readonly Vector3 BeltAt = new(0f, 0.66f, 0f);
    static readonly Vector3 BeltSize = new(0.68f, 0.16f, 0.5f);
    static readonly Vector3 CollarAt = new(0f, 1.13f, 0f);
    static readonly Vector3 CollarSize = new(0.72f, 0.14f, 0.6f);
    // Heads large enough to read the duel colour on the far ring: 16 pixels and more at 1280×720.
    static readonly Vector3 HeadAt = new(0f, 1.62f, 0f);
    const float HeadDiameter = 1.1f;
    /// <summary>Eyes on the front of the head (the unit faces +z): white, so they show on every duel colour.</summary>
    static readonly Vector3 EyeAt = new(0.21f, 0.09f, 0.46f);
    const float EyeDiameter = 0.22f;
    static readonly Vector3 ShoulderAt = new(0.42f, 1.0f, 0f);
    static readonly Vector3 HandleSize = new(0.1f, 0.9f, 0.1f);
    static readonly Vector3 HammerHeadAt = new(0f, 0.95f, 0f);
    static readonly Vector3 HammerHeadSize = new(0.66f, 0.46f, 0.46f);
    const float HandDiameter = 0.2f;
    const float CageHalfWidth = 0.62f;
    const float CageHeight = 2.25f;
    /// <summary>Thin enough that a caged unit shows whole through its cage, also on the far ring.</summary>
    const float BarThickness = 0.03f;
    static readonly Vector3 MarkerSize = new(1.1f, 0.03f, 1.1f);
    static readonly Vector3 HitAt = new(0f, 1.0f, 0.9f);
    static readonly Vector3 DeathAt = new(0f, 0.8f, 0f);
    const float StrikeFlashSize = 0.9f;
    /// <summary>The ring of shock lies just over the floor, around the fallen unit.</summary>
    static readonly Vector3 ShockAt = new(0f, 0.05f, 0f);
    static readonly Vector3 ShockSize = new(3.4f, 0.08f, 3.4f);
    const float HitEffectSeconds = 0.6f;
    const float DeathEffectSeconds = 1.5f;
    const float FlashSeconds = 0.3f;

    /// <summary>A kill shakes the view by this share of the haptic nudge.</summary>
    const float KillNudge = 0.7f;

    /// <summary>
    /// Each duel colour has a hammer head of its own form (a block, a ball, a spike), so the colours
    /// stay apart for players who do not tell them apart by hue.
    /// </summary>
    public static Shape HammerHeadShape(HammerColor color) => color switch
    {
        HammerColor.Red => Shape.Box,
        HammerColor.Blue => Shape.Sphere,
        HammerColor.Black => Shape.Cone,
    };

    /// <summary>Sparks drawn as needles along their flight.</summary>
    static void Streaks(ParticleSystem sparks)
    {
        sparks.Shape = Shape.Cone;
        sparks.StreakSeconds = 0.06f;
        sparks.EndScale = 0.3f;
    }

    /// <summary>A see-through shape that grows to its size and vanishes each time its object shows.</summary>
    static void Pop(SceneObject on, Shape shape, Vector3 size, Color color, float from, float seconds)
    {
        var pop = on.AddComponent<EffectPop>();
        pop.shape = Mesh(on, shape, size, new Material(on.Name, color));
        pop.from = from;
        pop.seconds = seconds;
    }

    public static SceneObject Build(HammerColor color)
    {
        var duel = new Material(color.ToString(), Palette.Duel(color));
        var playerSide = new Material("PlayerSide", Palette.PlayerSide);
        var opponentSide = new Material("OpponentSide", Palette.OpponentSide);
        var wood = new Material("Wood", Palette.Wood);
        var body = new Material("Body", Palette.Body);
        var legs = new Material("Legs", Palette.Legs);
        var eye = new Material("Eye", Palette.Eye);
        var metal = new Material("Cage", Palette.Cage);

        var root = Node(color.ToString(), null);
        var t = root.Transform;
        foreach (var side in new[] { -1f, 1f }) Part("Leg", t, LegAt + new Vector3(side * LegX, 0f, 0f), Shape.Capsule, LegSize, legs);
        Part("Body", t, BodyAt, Shape.RoundedBox, BodySize, body);
        var belt = Part("Belt", t, BeltAt, Shape.RoundedBox, BeltSize, playerSide);
        var collar = Part("Collar", t, CollarAt, Shape.Torus, CollarSize, playerSide);
        // Inside the body's own shadow: drawing them into the shadow map would change nothing seen.
        belt.CastsShadows = false;
        collar.CastsShadows = false;

        var head = Node("Head", t, HeadAt);
        Mesh(head, Shape.Sphere, new Vector3(HeadDiameter), duel);
        // Too small to throw a shadow worth its cost.
        foreach (var side in new[] { -1f, 1f }) Part("Eye", head.Transform, EyeAt with { X = side * EyeAt.X }, Shape.Sphere, new Vector3(EyeDiameter), eye).CastsShadows = false;
        var headAni = head.AddComponent<Animator>();
        headAni.Controller = Clips.Head(color);

        var arm = Node(Clips.SwingPart, t, ShoulderAt);
        var hand = Mesh(arm, Shape.Sphere, new Vector3(HandDiameter), playerSide);
        hand.CastsShadows = false;
        Part("Handle", arm.Transform, new Vector3(0f, HandleSize.Y / 2f, 0f), Shape.Cylinder, HandleSize, wood);
        Part("HammerHead", arm.Transform, HammerHeadAt, HammerHeadShape(color), HammerHeadSize, duel);

        var cage = Node("Cage", t);
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
        {
            // Bars and rims are thinner than a shadow-map texel's soft edge: their shadows would not show.
            Part("Bar", cage.Transform, new Vector3(x * CageHalfWidth, CageHeight / 2f, z * CageHalfWidth), Shape.Box, new Vector3(BarThickness, CageHeight, BarThickness), metal).CastsShadows = false;
        }
        foreach (var (offset, size) in new[]
        {
            (new Vector3(0f, CageHeight, -CageHalfWidth), new Vector3(2f * CageHalfWidth, BarThickness, BarThickness)),
            (new Vector3(0f, CageHeight, CageHalfWidth), new Vector3(2f * CageHalfWidth, BarThickness, BarThickness)),
            (new Vector3(-CageHalfWidth, CageHeight, 0f), new Vector3(BarThickness, BarThickness, 2f * CageHalfWidth)),
            (new Vector3(CageHalfWidth, CageHeight, 0f), new Vector3(BarThickness, BarThickness, 2f * CageHalfWidth)),
        })
        {
            Part("Rim", cage.Transform, offset, Shape.Box, size, metal).CastsShadows = false;
        }
        var cageAni = cage.AddComponent<Animator>();
        cageAni.Controller = Clips.Cage();
        cageAni.Enabled = false;

        var marker = Part("Marker", t, new Vector3(0f, MarkerSize.Y / 2f, 0f), Shape.Cylinder, MarkerSize, playerSide).SceneObject;
        marker.Hide();

        // The strike: a white flash where the hammer lands, streaks of sparks in the striker's duel
        // colour over a few in the side tint, and its sound.
        var hit = Node("HitEffect", t, HitAt);
        var sparks = Particles(hit, Palette.PlayerSide, burst: 12, speed: 4f, lifetime: 0.5f, size: 0.07f, gravity: -6f);
        Streaks(sparks);
        Streaks(Particles(Node("DuelSparks", hit.Transform), Palette.Spark(color), burst: 28, speed: 5.5f, lifetime: 0.6f, size: 0.13f, gravity: -7f));
        Pop(Node("StrikeFlash", hit.Transform), Shape.Sphere, new Vector3(StrikeFlashSize), Palette.StrikeFlash, from: 0.3f, seconds: 0.18f);
        Sounds.OnShown(hit, Sounds.Strike);
        hit.AddComponent<UniversalScript>().time = HitEffectSeconds;
        hit.Hide();

        // A kill: puffs of smoke that swell as they rise, and a ring of shock running out over the
        // ground, wide enough to see in a still.
        var death = Node("DeathEffect", t, DeathAt);
        var smoke = Particles(death, Palette.Smoke, burst: 30, speed: 2.5f, lifetime: 1.2f, size: 0.22f, gravity: 1.5f);
        smoke.Shape = Shape.Sphere;
        smoke.EndScale = 2.4f;
        Pop(Node("ShockRing", death.Transform, ShockAt - DeathAt), Shape.Torus, ShockSize, Palette.Shock, from: 0.2f, seconds: 0.45f);
        Sounds.OnShown(death, Sounds.Death);
        death.AddComponent<CameraNudge>().strength = KillNudge;
        death.AddComponent<UniversalScript>().time = DeathEffectSeconds;
        death.Hide();

        // The winner of a duel glows for a moment.
        var flash = Node("WinFlash", t, HeadAt);
        Mesh(flash, Shape.Sphere, new Vector3(HeadDiameter * 1.35f), new Material("Flash", Palette.Flash));
        Particles(flash, Color.White, burst: 20, speed: 3f, lifetime: 0.4f, size: 0.16f, gravity: 0f).Shape = Shape.Sphere;
        flash.AddComponent<UniversalScript>().time = FlashSeconds;
        flash.Hide();

        var ani = root.AddComponent<Animator>();
        ani.Controller = Clips.Body(color);
        var hammer = root.AddComponent<Hammer>();
        var winFlash = root.AddComponent<WinFlash>();
        winFlash.hammer = hammer;
        winFlash.flash = flash;
        hammer.color = color;
        hammer.headAni = headAni;
        hammer.effect = death;
        hammer.renderer = [belt, collar, hand];
        hammer.BlueMater = playerSide;
        hammer.blueColor = Palette.PlayerSide;
        hammer.RedMater = opponentSide;
        hammer.ps = sparks;
        hammer.PlayerPromatObj = marker;
        hammer.cageAni = cageAni;
        hammer.HitEffect = hit;
        return root;
    }
}
