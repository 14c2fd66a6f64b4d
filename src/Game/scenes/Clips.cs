using System.Numerics;
using RingClash.Engine;
using RingClash.Game.Battle;

namespace RingClash.Game.Content;

/// <summary>The animation clips and controllers of the units, their cages and the doors.</summary>
internal static class Clips
{
    /// <summary>Child of a unit that the body clips swing: the arm holding the hammer.</summary>
    public const string SwingPart = "Arm";

    const float IdleLength = 1.2f;
    const float RunLength = 0.4f;
    const float StrikeLength = 0.6f;
    const float StrikeHit = 0.3f;
    const float StrikeEnd = 0.55f;
    const float DeathLength = 1.0f;
    const float WinLength = 1.0f;
    const float CageLength = 0.8f;
    const float DoorLength = 0.5f;

    /// <summary>How far an open door sinks into the ground.</summary>
    const float DoorDrop = 1.05f;

    static float Wave(float t, float length) => MathF.Sin(2f * MathF.PI * t / length);

    /// <summary>The body: idle and run by bools, a held death that removes the unit, a win jump and the colour's strike.</summary>
    public static AnimatorController Body(HammerColor color)
    {
        var idle = new AnimationClip("Idle", IdleLength, loop: true,
            t => new Pose(new Vector3(0f, 0.03f * Wave(t, IdleLength), 0f), Vector3.Zero, Swing: -10f));
        var run = new AnimationClip("Run", RunLength, loop: true,
            t => new Pose(new Vector3(0f, 0.08f * MathF.Abs(Wave(t, RunLength)), 0f), new Vector3(8f, 0f, 0f), Swing: -20f + 15f * Wave(t, RunLength)));
        var strike = new AnimationClip(HammerColors.AttackTrigger(color), StrikeLength, loop: false,
            t => new Pose(Vector3.Zero, new Vector3(StrikeLean(t), 0f, 0f), Swing: StrikeSwing(t), Stretch: StrikeStretch(t)),
            new AnimationEvent(0f, nameof(Hammer.AttackAni)),
            new AnimationEvent(StrikeHit, nameof(Hammer.ShowHitEffect)),
            new AnimationEvent(StrikeEnd, nameof(Hammer.EndAttack)));
        var death = new AnimationClip("Die", DeathLength, loop: false,
            t => new Pose(DeathKnock(t), new Vector3(-90f * MathF.Min(1f, 2f * t / DeathLength), 0f, 0f), 1f - 0.4f * t / DeathLength),
            new AnimationEvent(DeathLength, nameof(Hammer.DestoryObj)));
        var win = new AnimationClip("Win", WinLength, loop: false,
            t => new Pose(new Vector3(0f, 0.6f * MathF.Sin(MathF.PI * t / WinLength), 0f), Vector3.Zero, Swing: -120f));
        // The strike comes before the death, so a strike and a death fired in one frame play in that order.
        return new AnimatorController("Hammer") { Default = idle, SwingPart = SwingPart }
            .WithBool("Run", run)
            .WithBool("Idle", idle)
            .WithTrigger(HammerColors.AttackTrigger(color), strike)
            .WithTrigger("Die", death, hold: true)
            .WithTrigger("Win", win);
    }

    /// <summary>The hammer is raised back, swung down onto the hit, then lowered.</summary>
    static float StrikeSwing(float t)
    {
        const float raised = -60f, struck = 100f, windUp = 0.25f;
        if (t < windUp) return raised * t / windUp;
        if (t < StrikeHit) return raised + (struck - raised) * (t - windUp) / (StrikeHit - windUp);
        return struck * (1f - (t - StrikeHit) / (StrikeLength - StrikeHit));
    }

    /// <summary>The body leans back while the hammer is raised and forward into the blow, upright again by the end.</summary>
    static float StrikeLean(float t)
    {
        const float back = -12f, forward = 14f, windUp = 0.25f;
        if (t < windUp) return back * t / windUp;
        if (t < StrikeHit) return back + (forward - back) * (t - windUp) / (StrikeHit - windUp);
        return forward * MathF.Max(0f, 1f - (t - StrikeHit) / (StrikeEnd - StrikeHit));
    }

    /// <summary>Stretched tall in the wind-up, squashed on the hit, springing back before the clip ends.</summary>
    static float StrikeStretch(float t)
    {
        const float windUp = 0.25f, settle = 0.45f;
        if (t < windUp) return 1f + 0.08f * MathF.Sin(MathF.PI * t / windUp);
        if (t < StrikeHit) return 1f;
        if (t >= settle) return 1f;
        var k = (t - StrikeHit) / (settle - StrikeHit);
        // A damped bounce: down to 0.8 at once, a small overshoot, then rest.
        return 1f - 0.2f * MathF.Cos(1.5f * MathF.PI * k) * (1f - k);
    }

    /// <summary>A dying unit is knocked back (away from where it faces) in a short hop, then sinks.</summary>
    static Vector3 DeathKnock(float t)
    {
        var share = MathF.Min(1f, 2.5f * t / DeathLength);
        var back = -0.7f * (1f - (1f - share) * (1f - share));
        var hop = 0.3f * MathF.Sin(MathF.PI * share);
        return new Vector3(0f, hop - 0.4f * t / DeathLength, back);
    }

    /// <summary>The head pulses while the bool named after its colour is set.</summary>
    public static AnimatorController Head(HammerColor color)
    {
        var pulse = new AnimationClip("HeadPulse", 0.8f, loop: true, t => new Pose(Vector3.Zero, Vector3.Zero, 1f + 0.08f * Wave(t, 0.8f)));
        return new AnimatorController("Head").WithBool(HammerColors.Name(color), pulse);
    }

    /// <summary>The cage lifts away and shrinks once its animator is enabled, then stays gone.</summary>
    public static AnimatorController Cage()
    {
        var open = new AnimationClip("CageOpen", CageLength, loop: false,
            t => new Pose(new Vector3(0f, 2.4f * t / CageLength, 0f), Vector3.Zero, MathF.Max(0.02f, 1f - t / CageLength)));
        return new AnimatorController("Cage") { Default = open };
    }

    /// <summary>The door sinks into the ground on "Open" (starting the door's sound, where it has one) and rises on "Close".</summary>
    public static AnimatorController Door()
    {
        var open = new AnimationClip("DoorOpen", DoorLength, loop: false, t => new Pose(new Vector3(0f, -DoorDrop * t / DoorLength, 0f), Vector3.Zero),
            new AnimationEvent(0f, nameof(AudioSource.Play)));
        var close = new AnimationClip("DoorClose", DoorLength, loop: false, t => new Pose(new Vector3(0f, -DoorDrop * (1f - t / DoorLength), 0f), Vector3.Zero));
        return new AnimatorController("Door")
            .WithTrigger("Open", open, hold: true)
            .WithTrigger("Close", close, hold: true);
    }
}
