/*
 * Checks the music player, the effects player and the haptics controller against their stored
 * settings. Most tests prepare Prefs, call StartApp to load the first scene, and then compare
 * three places that must agree: the player's properties, its AudioSource and the stored values.
 * The playback test reads Mixer.Voices to see what is sounding, and the haptics tests read the
 * state and counters of Haptics.
 */
using RingClash.Engine;
using RingClash.Game.Shell;
using RingClash.TestSupport;
using Xunit;

namespace RingClash.Game.Tests.Shell;

[Collection(nameof(GameWorld))]
public sealed class AudioAndHapticsTests : IDisposable
{
    readonly GameWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Loads scene 0 and runs a frame. Stored settings have to be in place before this call,
    /// because the players and haptics take them up at start.
    /// </summary>
    void StartApp()
    {
        Engine.Scenes.LoadNow(0);
        _w.Host.Frame();
    }

    [Fact]
    public void A_first_run_plays_at_full_volume_unmuted_with_haptics_on()
    {
        StartApp();
        var music = MusicBase.instance;
        Assert.Equal(1f, music.audioSource.Volume);
        Assert.False(music.audioSource.Mute);
        Assert.True(music.audioSource.IsPlaying);
        Assert.Equal(1f, Prefs.GetFloat("MusicVolume"));
        // The default of -1 tells a stored 0 from a missing key, so this also proves that the
        // first run writes the setting.
        Assert.Equal(0, Prefs.GetInt("MusicIsMute", -1));
        Assert.Equal(1f, Prefs.GetFloat("SoundVolume"));
        Assert.Equal(0, Prefs.GetInt("SoundIsMute", -1));
        Assert.True(VibrationController.instance.vibrate);
        Assert.True(Haptics.Prepared);
        VibrationController.instance.Impact();
        Assert.Equal(1, Haptics.Impacts);
        // Unlike the audio settings, the vibrate setting is only read at start; no default is
        // written back.
        Assert.False(Prefs.Has(VibrationController.VibrateKey));
    }

    [Theory]
    [InlineData("MusicVolume", "MusicIsMute")]
    [InlineData("SoundVolume", "SoundIsMute")]
    public void A_stored_volume_is_applied_and_kept_and_a_stored_mute_is_cleared_at_start(string volumeKey, string muteKey)
    {
        Prefs.SetFloat(volumeKey, 0.3f);
        Prefs.SetInt(muteKey, 1);
        // Saves the values before the world starts again, so that they are on disk for the new
        // start to read.
        Prefs.Flush();
        _w.Start();
        StartApp();
        AudioPlayer player = volumeKey.StartsWith("Music", StringComparison.Ordinal) ? MusicBase.instance : SourceBase.instance;
        var source = player.SceneObject.GetComponent<AudioSource>()!;
        Assert.Equal(0.3f, source.Volume);
        Assert.False(source.Mute);
        Assert.Equal(0.3f, Prefs.GetFloat(volumeKey));
        Assert.Equal(0, Prefs.GetInt(muteKey, -1));

        // A read picks up a change made elsewhere and applies it at once.
        Prefs.SetFloat(volumeKey, 0.6f);
        Prefs.SetInt(muteKey, 1);
        Assert.Equal(0.6f, player.Volume);
        Assert.True(player.isMute);
        // Rely on the two property reads just above: reading Volume and isMute is what carries the
        // new stored values to the source.
        Assert.Equal(0.6f, source.Volume);
        Assert.True(source.Mute);

        player.isMute = false;
        Assert.Equal(0, Prefs.GetInt(muteKey, -1));
        Assert.False(source.Mute);
    }

    [Fact]
    public void Set_volume_writes_both_settings()
    {
        StartApp();
        MusicBase.instance.SetMusicVolum(0.25f, true);
        // Without arguments the effects player ends at full volume and unmuted, which is checked
        // below as 1 and 0.
        SourceBase.instance.SetSourceVolum();
        Assert.Equal(0.25f, Prefs.GetFloat("MusicVolume"));
        Assert.Equal(1, Prefs.GetInt("MusicIsMute"));
        Assert.True(MusicBase.instance.audioSource.Mute);
        Assert.Equal(1f, Prefs.GetFloat("SoundVolume"));
        Assert.Equal(0, Prefs.GetInt("SoundIsMute", -1));
    }

    [Fact]
    public void Music_replaces_and_restarts_while_effects_overlap()
    {
        StartApp();
        var clip = new AudioClip("beep", new float[44100]);
        var music = MusicBase.instance;
        music.PlaySound(clip);
        // Lets the clip play on for a while, so that a position of 0 after the second PlaySound
        // proves a restart.
        _w.Host.RunFrames(10);
        music.PlaySound(clip);
        var voice = Assert.Single(Mixer.Voices, v => v.Source == music.audioSource);
        Assert.Same(clip, voice.Clip);
        Assert.Equal(0f, voice.Position);

        SourceBase.instance.PlaySound(clip);
        _w.Host.Frame();
        SourceBase.instance.PlaySound(clip);
        // The music source plays the same clip, so it has to be left out by source to count just
        // the effects.
        var effects = Mixer.Voices.Where(v => v.Clip == clip && v.Source != music.audioSource).ToArray();
        Assert.Equal(2, effects.Length);
        Assert.All(effects, v => Assert.True(v.OneShot));
    }

    /// <summary>
    /// Null means the key is missing, which counts as on, just like 0. The sign does not matter: -3
    /// turns haptics off as 1 does.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(-3, false)]
    public void Any_stored_vibrate_other_than_zero_turns_haptics_off_for_the_run(int? stored, bool on)
    {
        if (stored is int v) Prefs.SetInt(VibrationController.VibrateKey, v);
        StartApp();
        Assert.Equal(on, VibrationController.instance.vibrate);
        VibrationController.instance.Impact();
        Assert.Equal(on ? 1 : 0, Haptics.Impacts);
    }

    [Fact]
    public void The_players_and_haptics_survive_scene_changes_and_release_the_haptics_when_destroyed()
    {
        StartApp();
        // Long enough for the first scene to hand over to "Game", so the check that follows sees a
        // controller that outlived a scene change.
        _w.Host.RunSeconds(2.2f);
        Assert.Equal("Game", Engine.Scenes.ActiveName);
        Assert.True(VibrationController.instance.IsLive());
        VibrationController.instance.SceneObject.Destroy();
        // The release is checked after a frame has run, as Destroy alone is not relied on to
        // finish the removal.
        _w.Host.Frame();
        Assert.False(Haptics.Prepared);
    }
}
