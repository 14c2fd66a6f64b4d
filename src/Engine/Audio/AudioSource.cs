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

    protected internal override void OnShown()
    {
        if (!PlayOnCreate || _autoPlayed) return;
        _autoPlayed = true;
        Play();
    }

    protected internal override void OnDestroying() => Mixer.StopAll(this);
}
