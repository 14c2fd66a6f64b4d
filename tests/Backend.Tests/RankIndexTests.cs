/*
 * Tests the in-memory ranking parts against references simple enough to trust by reading. The
 * order-statistic tree runs beside a sorted list that takes the same adds and removes, so each
 * answer has a known right value. The memory index is loaded, written to, pruned and asked for
 * places worked out by hand, and the byte comparison of account ids is checked on chosen pairs.
 */
using RingClash.Backend.Ranking;

namespace RingClash.Backend.Tests;

public sealed class RankIndexTests
{
    static CancellationToken Ct => TestContext.Current.CancellationToken;

    /// <summary>Random adds and removes, checked after each against a sorted list; enough keys for three levels of nodes.</summary>
    [Theory]
    [InlineData("random", 1)]
    [InlineData("rising then random removals", 2)]
    [InlineData("falling", 3)]
    public void The_tree_counts_the_keys_before_any_key_as_a_sorted_list_does(string shape, int seed)
    {
        // A fixed seed per shape makes a failing run repeat with the same keys in the same order.
        var random = new Random(seed);
        var tree = new OrderStatisticTree<int>();
        var sorted = new List<int>();
        void Add(int key)
        {
            // BinarySearch gives the complement of the insertion point for a missing key: with [3,
            // 7] and key 5 it returns ~1, which is -2, so the key goes in at index 1. A negative
            // result is therefore exactly when Add must report true.
            var at = sorted.BinarySearch(key);
            Assert.Equal(at < 0, tree.Add(key));
            if (at < 0)
                sorted.Insert(~at, key);
        }
        void Remove(int key)
        {
            var at = sorted.BinarySearch(key);
            Assert.Equal(at >= 0, tree.Remove(key));
            if (at >= 0)
                sorted.RemoveAt(at);
        }
        void Check(int probe)
        {
            var at = sorted.BinarySearch(probe);
            // Found or not, the list index equals the number of smaller keys, which is what
            // CountBefore must return.
            Assert.Equal(at >= 0 ? at : ~at, tree.CountBefore(probe));
            Assert.Equal(sorted.Count, tree.Count);
        }

        const int Keys = 20_000;
        if (shape == "random")
        {
            for (var i = 0; i < 60_000; i++)
            {
                var key = random.Next(Keys);
                if (random.Next(3) == 0)
                    Remove(key);
                else
                    Add(key);
                Check(random.Next(-1, Keys + 1));
            }
        }
        else
        {
            // Rising adds 0 to 19,999 and falling adds 20,000 down to 1, so each shape leaves one
            // key of 0 to 20,000 out.
            for (var i = 0; i < Keys; i++)
                Add(shape == "falling" ? Keys - i : i);
            for (var i = 0; i < 200; i++)
                Check(random.Next(-1, Keys + 2));
            // Covers 0 to 20,000, so the one key never added is removed too and must make Remove
            // return false.
            foreach (var key in Enumerable.Range(0, Keys + 1).OrderBy(_ => random.Next()))
            {
                Remove(key);
                if (key % 97 == 0)
                    Check(random.Next(-1, Keys + 1));
            }
            Assert.Equal(0, tree.Count);
        }
        Assert.Equal(sorted, tree.InOrder());
    }

    [Fact]
    public async Task The_memory_index_keeps_each_accounts_best_entry_whatever_order_writes_arrive_in()
    {
        await using var index = new MemoryRankIndex();
        var total = new RankGroup("g", "r", -1);
        var day = total with { Period = 20_000 };
        await index.LoadAsync(_ => Rows([new(total, new(90, 1, "a")), new(total, new(50, 2, "b")), new(day, new(10, 3, "b"))]), Ct);

        // c ties with b later; b's better write arrives after a stale one of its own.
        await index.ApplyAsync([new(total, new(50, 4, "c")), new(total, new(95, 6, "b")), new(total, new(60, 5, "b"))], Ct);

        // Leaves the version out, so places compare by key and count alone.
        async Task<(RankKey, long)?> Place(RankGroup group, string account) =>
            await index.FindAsync(group, account, Ct) is { } place ? (place.Key, place.Ahead) : null;
        Assert.Equal((new RankKey(95, 6, "b"), 0), await Place(total, "b"));
        Assert.Equal((new RankKey(90, 1, "a"), 1), await Place(total, "a"));
        Assert.Equal((new RankKey(50, 4, "c"), 2), await Place(total, "c"));
        Assert.Equal((new RankKey(10, 3, "b"), 0), await Place(day, "b"));
        Assert.Null(await Place(total, "nobody"));

        // Any write to a ranking, even one that keeps every place, moves its version; other rankings keep theirs.
        var before = (await index.FindAsync(total, "a", Ct))!.Value.Version;
        var dayBefore = (await index.FindAsync(day, "b", Ct))!.Value.Version;
        // 10 is below c's 50, so no place changes, yet the version must.
        await index.ApplyAsync([new(total, new(10, 9, "c"))], Ct);
        Assert.NotEqual(before, (await index.FindAsync(total, "a", Ct))!.Value.Version);
        Assert.Equal(dayBefore, (await index.FindAsync(day, "b", Ct))!.Value.Version);

        await index.RemoveAsync(total, "b", Ct);
        Assert.Equal(0, (await Place(total, "a"))?.Item2);
        Assert.Null(await Place(total, "b"));

        // Day 20,000 goes, but the total's period of -1 must stay although it is also below
        // 20,001. The two entries left are a and c.
        await index.DropDaysBeforeAsync(20_001, Ct);
        Assert.Null(await Place(day, "b"));
        Assert.Equal(2, index.Count);
    }

    /// <summary>
    /// In UTF-8, U+FFFD starts with byte EF and U+1F600 with F0, and é starts with C3, above z at
    /// 7A. Only the sign of the result is compared.
    /// </summary>
    [Theory]
    [InlineData("a", "b", -1)]
    [InlineData("ab", "a", 1)]
    [InlineData("\uFFFD", "\U0001F600", -1)] // UTF-16 puts the surrogate first; UTF-8 bytes do not
    [InlineData("é", "z", 1)]
    public void Account_ids_compare_as_their_utf8_bytes(string a, string b, int expected) =>
        Assert.Equal(expected, Math.Sign(RankKey.CompareBytes(a, b)));

    static async IAsyncEnumerable<RankedScore> Rows(RankedScore[] rows)
    {
        foreach (var row in rows)
            yield return row;
        await Task.CompletedTask;
    }
}
