namespace RingClash.Engine;

/// <summary>A playing clip: the main voice of a source, or a one-shot laid over it.</summary>
public sealed class Voice
{
    static int _nextId;

    internal Voice(AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        Id = Interlocked.Increment(ref _nextId);
        Source = source;
        Clip = clip;
        OneShot = oneShot;
        VolumeScale = volumeScale;
    }

    public int Id { get; }
    public AudioSource Source { get; }
    public AudioClip Clip { get; }
    public bool OneShot { get; }
    public float VolumeScale { get; }

    /// <summary>Seconds played into the clip.</summary>
    public float Position { get; internal set; }

    public bool Loop => !OneShot && Source.Loop;

    /// <summary>
    /// The volume to play at now: the source's volume (0 when muted) times the one-shot's scale,
    /// times the volume of its group's lead (0 when the lead is muted).
    /// </summary>
    public float Volume
    {
        get
        {
            var lead = Source.Lead;
            if (Source.Mute || lead is not null && lead.Mute) return 0f;
            return Source.Volume * VolumeScale * (lead?.Volume ?? 1f);
        }
    }
}

/// <summary>
/// The engine's mixer: which voices play, from where in their clips, at what volume. Hosts send
/// the voices to the speakers; tests read them to see overlaps and restarts.
/// </summary>
public static class Mixer
{
    static readonly List<Voice> Playing = [];
    static readonly Dictionary<string, AudioSource> Leads = new(StringComparer.Ordinal);

    public static IReadOnlyList<Voice> Voices => Playing;

    /// <summary>Voices started so far.</summary>
    public static int Started { get; private set; }

    internal static Voice Start(AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        var v = new Voice(source, clip, oneShot, volumeScale);
        Playing.Add(v);
        Started++;
        return v;
    }

    internal static void Stop(Voice v) => Playing.Remove(v);

    internal static void StopAll(AudioSource source) => Playing.RemoveAll(v => v.Source == source);

    /// <summary>Moves every voice on by the frame's wall-clock time; finished voices end, loops wrap.</summary>
    internal static void Advance(float seconds)
    {
        for (var i = Playing.Count - 1; i >= 0; i--)
        {
            var v = Playing[i];
            v.Position += seconds;
            if (v.Position < v.Clip.Length) continue;
            if (v.Loop) v.Position %= v.Clip.Length;
            else Playing.RemoveAt(i);
        }
    }

    internal static AudioSource? LeadOf(string group) => Leads.TryGetValue(group, out var lead) && lead.IsLive() ? lead : null;

    internal static void SetLead(string group, AudioSource lead) => Leads[group] = lead;

    internal static void DropLead(string group, AudioSource lead)
    {
        if (Leads.TryGetValue(group, out var current) && current == lead) Leads.Remove(group);
    }

    internal static void Reset()
    {
        Playing.Clear();
        Leads.Clear();
        Started = 0;
    }
}
