using System.Numerics;

namespace RingClash.Engine;

/// <summary>
/// An animated offset of an object, in its local space: a shift, a turn (degrees), a scale, a swing
/// of a named part, and a squash or stretch (height times <see cref="Stretch"/>, width and depth
/// divided by its square root, so the volume stays).
/// </summary>
public readonly record struct Pose(Vector3 Offset, Vector3 Euler, float Scale = 1f, float Swing = 0f, float Stretch = 1f)
{
    public static readonly Pose Rest = new(Vector3.Zero, Vector3.Zero);

    /// <summary>Scale, then turn, then shift; built directly, as the product of the three matrices would be.</summary>
    public Matrix4x4 ToMatrix()
    {
        var m = Euler == Vector3.Zero
            ? Matrix4x4.Identity
            : Matrix4x4.CreateFromYawPitchRoll(Euler.Y * MathF.PI / 180f, Euler.X * MathF.PI / 180f, Euler.Z * MathF.PI / 180f);
        if (Scale != 1f || Stretch != 1f)
        {
            var height = Scale * Stretch;
            var width = Stretch > 0f ? Scale / MathF.Sqrt(Stretch) : Scale;
            m.M11 *= width; m.M12 *= width; m.M13 *= width;
            m.M21 *= height; m.M22 *= height; m.M23 *= height;
            m.M31 *= width; m.M32 *= width; m.M33 *= width;
        }
        m.Translation = Offset;
        return m;
    }
}

/// <summary>A named method called on the object's behaviours when a clip passes <see cref="Time"/>.</summary>
public readonly record struct AnimationEvent(float Time, string Method);

/// <summary>A clip: a length, events at times, and a pose as a function of the time into the clip.</summary>
public sealed class AnimationClip(string name, float length, bool loop, Func<float, Pose>? pose = null, params AnimationEvent[] events)
{
    public string Name { get; } = name;
    public float Length { get; } = length > 0f ? length : throw new ArgumentOutOfRangeException(nameof(length), "A clip must last some time.");
    public bool Loop { get; } = loop;
    public IReadOnlyList<AnimationEvent> Events { get; } = events.OrderBy(e => e.Time).ToArray();

    /// <summary>The pose at <paramref name="time"/> seconds into the clip.</summary>
    public Pose PoseAt(float time) => pose?.Invoke(time) ?? Pose.Rest;
}

/// <summary>
/// Which clip an animator plays: the first clip whose bool parameter is true (else the default),
/// with triggers that play a one-shot clip over it. A held one-shot stays on its last pose.
/// </summary>
public sealed class AnimatorController(string name)
{
    public string Name { get; } = name;

    public AnimationClip? Default { get; init; }

    public List<(string Parameter, AnimationClip Clip)> BoolClips { get; } = [];

    public Dictionary<string, (AnimationClip Clip, bool Hold)> TriggerClips { get; } = new(StringComparer.Ordinal);

    /// <summary>Name of the child object that a pose's <see cref="Pose.Swing"/> turns (about its x axis).</summary>
    public string? SwingPart { get; init; }

    public AnimatorController WithBool(string parameter, AnimationClip clip)
    {
        BoolClips.Add((parameter, clip));
        return this;
    }

    public AnimatorController WithTrigger(string trigger, AnimationClip clip, bool hold = false)
    {
        TriggerClips[trigger] = (clip, hold);
        return this;
    }
}
