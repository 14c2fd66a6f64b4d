using System.Diagnostics;
using System.Globalization;
using RingClash.Engine;
using RingClash.Game.Net;
using RingClash.TestSupport;
using Xunit;

namespace RingClash.Game.Tests.Net;

/// <summary>
/// Network tests: a world without the game's content (no dispatcher made yet, default settings), a
/// log capture, servers that end with the test, and waits for worker threads.
/// </summary>
public abstract class NetWorld : IDisposable
{
    static readonly TimeSpan Patience = TimeSpan.FromMinutes(1);

    readonly GameWorld _world = new(content: false);
    readonly List<IDisposable> _owned = [];

    protected NetWorld() => Lines = Log.Capture();

    protected string Folder => _world.Folder;

    protected LogCapture Lines { get; }

    protected HeadlessHost Host => _world.Host;

    /// <summary>Disposed when the test ends (servers), before the world is left.</summary>
    protected T Own<T>(T disposable) where T : IDisposable
    {
        _owned.Add(disposable);
        return disposable;
    }

    /// <summary>Points the account or parameter settings at a loopback server.</summary>
    protected static void UseServer(string hostSetting, string portSetting, string baseUrl)
    {
        var uri = new Uri(baseUrl);
        Settings.Current.Set(hostSetting, uri.Host);
        Settings.Current.Set(portSetting, uri.Port.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Runs frames, giving worker threads a moment between them, until the condition holds.</summary>
    protected void FramesUntil(Func<bool> condition, string what)
    {
        var wall = Stopwatch.StartNew();
        var held = Host.RunUntil(() =>
        {
            if (condition()) return true;
            Thread.Sleep(1);
            return wall.Elapsed > Patience;
        }, int.MaxValue) && condition();
        Assert.True(held, "Timed out waiting for " + what + ".");
    }

    /// <summary>Waits without running frames (for work that happens on worker threads alone).</summary>
    protected static void WaitFor(Func<bool> condition, string what) =>
        Assert.True(SpinWait.SpinUntil(condition, Patience), "Timed out waiting for " + what + ".");

    public void Dispose()
    {
        foreach (var d in _owned) d.Dispose();
        Lines.Dispose();
        _world.Dispose();
        GC.SuppressFinalize(this);
    }
}
