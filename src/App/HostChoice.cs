using RingClash.Engine;

namespace RingClash.App;

/// <summary>The one place that picks the host of a run.</summary>
public static class HostChoice
{
    /// <summary>The headless host; a run that asked for the window says in one line that it runs headless.</summary>
    public static HeadlessHost Choose(Options options, TextWriter output)
    {
        if (!options.Headless) output.WriteLine("The window host is not built yet; running headless.");
        return new HeadlessHost(realTime: options.RealTime);
    }
}
