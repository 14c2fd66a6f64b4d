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
    [NotCopied] int _mainId;
    [NotCopied] bool _autoPlayed;

    public bool IsPlaying => Main is { } main && Mixer.Voices.Contains(main);

    /// <summary>Seconds into the main clip, or 0 when it does not play.</summary>
    public float Time => IsPlaying ? _main!.Position : 0f;

    // The mixer reuses ended voices: the one kept is this source's only while its start is the same.
    Voice? Main => _main is not null && _main.Id == _mainId ? _main : null;

    /// <summary>Plays the main clip from its beginning, replacing what the source played.</summary>
    public void Play()
    {
        Stop();
        if (Clip is null) return;
        _main = Mixer.Start(this, Clip, oneShot: false, volumeScale: 1f);
        _mainId = _main.Id;
    }

    public void Stop()
    {
        if (Main is { } main) Mixer.Stop(main);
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
