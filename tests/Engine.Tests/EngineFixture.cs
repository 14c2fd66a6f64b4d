using RingClash.Engine;
using Xunit;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace RingClash.Engine.Tests;

/// <summary>A fresh engine in its own temporary data folder for each test.</summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest()
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "ringclash-engine-" + Guid.NewGuid().ToString("N"));
        Log.ToConsole = false;
        // The error counters are process-wide: a test that counts errors sees only its own.
        Log.ResetCounters();
        EngineRuntime.Reset(DataFolder);
        Host = new HeadlessHost();
        Logs = Log.Capture();
    }

    protected string DataFolder { get; }

    protected HeadlessHost Host { get; }

    protected LogCapture Logs { get; }

    public void Dispose()
    {
        Logs.Dispose();
        EngineRuntime.Reset(Path.GetTempPath());
        try { Directory.Delete(DataFolder, recursive: true); }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}

/// <summary>Records hook calls in order, as "hook" or "hook@frame".</summary>
public class Recorder : Behaviour
{
    public readonly List<string> Calls = [];

    protected internal override void OnCreated() => Calls.Add("created");
    protected internal override void OnShown() => Calls.Add("shown");
    protected internal override void OnFirstFrame() => Calls.Add("first@" + Clock.Frame);
    protected internal override void OnPhysicsStep() => Calls.Add("step");
    protected internal override void OnFrame() => Calls.Add("frame@" + Clock.Frame);
    protected internal override void OnHidden() => Calls.Add("hidden");
    protected internal override void OnDestroying() => Calls.Add("destroying");
}
