/*
 * Covers how object trees are copied from templates, how scenes replace one another, how objects
 * are found, and how transforms behave when moved between parents. Templates and scenes are
 * registered as builder functions under a name; the engine calls a builder when the template or
 * scene is wanted. The tests compare by reference, since the main question is whether a field
 * points into the copy, back into the template, or at something shared.
 */
using System.Numerics;
using RingClash.Engine;
using Xunit;

namespace RingClash.Engine.Tests;

public class ScenesAndCopiesTests : EngineTest
{
    sealed class Unit : Behaviour
    {
        public SceneObject? Effect;
        public Transform? Outside;
        public MeshRenderer[] Renderers = [];
        public List<Component> Parts = [];
        public Material? Skin;
        public int Health = 3;
        public bool CreatedWithEffect;

        /// <summary>
        /// Remembers whether the reference was already in place when the hook ran, which can't be
        /// seen from outside afterwards.
        /// </summary>
        protected internal override void OnCreated() => CreatedWithEffect = Effect is not null && Effect.Name == "effect";
    }

    [Fact]
    public void Instantiate_repoints_inside_references_and_keeps_outside_ones()
    {
        var outside = SceneObject.Create("outside");
        var skin = new Material("skin", Color.White);
        Templates.Register("Prefabs/Unit", () =>
        {
            var root = SceneObject.Create("Unit");
            var effect = SceneObject.Create("effect", root.Transform);
            effect.Hide();
            var body = SceneObject.Create("body", root.Transform).AddComponent<MeshRenderer>();
            var unit = root.AddComponent<Unit>();
            unit.Effect = effect;
            unit.Outside = outside.Transform;
            unit.Renderers = [body];
            // The list holds the root's own component next to a child's, so references to both
            // levels have to be repointed.
            unit.Parts = [body, unit];
            unit.Skin = skin;
            unit.Health = 7;
            return root;
        });
        var template = Assets.Template("Prefabs/Unit")!;
        Assert.True(template.IsTemplate);
        // The template's objects stay out of the world, so a search by name doesn't find them.
        Assert.Null(World.Find("Unit"));

        var parent = SceneObject.Create("parent");
        var copy = SceneObject.Instantiate(template, parent.Transform);
        var unit = copy.GetComponent<Unit>()!;
        var original = template.GetComponent<Unit>()!;

        Assert.Equal("Unit (copy)", copy.Name);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.NotSame(original.Effect, unit.Effect);
        Assert.Same(copy.Find("effect"), unit.Effect);
        Assert.False(unit.Effect!.ShownSelf);
        Assert.Same(copy.Find("body")!.GetComponent<MeshRenderer>(), unit.Renderers[0]);
        // The array itself must be new as well. If it were shared, repointing its elements for the
        // copy would change the template.
        Assert.NotSame(original.Renderers, unit.Renderers);
        Assert.Equal([unit.Renderers[0], unit], unit.Parts);
        Assert.Same(outside.Transform, unit.Outside);
        // The material isn't part of the copied tree, so template and copies share it; a change to
        // it shows on all of them.
        Assert.Same(skin, unit.Skin);
        Assert.Equal(7, unit.Health);
        Assert.True(unit.CreatedWithEffect, "creation hooks must run after the copy is complete");
        Assert.False(original.CreatedWithEffect, "a template gets no hooks");
    }

    [Fact]
    public void Scene_load_finishes_on_a_later_frame_and_keeps_only_survivors()
    {
        var built = 0;
        Scenes.Register("First", () => SceneObject.Create("first-object"));
        Scenes.Register("Game", () =>
        {
            built++;
            SceneObject.Create("game-object").AddComponent<Recorder>();
        });
        // Indexes follow the order of registration: "First" is 0 and "Game" is 1.
        Scenes.LoadNow(0);
        var survivor = SceneObject.Create("survivor");
        var child = SceneObject.Create("survivor-child", survivor.Transform);
        // Only the child is marked, yet the parent must survive too, since the child hangs below
        // it.
        child.SurviveSceneChanges();
        var doomed = World.Find("first-object")!;

        var load = Scenes.LoadAsync("Game");
        // The call only requests the load. The builder hasn't run and the old scene still stands
        // until the next frame.
        Assert.False(load.IsDone);
        Assert.Equal(0, built);
        Host.Frame();
        Assert.True(load.IsDone);
        Assert.Equal("Game", Scenes.ActiveName);
        Assert.Equal(1, Scenes.ActiveIndex);
        Assert.True(survivor.IsLive());
        Assert.True(child.IsLive());
        Assert.False(doomed.IsLive());
        var recorder = World.FindActive<Recorder>()!;
        // The new scene's objects take part in the very frame that loads them, with both the
        // first-frame hook and a frame call.
        Assert.Equal(["created", "shown", "first@" + Clock.Frame, "frame@" + Clock.Frame], recorder.Calls);

        // Loading the scene that is already active builds it afresh: the old recorder is gone and
        // just one new one remains.
        Scenes.LoadAsync(1);
        Host.Frame();
        Assert.Equal(2, built);
        Assert.False(recorder.IsLive());
        Assert.Single(World.FindAllActive<Recorder>());
    }

    [Fact]
    public void Find_active_skips_hidden_objects_and_unknown_scenes_are_clear_errors()
    {
        var hidden = SceneObject.Create("hidden").AddComponent<Recorder>();
        hidden.SceneObject.Hide();
        Assert.Null(World.FindActive<Recorder>());
        var shown = SceneObject.Create("shown").AddComponent<Recorder>();
        Assert.Same(shown, World.FindActive<Recorder>());
        // Bad names and indexes fail at the call, not on the later frame that would do the load.
        // Assert.Throws wants the exact type, so the two cases must not share one exception class.
        var e = Assert.Throws<ArgumentException>(() => Scenes.LoadAsync("Nowhere"));
        Assert.Contains("Nowhere", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => Scenes.LoadAsync(5));
    }

    [Fact]
    public void Reparenting_keeps_the_world_place_and_look_at_faces_the_target()
    {
        var a = SceneObject.Create("a");
        a.Transform.Position = new Vector3(10, 0, 0);
        a.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var b = SceneObject.Create("b");
        b.Transform.Position = new Vector3(1, 2, 3);
        b.Transform.SetParent(a.Transform);
        // The world place stays, so the local one has to change. Under a parent at (10, 0, 0)
        // turned 90° about Y it works out at (-3, 2, -9).
        AssertNear(new Vector3(1, 2, 3), b.Transform.Position);
        b.Transform.SetParent(null);
        AssertNear(new Vector3(1, 2, 3), b.Transform.Position);
        b.Transform.LookAt(new Vector3(1, 2, 10));
        AssertNear(Vector3.UnitZ, b.Transform.Forward);
        b.Transform.LookAt(new Vector3(-5, 2, 3));
        AssertNear(-Vector3.UnitX, b.Transform.Forward);
        // A transform can't become its own ancestor. Since b was detached above, a has no children
        // left and the expression picks a itself.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(a.Transform.Children.Count > 0 ? a.Transform.Children[0] : a.Transform));
    }

    /// <summary>
    /// Compares by distance, because turning a point into a parent's space and back leaves small
    /// rounding errors that exact equality would reject.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
