/*
 * Registers itself as the shared sound player on its first frame and gives the AudioPlayer base
 * its audio source through Output.
 */
using RingClash.Engine;

namespace RingClash.Game.Shell;

/// <summary>Plays sound effects, each once, over whatever already plays.</summary>
public sealed class SourceBase() : AudioPlayer("SoundVolume", "SoundIsMute")
{
    public static SourceBase instance = null!;

    AudioSource audioSource = null!;

    protected override AudioSource Output
    {
        get => audioSource;
        set => audioSource = value;
    }

    /// <summary>
    /// Until this runs, instance is null, which is why SoundToggles tests IsLive first.
    /// </summary>
    protected override void OnFirstFrame()
    {
        instance = this;
        Begin();
    }

    public void SetSourceVolum(float volume = 1f, bool mute = false) => SetVolumeAndMute(volume, mute);

    public void PlaySound(AudioClip clip) => audioSource.PlayOneShot(clip);
}
