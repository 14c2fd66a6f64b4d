namespace RingClash.Engine;

/// <summary>
/// The game clock. Game time advances by each frame's delta times <see cref="Scale"/>; scale 0
/// stops game time, physics steps and timed waits while frames still run.
/// </summary>
public static class Clock
{
    /// <summary>Length of one physics step in game seconds.</summary>
    public const float PhysicsStep = 0.02f;

    /// <summary>The longest frame delta the loop accepts; a longer stall is cut to this.</summary>
    public const float MaxDelta = 1f / 3f;

    static float _scale = 1f;

    /// <summary>
    /// The calendar clock (UTC and local now) for code that needs the date or wall-clock seconds;
    /// the system's clock unless a test puts a settable one in its place.
    /// </summary>
    public static TimeProvider Wall { get; set; } = TimeProvider.System;

    /// <summary>Scaled game time in seconds since the world started (the physics step's time during a step).</summary>
    public static float Time => (float)TimeExact;

    /// <summary>Game seconds of this frame (of this step, during a physics step).</summary>
    public static float Delta { get; internal set; }

    /// <summary>Wall-clock seconds of this frame, not scaled.</summary>
    public static float UnscaledDelta { get; internal set; }

    public static float UnscaledTime => (float)UnscaledTimeExact;

    /// <summary>Frames run so far; the frame being run has this number.</summary>
    public static long Frame { get; internal set; }

    /// <summary>Physics steps run so far.</summary>
    public static long PhysicsStepCount { get; internal set; }

    /// <summary>True while a physics step runs.</summary>
    public static bool InPhysicsStep { get; internal set; }

    public static float Scale
    {
        get => _scale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be a finite number of zero or more.");
            _scale = value;
        }
    }

    internal static double TimeExact { get; set; }
    internal static double FrameTimeExact { get; set; }
    internal static double PhysicsTimeExact { get; set; }
    internal static double UnscaledTimeExact { get; set; }

    internal static void Reset()
    {
        _scale = 1f;
        TimeExact = FrameTimeExact = PhysicsTimeExact = UnscaledTimeExact = 0;
        Delta = UnscaledDelta = 0;
        Frame = 0;
        PhysicsStepCount = 0;
        InPhysicsStep = false;
        Wall = TimeProvider.System;
    }
}
