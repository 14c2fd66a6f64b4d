namespace RingClash.Backend.Operations;

/// <summary>The events of the lines the program writes itself, around the logged ones (see <see cref="BackendLog"/>).</summary>
internal static class Events
{
    public static readonly EventId Started = new(12, "started");
    public static readonly EventId ConsoleOffLoopback = new(13, "console_off_loopback");
    public static readonly EventId Stopping = new(14, "stopping");
}
