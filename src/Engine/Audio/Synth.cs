namespace RingClash.Engine;

public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,
    Noise,
}

/// <summary>One note of a synthesised part: a frequency (0 for a rest), a start and a length in seconds.</summary>
public readonly record struct Note(float Frequency, float Start, float Length, float Volume = 1f);

/// <summary>A small synthesiser: all of the game's music and effects are made here, in code.</summary>
public static class Synth
{
    /// <summary>Frequency of a note counted in semitones from A4 (440 Hz).</summary>
    public static float Pitch(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    /// <summary>A tone with a short attack and an exponential decay.</summary>
    public static AudioClip Tone(string name, float frequency, float seconds, Waveform wave = Waveform.Sine, float volume = 0.5f, float decay = 6f)
    {
        var samples = new float[(int)(seconds * AudioClip.DefaultRate)];
        AddNote(samples, new Note(frequency, 0f, seconds, volume), wave, decay, 0);
        return new AudioClip(name, samples);
    }

    /// <summary>Mixes parts of notes into one clip of the given length.</summary>
    public static AudioClip Sequence(string name, float seconds, params (Waveform Wave, float Decay, IReadOnlyList<Note> Notes)[] parts)
    {
        var samples = new float[(int)(seconds * AudioClip.DefaultRate)];
        var seed = 0;
        foreach (var (wave, decay, notes) in parts)
        {
            foreach (var n in notes) AddNote(samples, n, wave, decay, seed++);
        }
        var peak = samples.Length == 0 ? 0f : samples.Max(MathF.Abs);
        if (peak > 0.95f)
        {
            for (var i = 0; i < samples.Length; i++) samples[i] *= 0.95f / peak;
        }
        return new AudioClip(name, samples);
    }

    static void AddNote(float[] into, Note note, Waveform wave, float decay, int seed)
    {
        var rate = (float)AudioClip.DefaultRate;
        var start = (int)(note.Start * rate);
        var count = (int)(note.Length * rate);
        var noise = new Random(seed);
        for (var i = 0; i < count && start + i < into.Length; i++)
        {
            var t = i / rate;
            var phase = note.Frequency * t;
            var s = wave switch
            {
                Waveform.Sine => MathF.Sin(2f * MathF.PI * phase),
                Waveform.Square => phase % 1f < 0.5f ? 1f : -1f,
                Waveform.Triangle => 4f * MathF.Abs(phase % 1f - 0.5f) - 1f,
                Waveform.Saw => 2f * (phase % 1f) - 1f,
                _ => noise.NextSingle() * 2f - 1f,
            };
            // A 5 ms attack and release keep notes from clicking.
            var envelope = MathF.Min(1f, t / 0.005f) * MathF.Min(1f, (note.Length - t) / 0.005f) * MathF.Exp(-decay * t);
            into[start + i] += s * envelope * note.Volume;
        }
    }
}
