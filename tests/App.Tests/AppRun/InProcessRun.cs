using RingClash.Engine;
using RingClash.Game;
using RingClash.TestSupport;

namespace RingClash.App.Tests.AppRun;

/// <summary>One run of the game in this process, from a fresh process state, as the command line would start it.</summary>
internal static class InProcessRun
{
    public static RunReport Play(string dataFolder, int seed, Settings settings, IRunWatch? watch, params string[] args)
    {
        Network.Settle();
        GameStatics.Reset();
        Settings.Current = settings;
        Log.ToConsole = false;
        var options = Options.Parse(args);
        return new GameRun(options, TextWriter.Null, watch).Run(dataFolder, seed, Program.Loop(options));
    }
}
