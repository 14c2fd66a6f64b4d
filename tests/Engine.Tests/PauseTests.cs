/*
 * Proves that pausing leaves no mark on the game: one run goes straight through 150 frames, and an
 * identical one is paused after 40 and resumed for the other 110. A probe writes one line per game
 * frame with the clock, step, routine, delayed-call, animation and music state, and the two lists
 * of lines must be equal. The engine is reset between the runs so both start from frame zero.
 */
using System.Collections;
using Xunit;

namespace RingClash.Engine.Tests;

public class PauseTests : EngineTest
{
    /// <summary>Writes down, each frame, everything that moves with game time.</summary>
    sealed class Trace : Behaviour
    {
        public readonly List<string> Lines = [];
        public readonly List<bool> Pauses = [];
        public Animator Ani = null!;
        public AudioSource Music = null!;
        /// <summary>
        /// These counters appear in each line, so a step, wait or call that shifts by even one
        /// frame makes the runs differ.
        /// </summary>
        int _steps;
        int _calls;
        int _waits;

        protected internal override void OnPhysicsStep() => _steps++;

        protected internal override void OnFrame() =>
            Lines.Add($"{Clock.Frame} t={Clock.Time:0.0000} steps={_steps} waits={_waits} calls={_calls} clip={Ani.ClipTime:0.0000} music={Music.Time:0.0000}");

        protected internal override void OnPauseChanged(bool paused) => Pauses.Add(paused);

        public IEnumerator Every(float seconds)
        {
            while (true)
            {
                yield return Wait.Seconds(seconds);
                _waits++;
                // Ties the routine to the physics steps as well as to the clock, so a step lost or
                // added around the pause also changes when the next wait begins.
                yield return Wait.Until(() => _steps % 3 == 0);
            }
        }

        public void Later()
        {
            _calls++;
            // Books itself again, so a delayed call is pending at the moment of the pause.
            CallLater(nameof(Later), 0.35f);
        }
    }

    static Trace Build()
    {
        var obj = SceneObject.Create("traced");
        var ani = obj.AddComponent<Animator>();
        ani.Controller = new AnimatorController("c") { Default = new AnimationClip("loop", 0.7f, loop: true) };
        var music = obj.AddComponent<AudioSource>();
        // Two seconds of silence at the default rate. The run lasts 2.5 s, so the loop point is
        // crossed too.
        music.Clip = new AudioClip("tune", new float[AudioClip.DefaultRate * 2]);
        music.Loop = true;
        music.PlayOnCreate = true;
        var trace = obj.AddComponent<Trace>();
        trace.Ani = ani;
        trace.Music = music;
        trace.StartRoutine(trace.Every(0.25f));
        trace.CallLater(nameof(Trace.Later), 0.35f);
        return trace;
    }

    [Fact]
    public void A_paused_world_stands_still_and_a_resumed_one_runs_the_frames_it_would_have_run()
    {
        var straight = Build();
        Host.RunFrames(150);
        var expected = straight.Lines.ToList();

        EngineRuntime.Reset(DataFolder);
        var paused = Build();
        Host.RunFrames(40);
        var frame = Clock.Frame;
        var time = Clock.Time;
        var music = paused.Music.Time;
        App.SetPaused(true);
        Host.RunFrames(70);
        // Frames still ran (the window draws them), yet nothing of the game moved.
        Assert.Equal(40, paused.Lines.Count);
        // Even the frame number stands still, though the host ran 70 frames in the meantime.
        Assert.Equal((frame, time, music), (Clock.Frame, Clock.Time, paused.Music.Time));
        App.SetPaused(false);
        Host.RunFrames(110);

        Assert.Equal([true, false], paused.Pauses);
        Assert.Equal(expected, paused.Lines);
    }
}
