using System.Diagnostics;
using RingClash.Engine;
using RingClash.Game.Battle;
using RingClash.Game.Net;
using RingClash.TestSupport;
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
        // The start-up requests answer on the main thread, which allocates by nature: the start
        // screen waits for all of them, however long a busy machine takes, so none lands in the frames measured.
        Assert.True(world.Host.RunUntil(() =>
        {
            Thread.Sleep(1);
            return HttpUtils.InFlight == 0 && !SDKBundleUpdate.Instance.IsRunning;
        }, 60_000));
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

    [Fact]
    public void A_whole_cycle_allocates_only_in_frames_that_start_something()
    {
        using var world = new GameWorld(seed: 4);
        world.LoadGame();
        world.ClickStart();
        // The third cycle: the first two have filled the pools of waits, voices and effects.
        for (var cycle = 0; cycle < 2; cycle++)
        {
            Assert.True(world.Host.RunUntil(() => world.Game.gameStatus == gameStatus.Idle, 900));
            Assert.True(world.Host.RunUntil(() => world.Game.gameStatus == gameStatus.Rotate, 900));
        }
        // The start-up download of resources answers on the main thread when the loopback backend
        // replies; the cycle measured comes after it.
        var settle = Stopwatch.StartNew();
        while (SDKBundleUpdate.Instance.IsRunning && settle.Elapsed < TimeSpan.FromMinutes(1))
        {
            world.Host.Frame();
            Thread.Sleep(1);
        }
        Assert.False(SDKBundleUpdate.Instance.IsRunning);
        Assert.True(world.Host.RunUntil(() => world.Game.gameStatus == gameStatus.Rotate, 900));
        Assert.True(world.Host.RunUntil(() => world.Game.gameStatus == gameStatus.Idle, 900));
        var sounds = Mixer.Started;
        var measured = 0;
        var allocating = new List<string>();
        // Through the doors, the duels, the countdown's show and its tick, the markers and labels of the rotate phase.
        for (var frame = 0; frame < 900 && world.Game.gameStatus != gameStatus.Result; frame++)
        {
            // Starts, and answers of requests run on the main thread, allocate by nature.
            var starts = Starts();
            var state = world.Game.gameStatus;
            var before = GC.GetAllocatedBytesForCurrentThread();
            world.Host.Frame();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (Starts() != starts) continue;
            measured++;
            if (bytes > 0) allocating.Add($"frame {frame} ({state}): {bytes} B");
        }
        Assert.True(measured > 500, $"only {measured} frames without starts");
        Assert.True(Mixer.Started > sounds, "the cycle played sounds");
        Assert.Empty(allocating);
    }

    static long Starts() => World.RoutinesStarted + World.ObjectsCreated + Scenes.LoadsRequested + UFThreadLoom.ActionsRun;
}
