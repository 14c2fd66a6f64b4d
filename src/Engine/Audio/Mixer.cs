namespace RingClash.Engine;

/// <summary>
/// A playing clip: the main voice of a source, or a one-shot laid over it. The mixer reuses a
/// voice some frames after it ended, under a new <see cref="Id"/>, so starting a sound allocates nothing.
/// </summary>
public sealed class Voice
{
    static int _nextId;

    internal Voice() { }

    // A new world numbers its voices from the start again, as a new process does.
    internal static void ResetIds() => _nextId = 0;

    internal void Begin(AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        Id = Interlocked.Increment(ref _nextId);
        Source = source;
        Clip = clip;
        OneShot = oneShot;
        VolumeScale = volumeScale;
        Position = 0f;
    }

    /// <summary>Tells this start of the voice from its earlier and later uses.</summary>
    public int Id { get; private set; }
    public AudioSource Source { get; private set; } = null!;
    public AudioClip Clip { get; private set; } = null!;
    public bool OneShot { get; private set; }
    public float VolumeScale { get; private set; }

    /// <summary>The frame in which the voice ended, while it waits to be reused.</summary>
    internal long EndedAtFrame { get; set; }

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
    static readonly Queue<Voice> Ended = new();

    // Hosts follow the voices by reference once per frame: a voice is reused only when a host
    // has seen it gone, so an ended sound is never taken for one that goes on.
    const long FramesBeforeReuse = 2;

    public static IReadOnlyList<Voice> Voices => Playing;

    /// <summary>
    /// Set by a host that has no sound device to play to: the voices run as always, but nobody
    /// hears them, so switches can say so.
    /// </summary>
    public static bool NoDevice { get; set; }

    /// <summary>Voices started so far.</summary>
    public static int Started { get; private set; }

    internal static Voice Start(AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        var v = Ended.Count > 0 && Ended.Peek().EndedAtFrame + FramesBeforeReuse <= Clock.Frame ? Ended.Dequeue() : new Voice();
        v.Begin(source, clip, oneShot, volumeScale);
        Playing.Add(v);
        Started++;
        return v;
    }

    internal static void Stop(Voice v)
    {
        var i = Playing.IndexOf(v);
        if (i >= 0) EndAt(i);
    }

    internal static void StopAll(AudioSource source)
    {
        for (var i = Playing.Count - 1; i >= 0; i--)
        {
            if (Playing[i].Source == source) EndAt(i);
        }
    }

    static void EndAt(int index)
    {
        var v = Playing[index];
        Playing.RemoveAt(index);
        v.EndedAtFrame = Clock.Frame;
        Ended.Enqueue(v);
    }

    /// <summary>Moves every voice on by the frame's wall-clock time; finished voices end, loops wrap.</summary>
    internal static void Advance(float seconds)
    {
        for (var i = Playing.Count - 1; i >= 0; i--)
        {
            var v = Playing[i];
            v.Position += seconds;
            if (v.Position < v.Clip.Length) continue;
            if (v.Loop) v.Position %= v.Clip.Length;
            else EndAt(i);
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
        Ended.Clear();
        Leads.Clear();
        Started = 0;
        NoDevice = false;
        Voice.ResetIds();
    }
}
