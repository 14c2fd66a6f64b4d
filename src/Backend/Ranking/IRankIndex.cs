namespace RingClash.Backend.Ranking;

/// <summary>
/// An ordered copy of every ranking's (score, sequence, account) that answers a place in O(log n).
/// The SQL store stays the truth: it fills the index at start and hands it each accepted write after
/// the write has committed. An index that cannot answer exactly says so, and the store counts in SQL.
/// </summary>
public interface IRankIndex : IAsyncDisposable
{
    /// <summary>The longest list a version covers: a change below these places leaves the version as it was.</summary>
    const int ListedPlaces = 100;

    /// <summary>What the index is, for the start-up line: never a password.</summary>
    string Description { get; }

    /// <summary>Fills the index from the store's rows; the index may read them again later to repair itself.</summary>
    Task LoadAsync(Func<CancellationToken, IAsyncEnumerable<RankedScore>> rows, CancellationToken ct);

    /// <summary>
    /// The rows as stored after committed writes. An entry only replaces an account's entry it ranks
    /// ahead of. False when the index could not take them (it then says so and repairs itself).
    /// </summary>
    ValueTask<bool> ApplyAsync(IReadOnlyList<RankedScore> rows, CancellationToken ct);

    /// <summary>The account's entry and how many entries rank ahead of it; null when the index holds none (or cannot say).</summary>
    ValueTask<RankPlace?> FindAsync(RankGroup group, string account, CancellationToken ct);

    /// <summary>Takes an account's entry out of a ranking; false as for <see cref="ApplyAsync"/>.</summary>
    ValueTask<bool> RemoveAsync(RankGroup group, string account, CancellationToken ct);

    /// <summary>Forgets the daily rankings of days before <paramref name="day"/>.</summary>
    ValueTask DropDaysBeforeAsync(long day, CancellationToken ct);
}

/// <param name="Ahead">Entries that rank ahead of <paramref name="Key"/>: the place is one more.</param>
/// <param name="Version">
/// Changes whenever an entry among the ranking's first <see cref="IRankIndex.ListedPlaces"/> does
/// (one that enters, leaves, moves or is written again there): a list of at most that many read
/// after this version was seen serves again as long as the version stays, whatever is written below it.
/// </param>
public readonly record struct RankPlace(RankKey Key, long Ahead, RankVersion Version);

/// <param name="Epoch">Which filling of the index: counts restart with a new one.</param>
/// <param name="Count">Changes to the ranking within the epoch.</param>
public readonly record struct RankVersion(long Epoch, long Count);
