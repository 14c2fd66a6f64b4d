namespace RingClash.Backend.Ranking;

/// <summary>
/// A rank index that outlives the backend's process and is shared by several backends. A backend
/// killed between a commit and the index's update would leave it stale for every one of them, so the
/// store journals each write's keys in the write's own transaction and replays what was never applied.
/// </summary>
public interface ISharedRankIndex : IRankIndex
{
    /// <summary>
    /// Sets each account's entry to exactly the one given, or takes it out where none is given, even
    /// when the index holds a better one: the store read these as the truth. False when the index
    /// could not take them.
    /// </summary>
    ValueTask<bool> ReplaceAsync(IReadOnlyList<StoredEntry> entries, CancellationToken ct);
}

/// <summary>An account's entry in one ranking as the store holds it now; no key when the store holds none.</summary>
public readonly record struct StoredEntry(RankGroup Group, string Account, RankKey? Key);
