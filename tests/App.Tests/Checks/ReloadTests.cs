/*
 * Reloads the game a hundred times through ReloadCheck and demands that object counts and memory
 * stay level once the first samples have settled.
 */
using RingClash.App.Checks;
using RingClash.Engine;
using RingClash.TestSupport;
using Xunit;

namespace RingClash.App.Tests.Checks;

[Collection(nameof(GameWorld))]
public sealed class ReloadTests
{
    [Fact]
    public void A_hundred_reloads_leave_heap_objects_and_survivors_flat()
    {
        using var world = new GameWorld();
        var check = new ReloadCheck();
        var passed = check.Run(world.Folder, 100, seed: 3);
        Assert.True(passed, string.Join(Environment.NewLine, check.Faults));
        Assert.Equal(100, check.Samples.Count);
        var settled = check.Samples.Skip(ReloadCheck.Settle).ToList();
        // Objects must match the first settled sample exactly, while memory may end up to
        // MemorySlack above it.
        Assert.All(settled, s => Assert.Equal(settled[0].Objects, s.Objects));
        Assert.InRange(settled[^1].MemoryBytes, 0, settled[0].MemoryBytes + ReloadCheck.MemorySlack);
        Assert.Equal(0, Log.ExceptionCount);
    }
}
