/*
 * Checks how ObjectPool hands out, takes back and forgets scene objects. GetObj by name copies the
 * template registered under "Prefabs/" plus that name, or reuses a recycled copy; GetObj with an
 * object makes that object the template for its name. RecycleObj hides a copy and files it in a
 * free list for its name, and ResetPool drops the lists and what is known about templates. Tests
 * tell reuse from a new copy by object identity.
 */
using System.Numerics;
using RingClash.Engine;
using RingClash.Game.Shell;
using RingClash.TestSupport;
using Xunit;

namespace RingClash.Game.Tests.Shell;

[Collection(nameof(GameWorld))]
public sealed class ObjectPoolTests : IDisposable
{
    readonly GameWorld _w = new();
    readonly ObjectPool _pool = ObjectPool.GetInstance();

    /// <summary>
    /// The position differs from zero on every axis, so tests can see whether a copy keeps the
    /// template's place.
    /// </summary>
    public ObjectPoolTests() => Templates.Register("Prefabs/Coin", () =>
    {
        var coin = SceneObject.Create("Coin");
        coin.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        return coin;
    });

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_recycled_copy_comes_back_shown_and_copies_are_named_as_requested()
    {
        var a = _pool.GetObj("Coin", null);
        Assert.Equal("Coin", a.Name);
        Assert.Equal(new Vector3(1f, 2f, 3f), a.Transform.Position);
        // Counted after the first copy exists, so an unchanged count later proves that the second
        // request created nothing.
        var objects = World.ObjectCount;
        _pool.RecycleObj(a);
        Assert.False(a.ShownSelf);
        Assert.Same(a, _pool.GetObj("Coin", null));
        Assert.True(a.ShownSelf);
        Assert.Equal(objects, World.ObjectCount);
        Assert.Same(ObjectPool.GetInstance(), _pool);
    }

    [Fact]
    public void Recycled_copies_come_back_oldest_first()
    {
        var a = _pool.GetObj("Coin", null);
        var b = _pool.GetObj("Coin", null);
        _pool.RecycleObj(a);
        _pool.RecycleObj(b);
        Assert.Same(a, _pool.GetObj("Coin", null));
        Assert.Same(b, _pool.GetObj("Coin", null));
        // Both recycled copies are in use again, so the free list is empty and a new copy has to
        // be made.
        Assert.NotSame(a, _pool.GetObj("Coin", null));
    }

    [Fact]
    public void A_new_copy_goes_under_the_parent_but_a_reused_one_stays_where_it_was()
    {
        var first = SceneObject.Create("First");
        first.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
        var second = SceneObject.Create("Second");
        var copy = _pool.GetObj("Coin", first.Transform);
        Assert.Same(first.Transform, copy.Transform.Parent);
        // The template's position is kept in world space. Under a parent at (10, 0, 0) the copy
        // still stands at (1, 2, 3), not at (11, 2, 3).
        Assert.Equal(new Vector3(1f, 2f, 3f), copy.Transform.Position);
        _pool.RecycleObj(copy);
        // The parent argument counts only when a copy is made, so a caller that needs the new
        // parent must move a reused copy itself.
        Assert.Same(first.Transform, _pool.GetObj("Coin", second.Transform).Transform.Parent);
    }

    [Fact]
    public void After_a_reset_a_request_makes_a_new_copy()
    {
        var a = _pool.GetObj("Coin", null);
        _pool.RecycleObj(a);
        _pool.ResetPool();
        var b = _pool.GetObj("Coin", null);
        Assert.NotSame(a, b);
        // The reset forgets the recycled copy but leaves it hidden as it was.
        Assert.False(a.ShownSelf);
    }

    [Fact]
    public void An_object_becomes_the_template_of_its_name()
    {
        var original = SceneObject.Create("Gem");
        var copy = _pool.GetObj(original);
        Assert.Equal("Gem", copy.Name);
        Assert.NotSame(original, copy);
        // A later object of the same name is copied from the first one registered.
        var other = SceneObject.Create("Gem");
        // Serves as a marker: a copy without this component must come from the first "Gem".
        other.AddComponent<UniversalScript>();
        Assert.Null(_pool.GetObj(other).GetComponent<UniversalScript>());
    }

    [Fact]
    public void A_copy_of_a_parented_object_stands_where_the_object_stands_in_the_world()
    {
        var stand = SceneObject.Create("Stand");
        stand.Transform.LocalPosition = new Vector3(10f, 1f, -4f);
        stand.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var gem = SceneObject.Create("Gem", stand.Transform);
        gem.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        gem.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 6f);

        var copy = _pool.GetObj(gem);

        Assert.Null(copy.Transform.Parent);
        Assert.True(Vector3.Distance(gem.Transform.Position, copy.Transform.Position) < 1e-5f);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(gem.Transform.Rotation, copy.Transform.Rotation)) > 0.99999f);
        // The quarter turn about Y takes (1, 2, 3) to (3, 2, -1), and adding the stand's (10, 1,
        // -4) gives (13, 3, -5).
        Assert.True(Vector3.Distance(new Vector3(13f, 3f, -5f), copy.Transform.Position) < 1e-5f);
    }

    [Fact]
    public void Destroyed_copies_at_the_head_of_a_free_list_are_dropped()
    {
        var gone = _pool.GetObj("Coin", null);
        _pool.RecycleObj(gone);
        gone.Destroy();
        // Lets the destruction take effect, so the free list now starts with a dead entry.
        _w.Host.Frame();
        var fresh = _pool.GetObj("Coin", null);
        Assert.NotSame(gone, fresh);
        // The dead entry no longer blocks reuse.
        _pool.RecycleObj(fresh);
        Assert.Same(fresh, _pool.GetObj("Coin", null));
        // Nothing destroyed or missing is filed.
        _pool.RecycleObj(gone);
        _pool.RecycleObj(null);
        Assert.NotSame(gone, _pool.GetObj("Coin", null));
    }

    [Fact]
    public void A_name_without_a_template_fails_every_time_until_a_reset()
    {
        using var log = Log.Capture();
        Assert.Throws<ArgumentNullException>(() => _pool.GetObj("Nothing", null));
        Assert.Throws<ArgumentNullException>(() => _pool.GetObj("Nothing", null));
        // Two failures but one message: the pool remembers the failed lookup and does not ask for
        // the template again.
        Assert.Equal(1, log.Count("No template at 'Prefabs/Nothing'"));
        Templates.Register("Prefabs/Nothing", () => SceneObject.Create("Nothing"));
        // Registering the template is not enough, because the remembered failure still answers
        // until ResetPool clears it.
        Assert.Throws<ArgumentNullException>(() => _pool.GetObj("Nothing", null));
        _pool.ResetPool();
        Assert.Equal("Nothing", _pool.GetObj("Nothing", null).Name);
    }
}
