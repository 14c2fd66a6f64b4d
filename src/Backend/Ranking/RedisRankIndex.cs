using System.Globalization;
using System.Text;
using StackExchange.Redis;

namespace RingClash.Backend.Ranking;

/// <summary>
/// The rank index in Redis sorted sets, shared by every backend on one database. A ranking is one
/// sorted set whose score is the negated game score and whose member is the sequence number (16 hex
/// digits) followed by the account id, so that Redis's order (score, then member byte by byte) is
/// exactly the SQL order; a hash beside it holds each account's member. When Redis cannot be
/// reached the index says so once, places are counted in SQL, and when Redis is back the sets are
/// filled again from the store before they answer.
/// </summary>
public sealed class RedisRankIndex : ISharedRankIndex
{
    /// <summary>Rows sent to Redis per pipelined round while filling.</summary>
    const int FillChunk = 2_000;

    static readonly TimeSpan RetryInterval = TimeSpan.FromSeconds(1);

    /// <summary>Rows applied by one script call: a long script would hold up every other client of Redis.</summary>
    const int RowsPerScript = 256;

    // An account's entry in the held hash: "member score", split at the last blank (a bare member in
    // sets filled before the score was kept beside it). The score is nil for such a member.
    const string HeldEntryLua = """
        local function entry(held)
            local member, score = string.match(held, '^(.*) ([^ ]*)$')
            return member or held, score
        end

        """;

    // The rows of an apply or replace call, in order: each ranking's suffix joins the set of rankings,
    // then each row is handed over with its ranking's number, sorted set and held hash.
    const string RowsLua = """
        local function rows(each)
            local rankings = tonumber(ARGV[1])
            for j = 1, rankings do
                redis.call('SADD', KEYS[1], ARGV[1 + j])
            end
            for i = rankings + 2, #ARGV, 4 do
                local j = tonumber(ARGV[i])
                each(j, KEYS[j * 3 - 1], KEYS[j * 3], ARGV[i + 1], ARGV[i + 2], ARGV[i + 3])
            end
        end

        """;

    // KEYS: the set of rankings, then per ranking its sorted set, held hash and version; ARGV: the number
    // of rankings and their key suffixes, then per row: its ranking's number, account, member, negated
    // score. A bare member's score (see HeldEntryLua) is looked up in its sorted set.
    // The rows are applied in order, all in one call. An entry replaces the account's entry only if
    // it ranks ahead of it: writes committed on several backends may arrive in any order, and a
    // score only ever improves. A ranking's version moves when a write touches its listed places
    // (even one that keeps the place: the name or head may have changed); once per call is enough,
    // as no one reads between.
    static readonly string ApplyScript = HeldEntryLua + RowsLua + $$"""
        local moved = {}
        local function listed(ranking, member)
            local rank = redis.call('ZRANK', ranking, member)
            return rank and rank < {{IRankIndex.ListedPlaces}}
        end
        rows(function(j, ranking, held, account, member, score)
            local old = redis.call('HGET', held, account)
            local keep = false
            if old then
                local oldMember, oldScore = entry(old)
                if listed(ranking, oldMember) then moved[j] = true end
                keep = oldMember == member
                if not keep then
                    oldScore = tonumber(oldScore or redis.call('ZSCORE', ranking, oldMember))
                    local newScore = tonumber(score)
                    keep = oldScore and (oldScore < newScore or (oldScore == newScore
                        and tonumber(string.sub(oldMember, 1, 16), 16) <= tonumber(string.sub(member, 1, 16), 16)))
                    if not keep then redis.call('ZREM', ranking, oldMember) end
                end
            end
            if not keep then
                redis.call('ZADD', ranking, score, member)
                redis.call('HSET', held, account, member .. ' ' .. score)
                if listed(ranking, member) then moved[j] = true end
            end
        end)
        for j in pairs(moved) do
            redis.call('INCR', KEYS[j * 3 + 1])
        end
        return 0
        """;

    // KEYS and ARGV as for ApplyScript, with an empty member (and score) for an account that has no entry.
    // Each account's entry is set to the one given, whatever it held.
    const string ReplaceScript = HeldEntryLua + RowsLua + """
        for j = 1, tonumber(ARGV[1]) do
            redis.call('INCR', KEYS[j * 3 + 1])
        end
        rows(function(j, ranking, held, account, member, score)
            local old = redis.call('HGET', held, account)
            if old then redis.call('ZREM', ranking, (entry(old))) end
            if member == '' then
                redis.call('HDEL', held, account)
            else
                redis.call('ZADD', ranking, score, member)
                redis.call('HSET', held, account, member .. ' ' .. score)
            end
        end)
        return 0
        """;

    // KEYS: filled marker, ranking, held, version; ARGV: account. -2: the sets are not (all) there; -1: no entry.
    const string FindScript = HeldEntryLua + """
        local filled = redis.call('GET', KEYS[1])
        if not filled then return -2 end
        local held = redis.call('HGET', KEYS[3], ARGV[1])
        if not held then return -1 end
        local member = entry(held)
        return {member, redis.call('ZSCORE', KEYS[2], member), redis.call('ZRANK', KEYS[2], member), filled, redis.call('GET', KEYS[4]) or '0'}
        """;

    // KEYS: ranking, held, version; ARGV: account.
    const string RemoveScript = HeldEntryLua + """
        local old = redis.call('HGET', KEYS[2], ARGV[1])
        if old then
            redis.call('ZREM', KEYS[1], (entry(old)))
            redis.call('HDEL', KEYS[2], ARGV[1])
            redis.call('INCR', KEYS[3])
        end
        return 0
        """;

    readonly ConnectionMultiplexer _redis;
    readonly IDatabase _db;
    readonly string _prefix;
    readonly RedisKey _filled;
    readonly RedisKey _rankings;
    readonly ILogger _log;
    readonly CancellationTokenSource _stopping = new();
    Func<CancellationToken, IAsyncEnumerable<RankedScore>>? _rows;
    Task _repair = Task.CompletedTask;

    // Down: Redis failed us; every read goes to SQL until the sets have been filled again.
    volatile bool _down;
    int _repairing;

    RedisRankIndex(ConnectionMultiplexer redis, string storeId, string description, ILogger log)
    {
        _redis = redis;
        _db = redis.GetDatabase();
        _prefix = $"ringclash:{storeId}:";
        _filled = _prefix + "filled";
        _rankings = _prefix + "rankings";
        _log = log;
        Description = description;
    }

    public string Description { get; }

    /// <summary>True while places come from Redis; false while they are counted in SQL.</summary>
    public bool Serving => !_down && _rows is not null;

    /// <summary>
    /// Connects (without waiting for a server that is down: it is retried in the background). The
    /// keys are named after <paramref name="storeId"/>, so that backends sharing a database share
    /// them and no two databases mix. A malformed configuration throws <see cref="ArgumentException"/>.
    /// </summary>
    public static async Task<RedisRankIndex> ConnectAsync(string configuration, string storeId, ILogger log)
    {
        var options = ConfigurationOptions.Parse(configuration);
        options.AbortOnConnectFail = false;
        // Commands fail at once while disconnected rather than wait: an upload is never held up by Redis.
        options.BacklogPolicy = BacklogPolicy.FailFast;
        options.ConnectTimeout = Math.Min(options.ConnectTimeout, 2000);
        options.AsyncTimeout = Math.Min(options.AsyncTimeout, 2000);
        options.ClientName ??= "ringclash-backend";
        // Answers are read on the thread pool, where the waiting request continues, rather than on
        // the client's own reader threads and handed over: one hop fewer for every place and upload.
        options.SocketManager ??= SocketManager.ThreadPool;
        var endpoints = string.Join(", ", options.EndPoints.Select(e => e.ToString()));
        if (endpoints.Length == 0)
            throw new ArgumentException("The Redis configuration names no server, e.g. \"127.0.0.1:6379\".", nameof(configuration));
        var redis = await ConnectionMultiplexer.ConnectAsync(options);
        return new RedisRankIndex(redis, storeId, $"Redis sorted sets on {endpoints}", log);
    }

    public async Task LoadAsync(Func<CancellationToken, IAsyncEnumerable<RankedScore>> rows, CancellationToken ct)
    {
        _rows = rows;
        try
        {
            // Another backend on this database has filled the sets and keeps them current.
            if (!await _db.KeyExistsAsync(_filled))
                await FillAsync(ct);
        }
        catch (Exception e) when (IsRedisFailure(e))
        {
            GoDown(e);
        }
    }

    // Tried while the sets are being filled again: the fill must not miss a write committed after it read the row.
    public ValueTask<bool> ApplyAsync(IReadOnlyList<RankedScore> rows, CancellationToken ct) => TryAsync(() => ApplyRows(rows));

    public ValueTask<bool> ReplaceAsync(IReadOnlyList<StoredEntry> entries, CancellationToken ct) =>
        TryAsync(() => RunRows(ReplaceScript, entries, static entry => entry.Group,
            static entry => entry.Key is { } key ? (entry.Account, Member(key), -key.Score) : (entry.Account, "", "")));

    async ValueTask<bool> TryAsync(Func<Task> change)
    {
        if (!_redis.IsConnected)
        {
            GoDown(new RedisConnectionException(ConnectionFailureType.UnableToConnect, "not connected"));
            return false;
        }
        try
        {
            await change();
            return true;
        }
        catch (Exception e) when (IsRedisFailure(e))
        {
            GoDown(e);
            return false;
        }
    }

    public async ValueTask<RankPlace?> FindAsync(RankGroup group, string account, CancellationToken ct)
    {
        if (!Serving)
            return null;
        try
        {
            var suffix = Suffix(group);
            var found = await _db.ScriptEvaluateAsync(FindScript, [_filled, Ranking(suffix), Held(suffix), Version(suffix)], [account]);
            if (found.Resp2Type != ResultType.Array)
            {
                if ((long)found == -2)
                    StartRepair(); // Redis lost the sets (a restart, a flush): fill them again
                return null;
            }
            var (member, negated, ahead) = ((string)found[0]!, (string)found[1]!, (long)found[2]);
            var seq = long.Parse(member.AsSpan(0, 16), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            return new RankPlace(new RankKey(-double.Parse(negated, CultureInfo.InvariantCulture), seq, account), ahead,
                new RankVersion((long)found[3], (long)found[4]));
        }
        catch (Exception e) when (IsRedisFailure(e))
        {
            GoDown(e);
            return null;
        }
    }

    public async ValueTask<bool> RemoveAsync(RankGroup group, string account, CancellationToken ct)
    {
        try
        {
            var suffix = Suffix(group);
            await _db.ScriptEvaluateAsync(RemoveScript, [Ranking(suffix), Held(suffix), Version(suffix)], [account]);
            return true;
        }
        catch (Exception e) when (IsRedisFailure(e))
        {
            GoDown(e);
            return false;
        }
    }

    public async ValueTask DropDaysBeforeAsync(long day, CancellationToken ct)
    {
        try
        {
            foreach (var suffix in await _db.SetMembersAsync(_rankings))
            {
                var text = (string)suffix!;
                var period = long.Parse(text[(text.LastIndexOf(':') + 1)..], CultureInfo.InvariantCulture);
                if (period >= 0 && period < day)
                {
                    await _db.KeyDeleteAsync([Ranking(text), Held(text), Version(text)]);
                    await _db.SetRemoveAsync(_rankings, suffix);
                }
            }
        }
        catch (Exception e) when (IsRedisFailure(e))
        {
            GoDown(e);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stopping.CancelAsync();
        await _repair;
        await _redis.DisposeAsync();
        _stopping.Dispose();
    }

    /// <summary>Takes the sets out of service for every backend, fills them from the store, and puts them back.</summary>
    async Task FillAsync(CancellationToken ct)
    {
        await _db.KeyDeleteAsync(_filled);
        var chunk = new List<RankedScore>(FillChunk);
        await foreach (var row in _rows!(ct))
        {
            chunk.Add(row);
            if (chunk.Count == FillChunk)
            {
                await ApplyRows(chunk);
                chunk.Clear();
            }
        }
        await ApplyRows(chunk);
        // A new value per filling: versions seen before it never pass for later ones.
        await _db.StringSetAsync(_filled, Random.Shared.NextInt64(1, long.MaxValue));
    }

    Task ApplyRows(IReadOnlyList<RankedScore> rows) =>
        RunRows(ApplyScript, rows, static row => row.Group, static row => (row.Key.Account, Member(row.Key), -row.Key.Score));

    /// <summary>
    /// The rows in order, in as few script calls as may run at once: they go out together, one round
    /// trip. Each row gives its ranking and its account, member and negated score.
    /// </summary>
    Task RunRows<T>(string script, IReadOnlyList<T> rows, Func<T, RankGroup> group, Func<T, (RedisValue Account, RedisValue Member, RedisValue Score)> values)
    {
        var calls = new Task[(rows.Count + RowsPerScript - 1) / RowsPerScript];
        var numbers = new Dictionary<RankGroup, int>();
        var suffixes = new List<string>();
        for (var c = 0; c < calls.Length; c++)
        {
            var count = Math.Min(RowsPerScript, rows.Count - c * RowsPerScript);
            numbers.Clear();
            suffixes.Clear();
            var packed = new RedisValue[count * 4];
            for (var i = 0; i < count; i++)
            {
                var row = rows[c * RowsPerScript + i];
                var ranking = group(row);
                if (!numbers.TryGetValue(ranking, out var number))
                {
                    suffixes.Add(Suffix(ranking));
                    numbers[ranking] = number = suffixes.Count;
                }
                packed[i * 4] = number;
                (packed[i * 4 + 1], packed[i * 4 + 2], packed[i * 4 + 3]) = values(row);
            }
            var keys = new RedisKey[1 + suffixes.Count * 3];
            keys[0] = _rankings;
            for (var j = 0; j < suffixes.Count; j++)
            {
                keys[1 + j * 3] = Ranking(suffixes[j]);
                keys[2 + j * 3] = Held(suffixes[j]);
                keys[3 + j * 3] = Version(suffixes[j]);
            }
            calls[c] = _db.ScriptEvaluateAsync(script, keys, [suffixes.Count, .. suffixes.Select(suffix => (RedisValue)suffix), .. packed]);
        }
        return Task.WhenAll(calls);
    }

    void GoDown(Exception e)
    {
        if (!_down)
        {
            _down = true;
            _log.RedisFailed(Description, e.Message);
        }
        StartRepair();
    }

    void StartRepair()
    {
        if (_rows is null || _stopping.IsCancellationRequested || Interlocked.Exchange(ref _repairing, 1) == 1)
            return;
        _repair = Task.Run(RepairAsync);
    }

    /// <summary>Retries until Redis answers, then fills the sets again: writes made meanwhile reached only SQL.</summary>
    async Task RepairAsync()
    {
        var ct = _stopping.Token;
        try
        {
            while (!ct.IsCancellationRequested)
            {
                try
                {
                    _down = true;
                    await FillAsync(ct);
                    _down = false;
                    _log.RedisBack(Description);
                    return;
                }
                catch (Exception e) when (IsRedisFailure(e))
                {
                    await Task.Delay(RetryInterval, ct);
                }
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
        }
        finally
        {
            Volatile.Write(ref _repairing, 0);
        }
    }

    static bool IsRedisFailure(Exception e) => e is RedisException or TimeoutException or ObjectDisposedException;

    /// <summary>Game code and rank name in base 64, so that no text of theirs can run into another key.</summary>
    static string Suffix(RankGroup group) =>
        $"{Convert.ToBase64String(Encoding.UTF8.GetBytes(group.GameCode))}:{Convert.ToBase64String(Encoding.UTF8.GetBytes(group.RankName))}:{group.Period.ToString(CultureInfo.InvariantCulture)}";

    // A ranking's sorted set, its hash of each account's entry, and its version.
    RedisKey Ranking(string suffix) => _prefix + "z:" + suffix;

    RedisKey Held(string suffix) => _prefix + "h:" + suffix;

    RedisKey Version(string suffix) => _prefix + "v:" + suffix;

    static RedisValue Member(RankKey key) => key.Seq.ToString("x16", CultureInfo.InvariantCulture) + key.Account;
}
