namespace RingClash.Engine;

/// <summary>Mono PCM samples from -1 to 1 at a sample rate.</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate = AudioClip.DefaultRate)
{
    public const int DefaultRate = 44100;

    public string Name { get; } = name;
    public float[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate > 0 ? sampleRate : throw new ArgumentOutOfRangeException(nameof(sampleRate));
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>The clip as a 16-bit mono RIFF/WAV file (for hosts that load sound from memory).</summary>
    public byte[] ToWav()
    {
        var data = Samples.Length * 2;
        var bytes = new byte[44 + data];
        using var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8);
        w.Write(36 + data);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(SampleRate);
        w.Write(SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(data);
        foreach (var s in Samples) w.Write((short)(Math.Clamp(s, -1f, 1f) * short.MaxValue));
        return bytes;
    }
}
