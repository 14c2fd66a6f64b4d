/*
 * Checks an effect script that hides its object after a set time or at the end of a fall. Make
 * builds the object hidden, each test shows it to start the behaviour, and the GameWorld host
 * advances the frames.
 */
using System.Numerics;
using RingClash.Engine;
using RingClash.Game.Shell;
using RingClash.TestSupport;
using Xunit;

namespace RingClash.Game.Tests.Shell;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which keeps tests of this shared world
/// apart.
/// </summary>
[Collection(nameof(GameWorld))]
public sealed class UniversalScriptTests : IDisposable
{
    readonly GameWorld _w = new();

    public void Dispose() => _w.Dispose();

    static UniversalScript Make(float time, Vector3 at = default)
    {
        var obj = SceneObject.Create("Effect");
        obj.Transform.LocalPosition = at;
        // Hidden before the script is added, so the time is already set when the object is first
        // shown.
        obj.Hide();
        var script = obj.AddComponent<UniversalScript>();
        script.time = time;
        return script;
    }

    [Fact]
    public void An_object_hides_itself_its_time_after_each_time_it_is_shown()
    {
        var script = Make(3f);
        var obj = script.SceneObject;
        // The second round proves that showing again restarts the full wait.
        for (var round = 0; round < 2; round++)
        {
            obj.Show();
            _w.Host.RunSeconds(2.9f);
            Assert.True(obj.ShownSelf);
            _w.Host.RunSeconds(0.15f);
            Assert.False(obj.ShownSelf);
        }
    }

    [Fact]
    public void With_no_time_it_stays_shown()
    {
        var script = Make(0f);
        script.SceneObject.Show();
        _w.Host.RunSeconds(10f);
        Assert.True(script.SceneObject.ShownSelf);
    }

    [Fact]
    public void A_drop_falls_by_at_least_two_units_at_one_a_second_then_hides()
    {
        var script = Make(0f, new Vector3(0f, 10f, 0f));
        script.SceneObject.Show();
        _w.Host.Frame();
        script.Drop();
        // The first step moves at once.
        Assert.True(script.Transform.Position.Y < 10f);
        _w.Host.RunSeconds(1f);
        Assert.Equal(9f, script.Transform.Position.Y, 0.05f);
        Assert.True(_w.Host.RunUntil(() => !script.SceneObject.ShownSelf, 120));
        // The fall ends on the first step at or past two units, so a small overshoot is allowed.
        Assert.InRange(10f - script.Transform.Position.Y, 2f, 2.03f);
    }

    [Fact]
    public void A_timed_hide_ends_a_drop_with_it()
    {
        var script = Make(0.5f, new Vector3(0f, 10f, 0f));
        script.SceneObject.Show();
        script.Drop();
        _w.Host.RunSeconds(1f);
        Assert.False(script.SceneObject.ShownSelf);
        var y = script.Transform.Position.Y;
        Assert.InRange(10f - y, 0.45f, 0.6f);
        _w.Host.RunSeconds(1f);
        // Exact equality shows that hiding stopped the movement too.
        Assert.Equal(y, script.Transform.Position.Y);
    }
}
