using RingClash.Engine;

namespace RingClash.Game.Content;

/// <summary>The sound effects, synthesised once: strike, death, doors opening, countdown ticks, win and lose jingles.</summary>
internal static class Sounds
{
    const float CountdownSeconds = 5f;

    static readonly Lazy<AudioClip> MadeStrike = new(() => Synth.Sequence("Strike", 0.3f,
        (Waveform.Noise, 28f, [new Note(0f, 0f, 0.12f, 0.7f)]),
        (Waveform.Sine, 14f, [new Note(Synth.Pitch(-34), 0f, 0.3f, 0.9f)])));

    static readonly Lazy<AudioClip> MadeDeath = new(() => Synth.Sequence("Death", 0.5f,
        (Waveform.Square, 7f, [new Note(Synth.Pitch(-2), 0f, 0.12f, 0.22f), new Note(Synth.Pitch(-7), 0.12f, 0.12f, 0.22f), new Note(Synth.Pitch(-14), 0.24f, 0.26f, 0.22f)]),
        (Waveform.Noise, 10f, [new Note(0f, 0f, 0.3f, 0.25f)])));

    static readonly Lazy<AudioClip> MadeDoors = new(() => Synth.Sequence("DoorsOpen", 0.6f,
        (Waveform.Saw, 3f, [new Note(Synth.Pitch(-38), 0f, 0.6f, 0.35f)]),
        (Waveform.Noise, 6f, [new Note(0f, 0f, 0.5f, 0.2f)])));

    // One tick per second of the countdown; the clip plays when the countdown shows.
    static readonly Lazy<AudioClip> MadeTicks = new(() => Synth.Sequence("CountdownTicks", CountdownSeconds,
        (Waveform.Sine, 30f, [.. Enumerable.Range(0, (int)CountdownSeconds).Select(i => new Note(Synth.Pitch(i == CountdownSeconds - 1 ? 19 : 12), i, 0.08f, 0.45f))])));

    static readonly Lazy<AudioClip> MadeWin = new(() => Synth.Sequence("WinJingle", 1.3f,
        (Waveform.Square, 3f, [new Note(Synth.Pitch(3), 0f, 0.15f, 0.2f), new Note(Synth.Pitch(7), 0.15f, 0.15f, 0.2f), new Note(Synth.Pitch(10), 0.3f, 0.15f, 0.2f), new Note(Synth.Pitch(15), 0.45f, 0.8f, 0.22f)]),
        (Waveform.Triangle, 1.5f, [new Note(Synth.Pitch(-21), 0.45f, 0.8f, 0.35f)])));

    static readonly Lazy<AudioClip> MadeLose = new(() => Synth.Sequence("LoseJingle", 1.3f,
        (Waveform.Square, 3f, [new Note(Synth.Pitch(10), 0f, 0.25f, 0.18f), new Note(Synth.Pitch(6), 0.25f, 0.25f, 0.18f), new Note(Synth.Pitch(3), 0.5f, 0.8f, 0.18f)]),
        (Waveform.Triangle, 1.5f, [new Note(Synth.Pitch(-30), 0.5f, 0.8f, 0.35f)])));

    public static AudioClip Strike => MadeStrike.Value;
    public static AudioClip Death => MadeDeath.Value;
    public static AudioClip DoorsOpen => MadeDoors.Value;
    public static AudioClip CountdownTicks => MadeTicks.Value;
    public static AudioClip WinJingle => MadeWin.Value;
    public static AudioClip LoseJingle => MadeLose.Value;

    /// <summary>The effects' volume group, led by the sound-effect player's source.</summary>
    public const string EffectsGroup = "Sound";

    /// <summary>An effect source on <paramref name="on"/>: <paramref name="clip"/> plays each time the object shows.</summary>
    public static AudioSource OnShown(SceneObject on, AudioClip clip)
    {
        var source = Effect(on, clip);
        source.PlayOnShown = true;
        return source;
    }

    /// <summary>An effect source on <paramref name="on"/> that something else starts (an animation event).</summary>
    public static AudioSource Effect(SceneObject on, AudioClip clip)
    {
        var source = on.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Group = EffectsGroup;
        return source;
    }
}
