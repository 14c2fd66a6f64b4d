using RingClash.Engine;

namespace RingClash.Game.Shell;

/// <summary>Plays the background music: whatever clip its audio source carries and starts by itself.</summary>
public sealed class MusicBase() : AudioPlayer("MusicVolume", "MusicIsMute")
{
    public static MusicBase instance = null!;

    public AudioSource audioSource = null!;

    protected override AudioSource Output
    {
        get => audioSource;
        set => audioSource = value;
    }

    protected override void OnFirstFrame()
    {
        instance = this;
        Begin();
    }

    public void SetMusicVolum(float volume = 1f, bool mute = false) => SetVolumeAndMute(volume, mute);

    /// <summary>Replaces the music with <paramref name="clip"/>, from its beginning.</summary>
    public void PlaySound(AudioClip clip)
    {
        audioSource.Stop();
        audioSource.Clip = clip;
        audioSource.Play();
    }
}
