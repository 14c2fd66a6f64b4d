/*
 * Checks that values kept between frames never go stale. The transform test compares each world
 * value with one multiplied out afresh up the parent chain, after every kind of change. The other
 * tests step the Host frame by frame and look at shown states, first frames, pooled waits,
 * animator poses and the analytics records kept in memory. Most of them first let a value settle,
 * then change something above or beside it and read again, so the order of the steps is part of
 * each test.
 */
using System.Collections;
using System.Numerics;
using Xunit;

namespace RingClash.Engine.Tests;

/// <summary>
/// The world keeps shown states, world matrices, poses and the waiting first frames between
/// frames; every change up the tree must still show at once.
/// </summary>
public sealed class CachedStateTests : EngineTest
{
    static Matrix4x4 Local(Transform t) => t.LocalMatrix;

    /// <summary>The world matrix worked out from scratch, the way the chain defines it.</summary>
    static Matrix4x4 FromScratch(Transform t) => t.Parent is null ? Local(t) : Local(t) * FromScratch(t.Parent);

    /// <summary>
    /// Allows for rounding, since a world position that is set and read back passes through the
    /// parent's matrix both ways.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, string? what = null) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");

    [Fact]
    public void World_values_follow_every_change_above_them()
    {
        var top = SceneObject.Create("top");
        var middle = SceneObject.Create("middle", top.Transform);
        var leaf = SceneObject.Create("leaf", middle.Transform);
        var other = SceneObject.Create("other");
        middle.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
        leaf.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        // Reading the world values before any change lets them be kept, so a missed refresh would
        // show up below.
        _ = leaf.Transform.Position;
        _ = leaf.Transform.Rotation;

        // The changes build on one another and must stay in this order. The leaf is taken out and
        // put back with SetParent's default, which keeps its place in the world, while the middle
        // moves under the other object with keepWorld false and so may jump.
        var changes = new (string What, Action Change)[]
        {
            ("move the top", () => top.Transform.Position = new Vector3(5f, 1f, 0f)),
            ("turn the top", () => top.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f)),
            ("scale the middle", () => middle.Transform.LocalScale = new Vector3(2f, 1f, 3f)),
            ("turn the middle", () => middle.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f)),
            ("move the middle in the world", () => middle.Transform.Position = new Vector3(-3f, 0f, 4f)),
            ("put the middle under another", () => middle.Transform.SetParent(other.Transform, keepWorld: false)),
            ("move that other", () => other.Transform.LocalPosition = new Vector3(0f, 9f, 0f)),
            ("take the leaf out, keeping its place", () => leaf.Transform.SetParent(null)),
            ("put the leaf back under the middle", () => leaf.Transform.SetParent(middle.Transform)),
            ("face the leaf somewhere", () => leaf.Transform.LookAt(new Vector3(10f, 0f, 10f))),
        };
        foreach (var (what, change) in changes)
        {
            // Read before the change, both for the comparison below and so that a kept value
            // exists for the change to outdate.
            var placeBefore = leaf.Transform.Position;
            change();
            var world = FromScratch(leaf.Transform);
            AssertNear(world.Translation, leaf.Transform.Position, what);
            // Exact equality, unlike the position check, holds only if the engine multiplies in
            // the same order as FromScratch: the local matrix times the parent's finished world
            // matrix. Floating-point products grouped another way can differ in the last digits.
            Assert.Equal(world, leaf.Transform.LocalToWorld);
            if (what.Contains("keeping its place")) AssertNear(placeBefore, leaf.Transform.Position);
        }
        // Setting a world position under a turned, scaled parent reads back the same place.
        middle.Transform.LocalScale = new Vector3(0.5f, 2f, 1f);
        // The setter has to undo the middle's turn and uneven scale to find the local position.
        leaf.Transform.Position = new Vector3(3f, 4f, 5f);
        AssertNear(new Vector3(3f, 4f, 5f), leaf.Transform.Position);
    }

    sealed class FirstFrames : Behaviour
    {
        /// <summary>
        /// Stays -1 until the first frame callback has run, which tells "never started" from a
        /// start at frame 0.
        /// </summary>
        public long FirstAt = -1;
        public int Frames;

        protected internal override void OnFirstFrame() => FirstAt = Clock.Frame;

        protected internal override void OnFrame() => Frames++;
    }

    [Fact]
    public void Shown_states_and_first_frames_follow_parents_that_show_hide_move_and_go()
    {
        var top = SceneObject.Create("top");
        var holder = SceneObject.Create("holder", top.Transform);
        var waiting = SceneObject.Create("waiting", holder.Transform).AddComponent<FirstFrames>();
        var disabled = SceneObject.Create("disabled").AddComponent<FirstFrames>();
        disabled.Enabled = false;
        holder.Hide();
        Host.RunFrames(5);
        Assert.False(waiting.SceneObject.Shown);
        // Five frames under a hidden parent bring neither a first frame nor an ordinary one.
        Assert.Equal((-1L, 0), (waiting.FirstAt, waiting.Frames));
        Assert.Equal(-1L, disabled.FirstAt);

        // Shown by moving it under a shown object, after frames in which nothing could start.
        var stage = SceneObject.Create("stage");
        // The component's own object was never hidden, only its holder, so the new parent alone
        // makes it shown.
        waiting.Transform.SetParent(stage.Transform);
        Assert.True(waiting.SceneObject.Shown && waiting.IsActive);
        Host.Frame();
        // The start comes in the very next frame, neither lost nor delayed by the frames spent
        // waiting.
        Assert.Equal(Clock.Frame, waiting.FirstAt);

        disabled.Enabled = true;
        Host.Frame();
        Assert.Equal(Clock.Frame, disabled.FirstAt);

        // A hidden grandparent hides the grandchild; showing the parent alone is not enough.
        stage.Transform.SetParent(top.Transform);
        top.Hide();
        Assert.False(waiting.IsActive);
        var frames = waiting.Frames;
        Host.RunFrames(3);
        Assert.Equal(frames, waiting.Frames);
        // Hiding the stage before the top comes back leaves the stage as the only hidden ancestor,
        // so showing the top must change nothing for the grandchild.
        stage.Hide();
        top.Show();
        Assert.False(waiting.SceneObject.Shown);
        stage.Show();
        Assert.True(waiting.SceneObject.Shown);
        Host.Frame();
        // Exactly one more frame is counted, so none of the three hidden frames were made up for
        // afterwards.
        Assert.Equal(frames + 1, waiting.Frames);

        // A destroyed object is no longer shown, and neither is what is moved under it.
        var gone = SceneObject.Create("gone");
        gone.Destroy();
        Host.Frame();
        Assert.False(gone.Shown);
        // Asking for the child to be shown does not help, because its parent is gone.
        SceneObject.Create("late", gone.Transform).SetShown(true);
        Assert.False(gone.Transform.Children[0].SceneObject.Shown);
    }

    sealed class Waiter : Behaviour
    {
        public bool First, Second;
        public readonly List<string> Done = [];

        public IEnumerator Until(string name, Func<bool> condition)
        {
            yield return Wait.Until(condition);
            Done.Add(name);
        }
    }

    [Fact]
    public void Pooled_until_waits_keep_each_routine_its_own_condition()
    {
        var w = SceneObject.Create("w").AddComponent<Waiter>();
        for (var round = 0; round < 2; round++)
        {
            w.Done.Clear();
            w.First = w.Second = false;
            w.StartRoutine(w.Until("first", () => w.First));
            w.StartRoutine(w.Until("second", () => w.Second));
            Host.RunFrames(2);
            // The second condition comes true first, against the starting order. If the two waits
            // shared a condition, both routines would finish together or in the wrong order. The
            // second round repeats this after the first round's waits have ended and can be used
            // again.
            w.Second = true;
            Host.Frame();
            w.First = true;
            Host.Frame();
            Assert.Equal(["second", "first"], w.Done);
        }
    }

    [Fact]
    public void A_pose_is_the_clip_at_the_animators_time_until_something_else_sets_it()
    {
        var unit = SceneObject.Create("unit");
        var arm = SceneObject.Create("Arm", unit.Transform);
        // The pose depends on the time in a plain way: at t = 0.5 it is shifted up by 0.5 and
        // swings 45 degrees.
        var clip = new AnimationClip("wave", 1f, loop: true, t => new Pose(new Vector3(0f, t, 0f), Vector3.Zero, Swing: 90f * t));
        var animator = unit.AddComponent<Animator>();
        animator.Controller = new AnimatorController("body") { Default = clip, SwingPart = "Arm" };
        animator.OnShown();
        Host.RunFrames(12);
        var pose = clip.PoseAt(animator.ClipTime);
        Assert.Equal(pose, animator.CurrentPose);
        Assert.Equal(pose.ToMatrix(), unit.Transform.PoseMatrix);
        // The swing goes to the part named by SwingPart, as a turn about its X axis with degrees
        // made into radians.
        Assert.Equal(Matrix4x4.CreateRotationX(pose.Swing * MathF.PI / 180f), arm.Transform.PoseMatrix);
        // The pose is applied before the object's own placement. The unit has no parent, so its
        // local matrix is also its world matrix.
        Assert.Equal(pose.ToMatrix() * unit.Transform.LocalMatrix, unit.Transform.DrawMatrix);

        // A pose set by hand stands until the animator moves on.
        var byHand = Matrix4x4.CreateTranslation(7f, 0f, 0f);
        unit.Transform.PoseMatrix = byHand;
        Assert.Equal(byHand, unit.Transform.PoseMatrix);
        Host.Frame();
        Assert.Equal(clip.PoseAt(animator.ClipTime).ToMatrix(), unit.Transform.PoseMatrix);

        // A part the animator no longer swings keeps its last swing.
        var swing = arm.Transform.PoseMatrix;
        // This controller names no SwingPart, so the arm is left alone while the clip plays on.
        animator.Controller = new AnimatorController("still") { Default = clip };
        animator.OnShown();
        Host.RunFrames(5);
        Assert.Equal(swing, arm.Transform.PoseMatrix);
    }

    [Fact]
    public void The_analytics_kit_keeps_its_latest_calls_in_memory_and_every_call_on_disk()
    {
        // Five calls too many push e0 to e4 out of memory, so the oldest one kept is e5, while the
        // file has a line for every call.
        var calls = AnalyticsKit.KeptRecords + 5;
        for (var i = 0; i < calls; i++) AnalyticsKit.LogEvent("e" + i);
        var kept = AnalyticsKit.Records;
        Assert.Equal(AnalyticsKit.KeptRecords, kept.Count);
        Assert.Equal(("e5", "e" + (calls - 1)), (kept[0].Name, kept[^1].Name));
        Assert.Equal(calls, File.ReadAllLines(Path.Combine(DataFolder, AnalyticsKit.FileName)).Length);
    }
}
