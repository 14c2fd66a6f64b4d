using System.Collections.Concurrent;
using System.Diagnostics;

namespace RingClash.Backend.Operations;

/// <summary>
/// Says which errors to log: the first of a kind, then one a while later that carries how many more
/// of that kind came meanwhile. An outage that fails thousands of requests a second writes a few
/// lines, not thousands; the metrics count every one.
/// </summary>
internal sealed class RepeatedErrors(TimeSpan? window = null)
{
    const int MaxKinds = 10_000;

    readonly long _window = (long)((window ?? TimeSpan.FromSeconds(10)).TotalSeconds * Stopwatch.Frequency);
    readonly ConcurrentDictionary<string, Kind> _kinds = new(StringComparer.Ordinal);

    /// <summary>True when this error of <paramref name="kind"/> is to be logged; <paramref name="unlogged"/> is then how many went unlogged before it.</summary>
    public bool ShouldLog(string kind, out long unlogged)
    {
        // Kinds may name client addresses: many addresses start the count afresh rather than grow it without end.
        if (_kinds.Count >= MaxKinds)
            _kinds.Clear();
        var entry = _kinds.GetOrAdd(kind, _ => new Kind());
        var now = Stopwatch.GetTimestamp();
        lock (entry)
        {
            if (entry.LoggedAt != 0 && now - entry.LoggedAt < _window)
            {
                entry.Unlogged++;
                unlogged = 0;
                return false;
            }
            unlogged = entry.Unlogged;
            entry.Unlogged = 0;
            entry.LoggedAt = now;
            return true;
        }
    }

    sealed class Kind
    {
        public long LoggedAt;
        public long Unlogged;
    }
}
