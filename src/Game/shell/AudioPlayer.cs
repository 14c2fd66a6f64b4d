using RingClash.Engine;

namespace RingClash.Game.Shell;

/// <summary>
/// What the music and sound-effect players share: a volume and a mute flag kept in the
/// preferences store under the player's own keys and applied to its audio source.
/// </summary>
public abstract class AudioPlayer(string volumeKey, string muteKey) : Behaviour
{
    float _Volume;

    bool _isMute;

    /// <summary>The audio output on the player's own object.</summary>
    protected abstract AudioSource Output { get; set; }

    /// <summary>Every read reloads the stored volume (default 1) and applies it.</summary>
    public float Volume
    {
        get
        {
            _Volume = Prefs.GetFloat(volumeKey, 1f);
            Output.Volume = _Volume;
            return _Volume;
        }
        set
        {
            _Volume = value;
            Prefs.SetFloat(volumeKey, value);
            Output.Volume = value;
        }
    }

    /// <summary>Every read reloads the stored flag (default off) and applies it.</summary>
    public bool isMute
    {
        get
        {
            _isMute = Prefs.GetInt(muteKey, 0) != 0;
            Output.Mute = _isMute;
            return _isMute;
        }
        set
        {
            _isMute = value;
            Prefs.SetInt(muteKey, value ? 1 : 0);
            Output.Mute = value;
        }
    }

    /// <summary>Writes the volume, then the mute flag.</summary>
    protected void SetVolumeAndMute(float volume, bool mute)
    {
        Volume = volume;
        isMute = mute;
    }

    /// <summary>
    /// The player's first frame after it stored itself: it survives scene changes, finds its audio
    /// source, clears the mute flag and applies and keeps the stored volume.
    /// </summary>
    protected void Begin()
    {
        SceneObject.SurviveSceneChanges();
        Output = SceneObject.GetComponent<AudioSource>()!;
        isMute = false;
        var volume = Volume;
        var mute = isMute;
        Volume = volume;
        isMute = mute;
    }
}
