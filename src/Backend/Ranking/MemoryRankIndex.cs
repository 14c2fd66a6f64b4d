using System.Collections.Concurrent;

namespace RingClash.Backend.Ranking;

/// <summary>
/// The rank index inside the backend's process: one order-statistic tree per ranking, with each
/// account's entry beside it. Right for one backend per database; several backends share a
/// <see cref="RedisRankIndex"/> instead, as each process sees only its own writes.
/// </summary>
public sealed class MemoryRankIndex : IRankIndex
{
    readonly ConcurrentDictionary<RankGroup, Board> _boards = new();

    // Versions of another index (one filled later, say) never pass for this one's.
    readonly long _epoch = Random.Shared.NextInt64();

    public string Description => "in-process rank index";

    /// <summary>Entries held, over all rankings.</summary>
    public long Count => _boards.Values.Sum(board => (long)board.Count);

    public async Task LoadAsync(Func<CancellationToken, IAsyncEnumerable<RankedScore>> rows, CancellationToken ct)
    {
        Board? board = null;
        await foreach (var row in rows(ct))
        {
            if (board is null || board.Group != row.Group)
                board = BoardOf(row.Group);
            board.Apply(row.Key);
        }
    }

    public ValueTask<bool> ApplyAsync(IReadOnlyList<RankedScore> rows, CancellationToken ct)
    {
        foreach (var row in rows)
            BoardOf(row.Group).Apply(row.Key);
        return ValueTask.FromResult(true);
    }

    public ValueTask<RankPlace?> FindAsync(RankGroup group, string account, CancellationToken ct) =>
        ValueTask.FromResult(_boards.TryGetValue(group, out var board) ? board.Find(account, _epoch) : null);

    public ValueTask<bool> RemoveAsync(RankGroup group, string account, CancellationToken ct)
    {
        if (_boards.TryGetValue(group, out var board))
            board.Remove(account);
        return ValueTask.FromResult(true);
    }

    public ValueTask DropDaysBeforeAsync(long day, CancellationToken ct)
    {
        foreach (var group in _boards.Keys)
            if (group.Period >= 0 && group.Period < day)
                _boards.TryRemove(group, out _);
        return ValueTask.CompletedTask;
    }

    public ValueTask DisposeAsync()
    {
        _boards.Clear();
        return ValueTask.CompletedTask;
    }

    Board BoardOf(RankGroup group) => _boards.GetOrAdd(group, static g => new Board(g));

    sealed class Board(RankGroup group)
    {
        readonly OrderStatisticTree<RankKey> _tree = new();
        readonly Dictionary<string, RankKey> _held = new(StringComparer.Ordinal);
        long _changes;

        public RankGroup Group => group;

        public int Count
        {
            get
            {
                lock (_tree)
                    return _tree.Count;
            }
        }

        public void Apply(RankKey key)
        {
            lock (_tree)
            {
                var listed = false;
                if (_held.TryGetValue(key.Account, out var old))
                {
                    // Even a write that keeps the place may have changed the name or head shown in the list.
                    listed = Listed(old);
                    // Writes committed in parallel may arrive out of order: the better entry is the later one.
                    if (key.CompareTo(old) >= 0)
                    {
                        if (listed)
                            _changes++;
                        return;
                    }
                    _tree.Remove(old);
                }
                _tree.Add(key);
                _held[key.Account] = key;
                if (listed || Listed(key))
                    _changes++;
            }
        }

        bool Listed(RankKey key) => _tree.CountBefore(key) < IRankIndex.ListedPlaces;

        public RankPlace? Find(string account, long epoch)
        {
            lock (_tree)
                return _held.TryGetValue(account, out var key) ? new RankPlace(key, _tree.CountBefore(key), new RankVersion(epoch, _changes)) : null;
        }

        public void Remove(string account)
        {
            lock (_tree)
            {
                if (_held.Remove(account, out var old))
                {
                    if (Listed(old))
                        _changes++;
                    _tree.Remove(old);
                }
            }
        }
    }
}
