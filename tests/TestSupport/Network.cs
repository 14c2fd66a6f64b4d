using RingClash.Game.Net;

namespace RingClash.TestSupport;

/// <summary>Lets the threaded requests of one test end before the next test's world starts.</summary>
public static class Network
{
    /// <summary>
    /// Waits (bounded) until no threaded request is in flight, so none of them hands a late answer
    /// or error line to the world of a later test.
    /// </summary>
    public static void Settle() => SpinWait.SpinUntil(() => HttpUtils.InFlight == 0, TimeSpan.FromSeconds(15));
}
