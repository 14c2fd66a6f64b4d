using RingClash.Engine;
using RingClash.Game.Battle;
using RingClash.Game.Tests.Support;
using Xunit;

namespace RingClash.Game.Tests.Checks;

[Collection(nameof(GameWorld))]
public sealed class FrameAllocationTests
{
    [Fact]
    public void Frames_of_the_countdown_allocate_nothing_while_both_rings_turn()
    {
        using var world = new GameWorld(seed: 4);
        world.LoadGame();
        world.ClickStart();
        world.Host.PointerDown(640f, 560f);
        world.Host.PointerTo(700f, 560f);
        // The second countdown: the first cycle has filled the engine's pools of waits.
        Assert.True(world.Host.RunUntil(() => world.Game.gameStatus == gameStatus.Idle, 600));
        Assert.True(world.Host.RunUntil(() => world.Game.gameStatus == gameStatus.Rotate, 900));
        world.Host.RunFrames(30);
        var starts = World.RoutinesStarted + World.ObjectsCreated;
        var before = GC.GetAllocatedBytesForCurrentThread();
        world.Host.RunFrames(200);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(starts, World.RoutinesStarted + World.ObjectsCreated);
        Assert.Equal(gameStatus.Rotate, world.Game.gameStatus);
        Assert.Equal(0, bytes);
    }
}
