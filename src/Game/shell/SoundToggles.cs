using RingClash.Engine;

namespace RingClash.Game.Shell;

/// <summary>
/// The start screen's music, sound and haptics switches, working through the players' own settings.
/// Without a sound device the music and sound switches say so instead of "on" or "off".
/// </summary>
public sealed class SoundToggles : Behaviour
{
    public UiButton musicBtn = null!;
    public UiButton soundBtn = null!;
    public UiButton hapticsBtn = null!;

    protected override void OnShown() => Refresh();

    public void ToggleMusic()
    {
        // With no live service the press changes nothing and the label stays off.
        if (MusicBase.instance.IsLive()) MusicBase.instance.isMute = !MusicBase.instance.isMute;
        Refresh();
    }

    public void ToggleSound()
    {
        if (SourceBase.instance.IsLive()) SourceBase.instance.isMute = !SourceBase.instance.isMute;
        Refresh();
    }

    public void ToggleHaptics()
    {
        if (VibrationController.instance.IsLive()) VibrationController.instance.vibrate = !VibrationController.instance.vibrate;
        Refresh();
    }

    void Refresh()
    {
        musicBtn.Label = Mixer.NoDevice ? "Music: no device" : Label("Music", MusicBase.instance.IsLive() && !MusicBase.instance.isMute);
        soundBtn.Label = Mixer.NoDevice ? "Sound: no device" : Label("Sound", SourceBase.instance.IsLive() && !SourceBase.instance.isMute);
        hapticsBtn.Label = Label("Haptics", VibrationController.instance.IsLive() && VibrationController.instance.vibrate);
    }

    static string Label(string what, bool on) => what + (on ? ": on" : ": off");
}
