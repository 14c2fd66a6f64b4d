using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging.Abstractions;
using RingClash.Backend.Ranking;
using StackExchange.Redis;

namespace RingClash.Backend.Tests;

/// <summary>The Redis index against sets a backend filled before it kept each entry's score in the held hash.</summary>
public sealed class RedisRankIndexTests : IAsyncLifetime
{
    static readonly RankGroup Group = new("1234567890", "normal", -1);

    readonly string _storeId = "test-" + Guid.NewGuid().ToString("N");
    ConnectionMultiplexer? _redis;

    public async ValueTask InitializeAsync()
    {
        if (StoreServers.Redis is { } redis)
            _redis = await ConnectionMultiplexer.ConnectAsync(redis);
    }

    public async ValueTask DisposeAsync()
    {
        if (_redis is null)
            return;
        var server = _redis.GetServers()[0];
        var keys = server.Keys(pattern: $"ringclash:{_storeId}:*").ToArray();
        if (keys.Length > 0)
            await _redis.GetDatabase().KeyDeleteAsync(keys);
        await _redis.DisposeAsync();
    }

    [Fact]
    public async Task Entries_held_as_a_bare_member_are_compared_by_their_stored_score_and_replaced_whole()
    {
        var redis = StoreServers.RequireRedis();
        await using var index = await RedisRankIndex.ConnectAsync(redis, _storeId, NullLogger.Instance);
        await index.LoadAsync(_ => AsyncEnumerable.Empty<RankedScore>(), CancellationToken.None);

        // Three accounts as the older format held them: the hash maps an account to its member alone.
        var db = _redis!.GetDatabase();
        var suffix = $"{Base64(Group.GameCode)}:{Base64(Group.RankName)}:-1";
        var (ranking, held) = ($"ringclash:{_storeId}:z:{suffix}", $"ringclash:{_storeId}:h:{suffix}");
        foreach (var (account, score, seq) in new[] { ("a", 50.0, 10L), ("b", 40.0, 11L), ("c", 30.0, 12L) })
        {
            await db.SortedSetAddAsync(ranking, Member(seq, account), -score);
            await db.HashSetAsync(held, account, Member(seq, account));
        }

        // "a" arrives late with a lower score (kept as it is), "b" with a better one, "c" with the same
        // score but a later number (kept: "c" reached it first).
        await index.ApplyAsync(
        [
            new(Group, new RankKey(45, 9, "a")),
            new(Group, new RankKey(60, 13, "b")),
            new(Group, new RankKey(30, 14, "c")),
        ], CancellationToken.None);

        Assert.Equal([Member(13, "b"), Member(10, "a"), Member(12, "c")], (await db.SortedSetRangeByRankAsync(ranking)).Select(m => (string)m!));
        var places = new Dictionary<string, (RankKey Key, long Ahead)>();
        foreach (var account in new[] { "a", "b", "c" })
        {
            var found = await index.FindAsync(Group, account, CancellationToken.None);
            Assert.NotNull(found);
            places[account] = (found.Value.Key, found.Value.Ahead);
        }
        Assert.Equal((new RankKey(60, 13, "b"), 0L), places["b"]);
        Assert.Equal((new RankKey(50, 10, "a"), 1L), places["a"]);
        Assert.Equal((new RankKey(30, 12, "c"), 2L), places["c"]);

        // An old-format entry can be taken out too.
        await index.RemoveAsync(Group, "c", CancellationToken.None);
        Assert.Null(await index.FindAsync(Group, "c", CancellationToken.None));
        Assert.Equal(2, await db.SortedSetLengthAsync(ranking));

        // A new entry whose account holds a blank is still told apart from its score.
        await index.ApplyAsync([new(Group, new RankKey(20, 15, "d e"))], CancellationToken.None);
        await index.ApplyAsync([new(Group, new RankKey(70, 16, "d e"))], CancellationToken.None);
        Assert.Equal((new RankKey(70, 16, "d e"), 0L), await index.FindAsync(Group, "d e", CancellationToken.None) is { } d ? (d.Key, d.Ahead) : default);
        Assert.Equal(3, await db.SortedSetLengthAsync(ranking));
    }

    static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    static string Member(long seq, string account) => seq.ToString("x16", CultureInfo.InvariantCulture) + account;
}
