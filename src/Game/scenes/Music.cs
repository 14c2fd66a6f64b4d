using RingClash.Engine;

namespace RingClash.Game.Content;

/// <summary>The background music: an eight-second loop of bass and a square-wave tune, made once.</summary>
internal static class Music
{
    const float Beat = 0.25f;
    const float LoopSeconds = 8f;

    // Semitones from A4, one per eighth note; a rest is null.
    static readonly int?[] Tune =
    [
        3, 7, 10, 7, 3, 7, 12, 10,
        5, 8, 12, 8, 5, null, 3, 5,
        7, 10, 14, 10, 7, 10, 15, 14,
        12, 10, 7, 5, 3, null, 3, null,
    ];

    // One bass note per two beats.
    static readonly int[] Bass = [-21, -21, -16, -16, -14, -14, -16, -21, -21, -21, -16, -16, -14, -14, -19, -21];

    static readonly Lazy<AudioClip> Made = new(Make);

    public static AudioClip Clip => Made.Value;

    static AudioClip Make()
    {
        var tune = new List<Note>();
        for (var i = 0; i < Tune.Length; i++)
        {
            if (Tune[i] is int semitones) tune.Add(new Note(Synth.Pitch(semitones), i * Beat, Beat * 0.9f, 0.18f));
        }
        var bass = new List<Note>();
        for (var i = 0; i < Bass.Length; i++) bass.Add(new Note(Synth.Pitch(Bass[i]), i * 2 * Beat, 2 * Beat * 0.95f, 0.35f));
        return Synth.Sequence("Music", LoopSeconds, (Waveform.Square, 5f, tune), (Waveform.Triangle, 1.5f, bass));
    }
}
