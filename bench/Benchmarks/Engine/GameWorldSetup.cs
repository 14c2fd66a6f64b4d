using RingClash.Engine;
using RingClash.Game.Content;

namespace RingClash.Benchmarks.Engine;

/// <summary>A fresh engine with the game's scenes and templates registered, as the app starts it.</summary>
static class GameWorldSetup
{
    public static string Start(string name)
    {
        Log.ToConsole = false;
        var folder = Path.Combine(Path.GetTempPath(), "ringclash-bench-" + name);
        EngineRuntime.Reset(folder, seed: 1);
        GameContent.Register();
        return folder;
    }

    /// <summary>
    /// Runs <paramref name="round"/> until the hot code has been recompiled by the runtime's
    /// optimising tier, which happens in the background a little after it became hot.
    /// </summary>
    public static void WarmUp(Action round)
    {
        for (var pass = 0; pass < 3; pass++)
        {
            for (var i = 0; i < 5; i++) round();
            Thread.Sleep(300);
        }
    }
}
