using RingClash.Engine;
using RingClash.Engine.Desktop;

namespace RingClash.App;

/// <summary>What drives the frames of a run: the headless host or the window.</summary>
public interface IFrameLoop
{
    /// <summary>Frames run so far.</summary>
    long FramesRun { get; }

    /// <summary>Runs frames while <paramref name="beforeFrame"/> (called before each frame) returns true.</summary>
    void Run(Func<bool> beforeFrame);
}

/// <summary>
/// The headless host at a fixed frame delta, as fast as the processor allows or at the wall
/// clock's pace; it counts the heap bytes each frame allocates.
/// </summary>
public sealed class HeadlessLoop(HeadlessHost host) : IFrameLoop
{
    public long FramesRun => host.FramesRun;

    public FrameAllocations Allocations { get; } = new();

    public void Run(Func<bool> beforeFrame)
    {
        while (beforeFrame())
        {
            var starts = Starts();
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Frame();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Allocations.Add(bytes, Starts() != starts);
        }
    }

    /// <summary>Routines, scene objects and scene loads started so far: a frame that starts one may allocate.</summary>
    static long Starts() => World.ObjectsCreated + World.RoutinesStarted + Scenes.LoadsRequested;
}

/// <summary>The native window; its frame times are kept for the report.</summary>
public sealed class WindowLoop(DesktopOptions options) : IFrameLoop
{
    readonly DesktopHost _host = new();

    public long FramesRun => _host.FramesRun;

    public FrameStats? Stats { get; private set; }

    public void Run(Func<bool> beforeFrame)
    {
        options.BeforeFrame = () =>
        {
            if (!beforeFrame()) Engine.App.Quit();
        };
        Stats = _host.Run(options);
    }
}
