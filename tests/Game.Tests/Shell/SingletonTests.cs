/*
 * Checks the Singleton base class through four small components. Reading Instance returns the
 * stored component if it is live, otherwise finds one on a shown object, and otherwise creates one
 * on a new object named after the class; a found or created one is marked to survive scene
 * changes. Probe covers the plain path, SelfStoring fills the stored field itself, Fragile fails
 * in its constructor and HookThrows in its creation hook. Place and LoadAnotherScene prepare the
 * scene for these cases.
 */
using RingClash.Engine;
using RingClash.Game.Shell;
using RingClash.TestSupport;
using Xunit;

namespace RingClash.Game.Tests.Shell;

public sealed class Probe : Singleton<Probe>;

/// <summary>Stores itself when created, as the facade does.</summary>
public sealed class SelfStoring : Singleton<SelfStoring>
{
    /// <summary>
    /// Runs while the component is being added, so the stored field is already set when Instance is
    /// first read.
    /// </summary>
    protected override void OnCreated() => _Instance = this;
}

/// <summary>Its construction fails while <see cref="Fail"/> is set.</summary>
public sealed class Fragile : Singleton<Fragile>
{
    /// <summary>
    /// Volatile because the constructor may read it on another thread than the test that sets it.
    /// </summary>
    public static volatile bool Fail;

    public Fragile()
    {
        if (Fail) throw new InvalidOperationException("construction refused");
    }
}

public sealed class HookThrows : Singleton<HookThrows>
{
    protected override void OnCreated() => throw new InvalidOperationException("hook refused");
}

[Collection(nameof(GameWorld))]
public sealed class SingletonTests : IDisposable
{
    readonly GameWorld _world = new(content: false);

    public void Dispose()
    {
        // Static, so without this a test that stops halfway would leave construction failing for
        // later tests.
        Fragile.Fail = false;
        _world.Dispose();
    }

    static Probe Place(string name, bool shown = true)
    {
        var obj = SceneObject.Create(name);
        // Visibility is set before the component is added, so a hidden probe is not on a shown
        // object at any moment.
        obj.SetShown(shown);
        return obj.AddComponent<Probe>();
    }

    // Two scenes so that a load shows what survives it.
    void LoadAnotherScene()
    {
        Engine.Scenes.Register("One", () => { });
        Engine.Scenes.Register("Two", () => { });
        // The load is only requested here; the frame that follows carries it out.
        Engine.Scenes.LoadAsync("Two");
        _world.Host.Frame();
    }

    [Fact]
    public void A_placed_component_is_returned_keeps_its_name_and_survives_scene_changes()
    {
        var placed = Place("Rating holder");
        // Taken before Instance is read, so an equal count afterwards proves that the placed
        // component was used and nothing created.
        var before = World.ObjectCount;

        Assert.Same(placed, Probe.Instance);
        Assert.Equal(before, World.ObjectCount);
        Assert.Equal("Rating holder", placed.SceneObject.Name);
        LoadAnotherScene();
        Assert.True(placed.IsLive());
        Assert.Same(placed, Probe.Instance);
    }

    [Fact]
    public void A_missing_component_is_created_on_an_object_named_after_the_class()
    {
        var created = Probe.Instance;

        Assert.Equal("Probe", created.SceneObject.Name);
        Assert.Equal(1, World.ObjectCount);
        Assert.Same(created, Probe.Instance);
        LoadAnotherScene();
        Assert.True(created.IsLive());
        Assert.Same(created, Probe.Instance);
        Assert.Equal(1, World.ObjectCount);
    }

    [Fact]
    public void A_component_on_a_hidden_object_is_not_found()
    {
        var hidden = Place("Hidden", shown: false);

        var instance = Probe.Instance;

        Assert.NotSame(hidden, instance);
        Assert.Equal("Probe", instance.SceneObject.Name);
        // The hidden component was passed over entirely, so it was not marked to survive either.
        Assert.False(hidden.SceneObject.SurvivesSceneChanges);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_destroyed_instance_is_replaced(bool anotherPlaced)
    {
        var first = Probe.Instance;
        // Placed after the first read, so that first is the created instance and "Other" is merely
        // a candidate for its replacement.
        var other = anotherPlaced ? Place("Other") : null;
        first.SceneObject.Destroy();
        _world.Host.Frame();

        var next = Probe.Instance;

        Assert.True(next.IsLive());
        Assert.NotSame(first, next);
        if (other is not null) Assert.Same(other, next);
        else Assert.Equal("Probe", next.SceneObject.Name);
        Assert.True(next.SceneObject.SurvivesSceneChanges);
    }

    [Fact]
    public void Of_two_placed_components_one_is_returned_and_the_other_left_alone()
    {
        var a = Place("A");
        var b = Place("B");

        var instance = Probe.Instance;
        // Which of the two is found is left open, so the test works out the other one from the
        // result.
        var other = instance == a ? b : a;

        Assert.True(instance == a || instance == b);
        Assert.Equal(2, World.ObjectCount);
        Assert.False(other.SceneObject.SurvivesSceneChanges);
        _world.Host.RunFrames(3);
        Assert.True(other.IsLive());
        Assert.Same(instance, Probe.Instance);
    }

    [Fact]
    public void A_class_that_stores_itself_is_returned_without_search_creation_or_marking()
    {
        // Hidden, so a search would not find it and the getter would have to create another.
        var obj = SceneObject.Create("Own");
        obj.Hide();
        var own = obj.AddComponent<SelfStoring>();

        Assert.Same(own, SelfStoring.Instance);
        Assert.Equal(1, World.ObjectCount);
        // The marking belongs to the find and create paths, so a class that stores itself has to
        // see to its own survival.
        Assert.False(obj.SurvivesSceneChanges);
    }

    [Fact]
    public void A_failed_creation_reaches_the_caller_and_releases_the_lock()
    {
        Fragile.Fail = true;
        // Accepts any exception type, so the constructor's exception may arrive wrapped in
        // another.
        Assert.ThrowsAny<Exception>(() => Fragile.Instance);

        // The lock is re-entrant, so only another thread shows that it was released.
        Fragile.Fail = false;
        Fragile? second = null;
        // A background thread does not keep the process alive if it hangs, and the timed Join
        // turns a lock that is still held into a failed assertion.
        var reader = new Thread(() => second = Fragile.Instance) { IsBackground = true };
        reader.Start();
        Assert.True(reader.Join(TimeSpan.FromMinutes(1)), "the second reader is still waiting for the lock");
        Assert.True(second.IsLive());
        // Shows that the earlier failure left nothing half-made behind: the retry runs the normal
        // creation path, marking included.
        Assert.True(second!.SceneObject.SurvivesSceneChanges);
    }

    [Fact]
    public void A_creation_hook_that_throws_is_logged_and_the_component_still_returned()
    {
        using var log = Log.Capture();

        var instance = HookThrows.Instance;

        Assert.True(instance.IsLive());
        Assert.Equal("HookThrows", instance.SceneObject.Name);
        Assert.True(log.Contains("hook refused"));
        // Unlike a failing constructor, a failing hook leaves a usable component, which stays
        // stored and is not created again on the next read.
        Assert.Same(instance, HookThrows.Instance);
    }
}
