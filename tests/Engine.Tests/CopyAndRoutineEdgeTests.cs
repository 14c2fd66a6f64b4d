/*
 * Covers edge cases of copying, routines, animators, poses and object lifetime. A small Counter
 * component records how often it is shown and framed, and can run a routine that hides its own
 * object. The tests drive the Host by hand and read the counters, the routine's state or the error
 * log afterwards. The last one checks through weak references that the frame loop lets go of
 * destroyed components.
 */
using System.Collections;
using Xunit;

namespace RingClash.Engine.Tests;

/// <summary>Edges met by the game: copies of disabled components, routines that end themselves, animator bookkeeping.</summary>
public sealed class CopyAndRoutineEdgeTests : EngineTest
{
    public sealed class Counter : Behaviour
    {
        /// <summary>
        /// Left out of copying, so a copy's counts start at zero and tell only of its own life.
        /// </summary>
        [NotCopied] public int Shown;
        [NotCopied] public int Frames;

        protected internal override void OnShown() => Shown++;

        protected internal override void OnFrame() => Frames++;

        /// <summary>Hides its own object, then either ends in the same step or waits for a step that must never come.</summary>
        public IEnumerator HideSelf(bool thenWait)
        {
            SceneObject.Hide();
            if (!thenWait) yield break;
            yield return null;
            // A jump of 100 stands out from the few frames a test runs, so a wrongly resumed
            // routine is easy to see.
            Frames += 100;
        }
    }

    [Fact]
    public void A_disabled_component_is_copied_disabled_and_starts_when_enabled()
    {
        Templates.Register("T", () =>
        {
            var root = SceneObject.Create("Root");
            SceneObject.Create("Child", root.Transform).AddComponent<Counter>().Enabled = false;
            return root;
        });
        var copy = SceneObject.Instantiate(Templates.Get("T")!);
        var counter = copy.Find("Child")!.GetComponent<Counter>()!;
        Assert.False(counter.Enabled);
        Host.RunFrames(3);
        // Being disabled holds back OnShown as well as OnFrame, even though the object itself is
        // shown.
        Assert.Equal((0, 0), (counter.Shown, counter.Frames));
        counter.Enabled = true;
        Host.RunFrames(2);
        // Enabling brings one OnShown, not one for each frame that follows.
        Assert.Equal(1, counter.Shown);
        Assert.True(counter.Frames >= 1);
        Assert.Empty(Logs.Texts(LogLevel.Error));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_routine_that_hides_its_own_object_ends_there_and_the_frame_goes_on(bool thenWait)
    {
        var counter = SceneObject.Create("Self").AddComponent<Counter>();
        Host.Frame();
        var routine = counter.StartRoutine(counter.HideSelf(thenWait))!;
        // No frame has run since the start, so the first step ran inside StartRoutine. With
        // thenWait the routine stands at its yield, yet it already counts as finished because
        // hiding the object ended it.
        Assert.True(routine.IsFinished);
        Host.RunFrames(2);
        Assert.True(counter.Frames < 100);
        Assert.Empty(Logs.Texts(LogLevel.Error));
    }

    [Fact]
    public void An_animator_follows_its_bools_and_a_controller_given_after_it_was_shown()
    {
        var idle = new AnimationClip("Idle", 1f, loop: true);
        var run = new AnimationClip("Run", 1f, loop: true);
        var animator = SceneObject.Create("Figure").AddComponent<Animator>();
        // The controller arrives after the component was added, and the next frame must pick it
        // up. Run plays while its bool is true, and the default clip otherwise.
        animator.Controller = new AnimatorController("C") { Default = idle }.WithBool("Run", run);
        Host.Frame();
        Assert.Same(idle, animator.CurrentClip);
        animator.SetBool("Run", true);
        Host.Frame();
        Assert.Same(run, animator.CurrentClip);
        animator.SetBool("Run", false);
        Host.Frame();
        Assert.Same(idle, animator.CurrentClip);
    }

    [Fact]
    public void A_pose_matrix_is_the_scale_then_the_turn_then_the_shift()
    {
        var pose = new Pose(new System.Numerics.Vector3(1f, 2f, 3f), new System.Numerics.Vector3(10f, 20f, 30f), 0.5f);
        // Matrices here apply from left to right, so the scale comes first and does not shrink the
        // shift. CreateFromYawPitchRoll takes the Y angle first, hence 20, 10, 30 for a turn given
        // as X 10, Y 20, Z 30.
        var expected = System.Numerics.Matrix4x4.CreateScale(0.5f)
            * System.Numerics.Matrix4x4.CreateFromYawPitchRoll(20f * MathF.PI / 180f, 10f * MathF.PI / 180f, 30f * MathF.PI / 180f)
            * System.Numerics.Matrix4x4.CreateTranslation(1f, 2f, 3f);
        Assert.Equal(expected, pose.ToMatrix());
        Assert.Equal(System.Numerics.Matrix4x4.Identity, Pose.Rest.ToMatrix());

        // A squash to 0.81 of the height widens by 1/0.9 and keeps the volume.
        var squash = new Pose(System.Numerics.Vector3.Zero, System.Numerics.Vector3.Zero, 2f, Stretch: 0.81f).ToMatrix();
        var widened = System.Numerics.Matrix4x4.CreateScale(2f / 0.9f, 2f * 0.81f, 2f / 0.9f);
        // The square root of 0.81 is 0.9, so the widths are 2 / 0.9 = 2.222 and the height is
        // 1.62. Their product is 8, the same as for an even scale of 2.
        Assert.Equal(8f, squash.GetDeterminant(), 4);
        Assert.Equal(widened.M11, squash.M11, 5);
        Assert.Equal(widened.M22, squash.M22, 5);
        Assert.Equal(widened.M33, squash.M33, 5);
    }

    // Not inlined, so no local of the test keeps the objects reachable.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    WeakReference[] PlayThenDestroy()
    {
        var objects = Enumerable.Range(0, 3).Select(i => SceneObject.Create("gone" + i)).ToArray();
        // Only weak references leave this method, so they can report on the components without
        // keeping them alive.
        var kept = objects.Select(o => new WeakReference(o.AddComponent<Counter>())).ToArray();
        Host.RunFrames(2);
        // A pause notice and an animation event copy the lists too.
        App.SetPaused(true);
        App.SetPaused(false);
        foreach (var o in objects) o.Destroy();
        // Frames after the destruction give the loop the chance to drop its own references.
        Host.RunFrames(2);
        return kept;
    }

    [Fact]
    public void Destroyed_components_are_not_kept_alive_by_the_copies_the_frame_loop_iterates()
    {
        var kept = PlayThenDestroy();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection takes what was only freed once the finalizers had run.
        GC.Collect();
        Assert.All(kept, w => Assert.False(w.IsAlive));
    }
}
