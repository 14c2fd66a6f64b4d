using System.Globalization;
using System.Numerics;
using RingClash.Engine;
using Xunit;

namespace RingClash.Engine.Tests;

public class InputUiAndMediaTests : EngineTest
{
    [Fact]
    public void A_press_and_release_between_frames_reads_as_one_press()
    {
        Input.MovePointer(10, 20);
        Input.PressPointer();
        Input.ReleasePointer();
        Input.TapKey(115);
        // The one frame picks up everything queued above, so both pointer edges are true together
        // while held is already false.
        Host.Frame();
        Assert.True(Input.PointerWentDown);
        Assert.True(Input.PointerWentUp);
        Assert.False(Input.PointerHeld);
        Assert.True(Input.KeyWentDown(115));
        Assert.Equal(new Vector3(10, 20, 0), Input.PointerPosition);
        // Edges last a single frame: with no new input, the next one clears them.
        Host.Frame();
        Assert.False(Input.PointerWentDown);
        Assert.False(Input.KeyWentDown(115));
    }

    [Fact]
    public void A_click_on_a_button_runs_its_handler_and_the_press_belongs_to_the_ui()
    {
        var clicks = 0;
        var b = SceneObject.Create("button").AddComponent<UiButton>();
        b.Anchor = new Vector2(0.5f, 1f);
        b.Offset = new Vector2(0, -100);
        b.Size = new Vector2(240, 80);
        b.Clicked = () => clicks++;
        // Zero anchor and pivot put this button in the corner at the origin, where the click at
        // (10, 10) hits it.
        var bad = SceneObject.Create("bad").AddComponent<UiButton>();
        bad.Anchor = Vector2.Zero;
        bad.Pivot = Vector2.Zero;
        bad.Clicked = () => throw new InvalidOperationException("handler broke");
        Host.Frame();
        var r = b.ScreenRect;
        // On a 1280x720 screen with a centred pivot: x = 1280 * 0.5 - 240 / 2 = 520 and y = 720 -
        // 100 - 80 / 2 = 580.
        Assert.Equal(new Rect(520, 580, 240, 80), r);
        Host.PointerDown(r.Center.X, r.Center.Y);
        Host.Frame();
        Assert.True(Input.PressBelongsToUi);
        Host.PointerUp();
        Host.Frame();
        Assert.Equal(1, clicks);
        Host.PointerDown(r.Center.X, r.Center.Y);
        Host.Frame();
        // The press started on the button but is released outside it, which must not count as a
        // click, so the total stays at 1.
        Host.PointerTo(5, 5);
        Host.PointerUp();
        Host.Frame();
        Assert.Equal(1, clicks);
        Host.Click(10, 10);
        Assert.Contains(Logs.Texts(LogLevel.Error), e => e.Contains("handler broke"));
        // Offset and size scale with the screen. At double size x = 1280 - 240 = 1040 and y = 1440
        // - 200 - 80 = 1160.
        Screen.SetSize(2560, 1440);
        Assert.Equal(new Rect(1040, 1160, 480, 160), b.ScreenRect);
    }

    sealed class Panel : Behaviour
    {
        public int Pressed;
        public string Field = "ab";

        protected internal override void OnGui()
        {
            if (DebugGui.Button(new Rect(100, 100, 80, 40), "测试")) Pressed++;
            DebugGui.BeginRow();
            Field = DebugGui.TextField(Field, 80);
            // A null text has to be accepted, and this field still adds the third draw command.
            DebugGui.TextField(null, 80);
            DebugGui.EndRow();
        }
    }

    [Fact]
    public void Debug_gui_buttons_are_hit_by_position_and_fields_take_typing()
    {
        var p = SceneObject.Create("panel").AddComponent<Panel>();
        Host.Frame();
        Assert.Equal(3, DebugGui.Commands.Count);
        // Fields in a row sit side by side: the second starts at 84, which is the first one's
        // width of 80 plus a gap of 4.
        Assert.Equal(new Rect(84, 0, 80, DebugGui.LineHeight), DebugGui.Commands[2].Rect);
        Host.Click(120, 110);
        Assert.Equal(1, p.Pressed);
        // This lands in the first field and gives it the focus. "ab" then becomes "abc", two
        // backspaces leave "a", and the next frame's typing makes "axy".
        Host.Click(10, 10);
        Input.Type("c");
        Input.TypeBackspace();
        Input.TypeBackspace();
        Host.Frame();
        Input.Type("xy");
        Host.Frame();
        Assert.Equal("axy", p.Field);
    }

    sealed class Events : Behaviour
    {
        public readonly List<string> Fired = [];

        /// <summary>
        /// The animator finds these private methods by the names given in the clip's events, so
        /// renaming one here means changing its string too.
        /// </summary>
        void Hit() => Fired.Add("hit@" + Clock.Time.ToString("0.00", CultureInfo.InvariantCulture));
        void End() => Fired.Add("end");
        void Boom() => throw new InvalidOperationException("event broke");
    }

    [Fact]
    public void Animator_fires_clip_events_and_returns_from_one_shots()
    {
        var obj = SceneObject.Create("unit");
        var events = obj.AddComponent<Events>();
        var idle = new AnimationClip("idle", 1f, loop: true, t => new Pose(new Vector3(0, t, 0), Vector3.Zero));
        // The events are deliberately not in time order, and "End" sits exactly on the clip's
        // length. Boom throws at 0.3, between the other two, so "End" firing shows that one
        // failing event does not stop later ones.
        var attack = new AnimationClip("attack", 0.5f, loop: false, null, new AnimationEvent(0.2f, "Hit"), new AnimationEvent(0.5f, "End"), new AnimationEvent(0.3f, "Boom"));
        var die = new AnimationClip("die", 0.4f, loop: false);
        var animator = obj.AddComponent<Animator>();
        animator.Controller = new AnimatorController("body") { Default = idle }.WithTrigger("Attack", attack).WithTrigger("Die", die, hold: true);
        animator.OnShown();
        Host.RunFrames(3);
        Assert.Same(idle, animator.CurrentClip);
        animator.SetTrigger("Attack");
        // Longer than the 0.5 s attack, so the clip has ended and the animator is back on its
        // default.
        Host.RunSeconds(0.7f);
        Assert.Equal(2, events.Fired.Count);
        Assert.StartsWith("hit@", events.Fired[0]);
        Assert.Equal("end", events.Fired[1]);
        Assert.Contains(Logs.Texts(LogLevel.Error), e => e.Contains("event broke"));
        Assert.Same(idle, animator.CurrentClip);
        animator.SetTrigger("Die");
        // Well past the 0.4 s clip: hold keeps it current instead of returning to idle.
        Host.RunSeconds(1f);
        Assert.Same(die, animator.CurrentClip);
        Assert.Equal(1, animator.TriggerCounts["Die"]);
    }

    [Fact]
    public void Mixer_overlaps_one_shots_and_restarts_the_main_clip()
    {
        var clip = Synth.Tone("beep", 440f, 0.5f);
        var music = Synth.Tone("music", 220f, 1f);
        var source = SceneObject.Create("audio").AddComponent<AudioSource>();
        source.Clip = music;
        source.Loop = true;
        source.Play();
        source.PlayOneShot(clip);
        source.PlayOneShot(clip);
        Host.RunFrames(6);
        // One voice for the main clip and one for each one-shot; the same clip played twice
        // overlaps itself.
        Assert.Equal(3, Mixer.Voices.Count);
        var before = source.Time;
        source.Play();
        Assert.Equal(0f, source.Time);
        Assert.True(before > 0f);
        // The 0.5 s one-shots have ended by now. A single voice left also shows that the second
        // Play restarted the main clip rather than adding another voice.
        Host.RunSeconds(0.6f);
        Assert.Single(Mixer.Voices);
        Host.RunSeconds(1.5f);
        Assert.True(source.IsPlaying, "a looping clip keeps playing");
        source.Mute = true;
        Assert.Equal(0f, Mixer.Voices[0].Volume);
        var wav = clip.ToWav();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // A 44-byte header followed by two bytes per sample.
        Assert.Equal(44 + clip.Samples.Length * 2, wav.Length);
    }

    [Fact]
    public void An_ended_voice_is_reused_without_allocating_and_its_old_source_lets_go_of_it()
    {
        var blip = Synth.Tone("blip", 880f, 0.05f);
        var first = SceneObject.Create("first").AddComponent<AudioSource>();
        var second = SceneObject.Create("second").AddComponent<AudioSource>();
        first.Clip = blip;
        second.Clip = blip;
        first.Play();
        var voice = Mixer.Voices[0];
        var id = voice.Id;
        Assert.True(Host.RunUntil(() => !first.IsPlaying, 60));
        second.Play();
        // Hosts follow voices by reference: the voice that ended last frame is not handed out yet.
        Assert.NotSame(voice, Mixer.Voices[0]);
        second.Stop();
        // These frames make the ended voices available again, so the next Play can take one
        // instead of creating it.
        Host.RunFrames(2);
        // The counter covers the current thread, so nothing but Play may stand between the two
        // readings.
        var before = GC.GetAllocatedBytesForCurrentThread();
        second.Play();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.Contains(voice, Mixer.Voices);
        // The same object comes back under a new id, which is how a reused voice can be told from
        // its earlier use.
        Assert.NotEqual(id, voice.Id);
        Assert.Same(second, voice.Source);
        Assert.Equal(0f, voice.Position);
        Assert.False(first.IsPlaying, "the voice now belongs to another source");
        // The first source once played through this voice, so Stop must act on a voice only while
        // the source still owns it.
        first.Stop();
        Assert.True(second.IsPlaying, "stopping the old owner leaves the new one's sound alone");
    }

    [Fact]
    public void Same_seed_gives_the_same_random_sequence()
    {
        Rng.Seed(42);
        // ToArray makes the draws happen here. A lazy query would draw during the comparison,
        // after both Seed calls, and the test would prove nothing.
        var a = Enumerable.Range(0, 8).Select(_ => Rng.Range(0, 18)).ToArray();
        Rng.Seed(42);
        var b = Enumerable.Range(0, 8).Select(_ => Rng.Range(0, 18)).ToArray();
        Assert.Equal(a, b);
    }

    [Fact]
    public void Platform_stand_ins_record_what_the_game_asked_for()
    {
        var intent = new Intent(Intent.ActionView, PlatformUri.Parse("market://details?id=com.x")).SetPackage("com.store");
        Activity.Current.StartActivity(intent);
        Assert.Same(intent, Assert.Single(Activity.Current.Started));
        Assert.Throws<ActivityNotFoundException>(() => Activity.Current.StartActivity(new Intent()));
        Haptics.Prepare();
        Haptics.LightImpact();
        Assert.Equal(1, Haptics.Impacts);
        var map = new Dictionary<string, object?> { ["k"] = "v" };
        AnalyticsKit.LogEvent("StartLevel1", map);
        AnalyticsKit.LevelCompleted("3");
        // The record holds the caller's own dictionary, so changing the map after logging would
        // change the record as well.
        Assert.Same(map, AnalyticsKit.Records[0].Parameters);
        // Lines can be read straight after the calls, in call order, without any flush or
        // shutdown.
        var lines = File.ReadAllLines(Path.Combine(DataFolder, AnalyticsKit.FileName));
        Assert.Equal(2, lines.Length);
        Assert.Contains("\"name\":\"StartLevel1\"", lines[0]);
        Assert.Contains("\"params\":{\"k\":\"v\"}", lines[0]);
        Assert.Contains("\"call\":\"levelCompleted\"", lines[1]);
    }
}
