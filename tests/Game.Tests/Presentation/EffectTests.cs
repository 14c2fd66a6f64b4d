/*
 * Plays whole levels in a headless game and checks the feedback they give: sparks, flashes, camera
 * shake, sounds and haptics. Each test loads the game first, then either presses start or works
 * the start screen's switches. Effects are short-lived, so the tests sample them inside the
 * RunUntil condition while the level runs and assert on what was collected. The switch tests also
 * compare labels with stored preferences.
 */
using RingClash.Engine;
using RingClash.Game.Battle;
using RingClash.Game.Shell;
using RingClash.TestSupport;
using Xunit;

namespace RingClash.Game.Tests.Presentation;

[Collection(nameof(GameWorld))]
public sealed class EffectTests : IDisposable
{
    readonly GameWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>Plays the level to its result with nobody turning; records every effect voice heard, with its volume.</summary>
    Dictionary<string, float> PlayLevel()
    {
        var heard = new Dictionary<string, float>();
        _w.ClickStart();
        _w.Host.RunUntil(() =>
        {
            foreach (var v in Mixer.Voices)
            {
                // Music is left out so that callers can check effect volume alone. A clip heard
                // again overwrites its entry, so the last volume sampled is kept.
                if (v.Clip.Name != "Music") heard[v.Clip.Name] = v.Volume;
            }
            // Reaching the result is not enough: the run goes on until a jingle has been sampled
            // too, so callers can rely on one being present.
            return _w.Game.gameStatus == gameStatus.Result && (heard.ContainsKey("WinJingle") || heard.ContainsKey("LoseJingle"));
        }, 60 * 600);
        return heard;
    }

    [Fact]
    public void Strikes_throw_sparks_in_the_strikers_colour_kills_shake_the_view_and_duel_winners_flash()
    {
        _w.LoadGame();
        var camera = Camera.Main!;
        var flashes = 0;
        var sparkColours = new HashSet<(HammerColor, Color)>();
        _w.ClickStart();
        _w.Host.RunUntil(() =>
        {
            foreach (var h in World.FindAllActive<Hammer>())
            {
                // Counts sightings rather than winners, as one flash can be seen on several
                // checks. Only a total above zero matters.
                if (h.SceneObject.Find("WinFlash")!.Shown) flashes++;
                var sparks = h.HitEffect.Find("DuelSparks")!;
                // The colour is read only while the sparks show, and the set keeps each pairing of
                // hammer colour and spark colour once.
                if (sparks.Shown) sparkColours.Add((h.color, sparks.GetComponent<ParticleSystem>()!.StartColor));
            }
            return _w.Game.gameStatus == gameStatus.Result;
        }, 60 * 600);
        Assert.True(flashes > 0, "no duel winner flashed");
        // Read once after the run, so the view must still be displaced when the result is reached.
        Assert.NotEqual(System.Numerics.Vector3.Zero, camera.Nudge);
        Assert.NotEmpty(sparkColours);
        Assert.All(sparkColours, s => Assert.Equal(Content.Palette.Spark(s.Item1), s.Item2));
    }

    /// <summary>
    /// Matches on the start of the label because the rest changes with the state, as in "Music: on"
    /// and "Music: off". Look the button up again for each use; Single throws if no active button
    /// matches or if several do.
    /// </summary>
    UiButton Switch(string name) => Ui.Widgets.OfType<UiButton>().Single(b => b.IsActive && b.Label.StartsWith(name, StringComparison.Ordinal));

    [Fact]
    public void A_level_sounds_its_ticks_doors_strikes_deaths_and_jingle_at_the_stored_effect_volume()
    {
        _w.LoadGame();
        SourceBase.instance.Volume = 0.4f;
        var heard = PlayLevel();
        foreach (var clip in new[] { "CountdownTicks", "DoorsOpen", "Strike", "Death" }) Assert.True(heard.ContainsKey(clip), clip + " was never heard");
        // Exclusive or: a level ends with one of the jingles, never both.
        Assert.True(heard.ContainsKey("WinJingle") ^ heard.ContainsKey("LoseJingle"));
        Assert.All(heard.Values, v => Assert.Equal(0.4f, v, 4));
    }

    [Fact]
    public void The_start_screen_switches_mute_music_and_sound_and_turn_haptics_off_through_the_players_settings()
    {
        _w.LoadGame();
        Assert.Equal(("Music: on", "Sound: on", "Haptics: on"), (Switch("Music").Label, Switch("Sound").Label, Switch("Haptics").Label));
        _w.Host.Click(Switch("Music"));
        _w.Host.Click(Switch("Sound"));
        _w.Host.Click(Switch("Haptics"));
        Assert.Equal(("Music: off", "Sound: off", "Haptics: off"), (Switch("Music").Label, Switch("Sound").Label, Switch("Haptics").Label));
        // The fallback of 0 means that a key which was never stored fails the check.
        Assert.Equal((1, 1), (Prefs.GetInt("MusicIsMute", 0), Prefs.GetInt("SoundIsMute", 0)));
        // Muting keeps the music voice in the mixer and sets its volume to 0; Single would throw
        // if the voice were gone.
        Assert.Equal(0f, Mixer.Voices.Single(v => v.Clip.Name == "Music").Volume);
        Assert.False(VibrationController.instance.vibrate);
        // Baseline for the comparison after the level. Strikes are confirmed as heard there, so an
        // unchanged count shows that haptics stayed off during real hits.
        var impacts = Haptics.Impacts;

        var heard = PlayLevel();
        Assert.Contains("Strike", heard.Keys);
        Assert.All(heard.Values, v => Assert.Equal(0f, v));
        Assert.Equal(impacts, Haptics.Impacts);

        // Back on: the next press restores the sound.
        _w.Host.RunUntil(() => _w.ShownButton().IsActive, 10);
        // The switches are looked up among active buttons, so the result has to be dismissed
        // before they can be pressed again.
        _w.Host.Click(_w.ShownButton());
        _w.Host.RunFrames(3);
        _w.Host.Click(Switch("Sound"));
        // The fallback is 1 this time, so only a stored 0 passes.
        Assert.Equal(0, Prefs.GetInt("SoundIsMute", 1));
        Assert.Equal("Sound: on", Switch("Sound").Label);
    }

    [Fact]
    public void Without_a_sound_device_the_music_and_sound_switches_say_so()
    {
        // Set before loading, so the game starts up without a device.
        Mixer.NoDevice = true;
        _w.LoadGame();
        Assert.Equal(("Music: no device", "Sound: no device", "Haptics: on"), (Switch("Music").Label, Switch("Sound").Label, Switch("Haptics").Label));
        // A press still keeps the player's choice for a machine that has one.
        _w.Host.Click(Switch("Sound"));
        // The label stays the same while the stored value becomes 1, so the press is remembered
        // even though the screen cannot show it.
        Assert.Equal(("Sound: no device", 1), (Switch("Sound").Label, Prefs.GetInt("SoundIsMute", 0)));
    }
}
