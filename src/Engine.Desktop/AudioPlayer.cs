using Raylib_cs;
using static Raylib_cs.Raylib;

namespace RingClash.Engine.Desktop;

/// <summary>
/// Sends the engine mixer's voices to the speakers. Each clip is loaded once; a voice that
/// overlaps another of the same clip plays through an alias of its sound. After every frame new
/// voices start, ended ones stop, looping ones restart when their sound ran out, and every
/// voice gets its current volume (0 when muted). While the app is paused every sound is paused.
/// Without an audio device nothing is sent.
/// </summary>
internal sealed class AudioPlayer : IDisposable
{
    sealed class ClipSounds
    {
        public Sound Sound;
        public bool Valid;
        public bool SoundInUse;
        public readonly Stack<Sound> FreeAliases = new();
        public readonly List<Sound> Aliases = [];
    }

    sealed class Playing
    {
        public Voice Voice = null!;
        public ClipSounds Clip = null!;
        public Sound Sound;
        public bool IsAlias;
        public int Starts;
    }

    readonly Dictionary<AudioClip, ClipSounds> _clips = [];
    readonly List<Playing> _playing = [];
    readonly Stack<Playing> _spare = new();
    bool _paused;

    public AudioPlayer()
    {
        // Without a device the sound libraries would fill the console; one line of ours says it.
        AlsaErrors.Silence();
        SetTraceLogLevel(TraceLogLevel.Error);
        InitAudioDevice();
        SetTraceLogLevel(TraceLogLevel.Warning);
        DeviceReady = IsAudioDeviceReady();
        if (!DeviceReady) Log.Info("Desktop: no audio device; the game plays silently.");
    }

    public bool DeviceReady { get; }

    /// <summary>Voices that currently have a sound of their own.</summary>
    public int VoicesPlaying => _playing.Count;

    /// <summary>Sounds loaded: one per clip plus the aliases made for overlaps.</summary>
    public int SoundsLoaded
    {
        get
        {
            var n = 0;
            foreach (var c in _clips.Values) n += (c.Valid ? 1 : 0) + c.Aliases.Count;
            return n;
        }
    }

    /// <summary>How often the sound of a playing voice was started: once, plus once per loop.</summary>
    public int StartsOf(Voice voice) => Find(voice)?.Starts ?? 0;

    public void Update()
    {
        if (!DeviceReady) return;
        // A paused app holds every sound where it is, as the mixer holds its voices.
        if (App.IsPaused != _paused)
        {
            _paused = App.IsPaused;
            foreach (var p in _playing)
            {
                if (_paused) PauseSound(p.Sound);
                else ResumeSound(p.Sound);
            }
        }
        if (_paused) return;
        var voices = Mixer.Voices;
        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            var p = _playing[i];
            if (Contains(voices, p.Voice)) continue;
            StopSound(p.Sound);
            Release(p);
            _playing[i] = _playing[^1];
            _playing.RemoveAt(_playing.Count - 1);
        }
        for (var i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            var p = Find(v) ?? Start(v);
            if (p is null) continue;
            SetSoundVolume(p.Sound, Math.Clamp(v.Volume, 0f, 1f));
            if (!v.Loop || IsSoundPlaying(p.Sound)) continue;
            PlaySound(p.Sound);
            p.Starts++;
        }
    }

    Playing? Start(Voice v)
    {
        var clip = SoundsOf(v.Clip);
        if (!clip.Valid) return null;
        var p = _spare.Count > 0 ? _spare.Pop() : new Playing();
        p.Voice = v;
        p.Clip = clip;
        if (!clip.SoundInUse)
        {
            clip.SoundInUse = true;
            p.Sound = clip.Sound;
            p.IsAlias = false;
        }
        else
        {
            if (!clip.FreeAliases.TryPop(out var alias))
            {
                alias = LoadSoundAlias(clip.Sound);
                clip.Aliases.Add(alias);
            }
            p.Sound = alias;
            p.IsAlias = true;
        }
        _playing.Add(p);
        SetSoundVolume(p.Sound, Math.Clamp(v.Volume, 0f, 1f));
        PlaySound(p.Sound);
        p.Starts = 1;
        return p;
    }

    void Release(Playing p)
    {
        if (p.IsAlias) p.Clip.FreeAliases.Push(p.Sound);
        else p.Clip.SoundInUse = false;
        p.Voice = null!;
        p.Clip = null!;
        _spare.Push(p);
    }

    ClipSounds SoundsOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var sounds)) return sounds;
        sounds = new ClipSounds();
        var wave = LoadWaveFromMemory(".wav", clip.ToWav());
        sounds.Sound = LoadSoundFromWave(wave);
        UnloadWave(wave);
        sounds.Valid = IsSoundValid(sounds.Sound);
        if (!sounds.Valid) Log.Error($"Desktop: the clip '{clip.Name}' could not be loaded as a sound.");
        _clips[clip] = sounds;
        return sounds;
    }

    Playing? Find(Voice v)
    {
        foreach (var p in _playing)
        {
            if (p.Voice == v) return p;
        }
        return null;
    }

    static bool Contains(IReadOnlyList<Voice> voices, Voice v)
    {
        for (var i = 0; i < voices.Count; i++)
        {
            if (voices[i] == v) return true;
        }
        return false;
    }

    public void Dispose()
    {
        foreach (var p in _playing) StopSound(p.Sound);
        _playing.Clear();
        foreach (var c in _clips.Values)
        {
            foreach (var alias in c.Aliases) UnloadSoundAlias(alias);
            if (c.Valid) UnloadSound(c.Sound);
        }
        _clips.Clear();
        if (DeviceReady) CloseAudioDevice();
    }
}
