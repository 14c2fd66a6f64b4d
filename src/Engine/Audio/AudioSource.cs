namespace RingClash.Engine;

/// <summary>An audio output on a scene object: one main clip (looping or not) plus one-shots on top.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public bool Mute;
    public bool Loop;

    /// <summary>Start the main clip as soon as the source is shown the first time.</summary>
    public bool PlayOnCreate;

    /// <summary>Play the main clip from its beginning every time the source's object shows (effects).</summary>
    public bool PlayOnShown;

    /// <summary>
    /// The volume group the source plays in: its voices are scaled by the volume of the group's
    /// lead source and muted with it, so one player's settings reach every effect of the scene.
    /// </summary>
    public string? Group;

    /// <summary>This source leads its <see cref="Group"/>.</summary>
    public bool LeadsGroup;

    [NotCopied] Voice? _main;
    [NotCopied] bool _autoPlayed;

    public bool IsPlaying => _main is not null && Mixer.Voices.Contains(_main);

    /// <summary>Seconds into the main clip, or 0 when it does not play.</summary>
    public float Time => IsPlaying ? _main!.Position : 0f;

    /// <summary>Plays the main clip from its beginning, replacing what the source played.</summary>
    public void Play()
    {
        if (_main is not null) Mixer.Stop(_main);
        _main = Clip is null ? null : Mixer.Start(this, Clip, oneShot: false, volumeScale: 1f);
    }

    public void Stop()
    {
        if (_main is not null) Mixer.Stop(_main);
        _main = null;
    }

    /// <summary>Plays a clip once over whatever the source already plays.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Mixer.Start(this, clip, oneShot: true, volumeScale: volumeScale);
    }

    /// <summary>The lead of this source's group, when it has one and it is not this source.</summary>
    internal AudioSource? Lead => Group is null || LeadsGroup ? null : Mixer.LeadOf(Group);

    protected internal override void OnCreated()
    {
        if (LeadsGroup && Group is not null) Mixer.SetLead(Group, this);
    }

    protected internal override void OnShown()
    {
        if (PlayOnShown)
        {
            Play();
            return;
        }
        if (!PlayOnCreate || _autoPlayed) return;
        _autoPlayed = true;
        Play();
    }

    protected internal override void OnDestroying()
    {
        Mixer.StopAll(this);
        if (LeadsGroup && Group is not null) Mixer.DropLead(Group, this);
    }
}
