/*
 * Runs real backend processes and checks that ranking places stay right whether Redis or SQL
 * supplies them. The tests create guest accounts, upload scores and read rankings through
 * BackendProcess, then compare the answers with the stored rows, with the members of the Redis
 * sorted set or with places worked out by hand. Log lines and the /readyz answer show which source
 * is in use, so correct places from the wrong source do not pass unnoticed. The rows in the store
 * are the reference, and the Redis sets are an index that can be lost and filled again from them.
 * Tests on PostgreSQL must create the instance's schema before starting a backend, and
 * DisposeAsync drops it.
 */
using System.Diagnostics;
using Npgsql;
using RingClash.Backend.Storage;
using StackExchange.Redis;

namespace RingClash.Backend.Tests;

/// <summary>Backends as separate processes: two sharing one PostgreSQL and one Redis, one whose Redis is not there, and one whose Redis goes away.</summary>
public sealed class SharedIndexTests : IAsyncLifetime
{
    /// <summary>
    /// StoredOrder puts this name between SQL quotes, so it must contain no quote itself.
    /// </summary>
    const string Rank = "shared";

    /// <summary>
    /// Only a path: nothing is created here, which is why DisposeAsync checks that the folder
    /// exists.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "ringclash-shared-" + Guid.NewGuid().ToString("N"));
    readonly string _schema = "test_" + Guid.NewGuid().ToString("N");

    public ValueTask InitializeAsync() => ValueTask.CompletedTask;

    public async ValueTask DisposeAsync()
    {
        // Runs after the test method has returned and its using declarations have disposed the
        // backends. IF EXISTS covers the test that never creates the schema.
        if (StoreServers.Postgres is { } server)
            await Execute(server, $"DROP SCHEMA IF EXISTS {_schema} CASCADE");
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task Two_backends_on_one_database_and_one_redis_give_the_same_places_for_the_same_writes()
    {
        var server = StoreServers.RequirePostgres();
        var redis = StoreServers.RequireRedis();
        await Execute(server, $"CREATE SCHEMA {_schema}");
        // Both backends reach the same tables through this search path. The pool limit keeps each
        // process to 10 connections on a server they share.
        var schema = new NpgsqlConnectionStringBuilder(server) { SearchPath = _schema, MaxPoolSize = 10 }.ToString();
        var environment = new Dictionary<string, string> { [Program.PostgresVariable] = schema };
        using var first = await BackendProcess.StartAsync(Path.Combine(_folder, "a"), ["--redis", redis], environment);
        using var second = await BackendProcess.StartAsync(Path.Combine(_folder, "b"), ["--redis", redis], environment);
        // Without this check the test could pass with places taken from SQL and say nothing about
        // the shared sets.
        Assert.Contains(first.Lines, line => line.Contains("places from the Redis sorted sets"));
        BackendProcess[] backends = [first, second];
        // Even numbers are created on the first backend and odd ones on the second, yet later
        // uploads pick a backend at random, so each must accept accounts the other made.
        var accounts = await Task.WhenAll(Enumerable.Range(0, 24).Select(i => backends[i % 2].NewGuestAccount($"shared-{i}")));

        // Few distinct scores, so most places are decided by who reached a score first.
        var random = new Random(15);
        // The fixed seed repeats the same uploads in each run. Next(1, 6) leaves out its upper
        // end, so scores run from 1 to 5 for 24 accounts and ties are certain.
        var uploads = Enumerable.Range(0, 240).Select(i => (Backend: backends[random.Next(2)], Account: accounts[random.Next(accounts.Length)], Score: (double)random.Next(1, 6))).ToArray();
        // The 8 uploads of a wave race each other across both backends, and the next wave waits
        // for them: 240 uploads make 30 waves. The order within a wave is not predictable, so the
        // expected ranking is read from the store and not worked out from the uploads.
        foreach (var wave in uploads.Chunk(8))
            await Task.WhenAll(wave.Select(async u => Assert.Equal(0, (await u.Backend.Upload(u.Account, Rank, u.Score)).Code)));

        var expected = await StoredOrder(schema);
        // One row per account, which also needs the random draw to have picked each account at
        // least once. Check this again when changing the seed or the counts.
        Assert.Equal(accounts.Length, expected.Count);
        foreach (var which in new[] { "total", "today" })
        {
            foreach (var account in accounts)
            {
                var (firstList, firstPlace) = await first.Ranking(which, account, Rank);
                var (secondList, secondPlace) = await second.Ranking(which, account, Rank);
                Assert.Equal(expected, firstList);
                Assert.Equal(expected, secondList);
                // Places start at 1 and IndexOf at 0. The list holds user names while the lookup
                // uses account ids, so this relies on a guest's name being its id; a missing name
                // would give -1 + 1 = 0.
                Assert.Equal(expected.IndexOf(account) + 1, firstPlace);
                Assert.Equal(firstPlace, secondPlace);
            }
        }
        // Checked last, so that it covers the uploads and the reads of both processes: neither
        // fell back to SQL along the way.
        Assert.DoesNotContain(first.Lines.Concat(second.Lines), line => line.Contains("counted in SQL"));
    }

    [Fact]
    public async Task Without_its_redis_a_backend_warns_once_and_takes_places_from_sql()
    {
        // A free port has no server listening on it, so the backend's connection to Redis fails
        // from the start.
        using var backend = await BackendProcess.StartAsync(_folder, ["--redis", $"127.0.0.1:{StoreServers.FreePort()}", "--verbose"]);
        var accounts = await Task.WhenAll(Enumerable.Range(0, 4).Select(i => backend.NewGuestAccount($"no-redis-{i}")));

        // The uploads are awaited one by one, which fixes who reached a score first. The scores
        // are 0, 1, 0, 1 for accounts 0 to 3.
        for (var i = 0; i < accounts.Length; i++)
            Assert.Equal(0, (await backend.Upload(accounts[i], Rank, i % 2)).Code);
        // Repeated so that a warning written on each read would appear more than once.
        for (var round = 0; round < 3; round++)
        {
            // 1 (account 1, then 3), then 0 (account 0, then 2): ties go to the first to reach the score.
            Assert.Equal(3, (await backend.Ranking("total", accounts[0], Rank)).Self);
            Assert.Equal(1, (await backend.Ranking("today", accounts[1], Rank)).Self);
            Assert.Equal(4, (await backend.Ranking("total", accounts[2], Rank)).Self);
        }

        // Single fails on no line as well as on two, so the warning has to appear and must not
        // repeat.
        Assert.Single(backend.Lines, line => line.Contains("Ranking places are counted in SQL until it is back"));
    }

    [Fact]
    public async Task A_redis_that_restarts_empty_or_loses_its_sets_is_filled_again_with_the_writes_made_meanwhile()
    {
        var server = StoreServers.RequirePostgres();
        var redisServer = StoreServers.RequireRedisProgram();
        await Execute(server, $"CREATE SCHEMA {_schema}");
        var schema = new NpgsqlConnectionStringBuilder(server) { SearchPath = _schema, MaxPoolSize = 10 }.ToString();
        var port = StoreServers.FreePort();
        // Not a using declaration, because the variable is given a second server further down; the
        // finally block stops whichever one it holds by then.
        var redis = await StoreServers.StartRedis(redisServer, port);
        try
        {
            using var backend = await BackendProcess.StartAsync(_folder, ["--redis", $"127.0.0.1:{port}", "--verbose"],
                new Dictionary<string, string> { [Program.PostgresVariable] = schema });
            var accounts = await Task.WhenAll(Enumerable.Range(0, 3).Select(i => backend.NewGuestAccount($"outage-{i}")));
            // Scores of 10, 20 and 30 for accounts 0, 1 and 2.
            for (var i = 0; i < accounts.Length; i++)
                Assert.Equal(0, (await backend.Upload(accounts[i], Rank, 10 * (i + 1))).Code);

            // Redis goes away: uploads still commit, places come from SQL.
            redis.Kill();
            // The old server has to be gone before the next upload, and its port free for the one
            // started later.
            redis.WaitForExit();
            Assert.Equal(0, (await backend.Upload(accounts[0], Rank, 40)).Code);
            // With 40 against 30 and 20, account 0 is now first and account 1 last.
            Assert.Equal(1, (await backend.Ranking("total", accounts[0], Rank)).Self);
            Assert.Equal(3, (await backend.Ranking("total", accounts[1], Rank)).Self);

            // Back, empty: the sets are filled from the store, the write made meanwhile included.
            redis = await StoreServers.StartRedis(redisServer, port);
            // The refill runs in the background after the reconnection, so reading the set at once
            // could find it empty or half filled.
            await WaitForLines(backend, "ranking places come from it again", 1);
            // The order by score is 40, 30, 20. The 40 was written while Redis was down, so it can
            // only have come from the store.
            Assert.Equal([accounts[0], accounts[2], accounts[1]], await Members(port));
            Assert.Equal(0, (await backend.Upload(accounts[1], Rank, 50)).Code);
            // Read straight after the upload's answer without polling, so the backend must have
            // updated the set before it answered. Account 1 now leads with 50.
            Assert.Equal([accounts[1], accounts[0], accounts[2]], await Members(port));

            // Its sets lost while connected (a flush): the next read notices and they are filled again.
            using (var admin = await ConnectionMultiplexer.ConnectAsync($"127.0.0.1:{port},allowAdmin=true"))
                await admin.GetServers()[0].FlushAllDatabasesAsync();
            // The sets are empty at this moment, yet the place is right: 40 comes second after 50.
            Assert.Equal(2, (await backend.Ranking("total", accounts[0], Rank)).Self);
            // The line from the first refill is still in the log, so waiting for one would return
            // at once.
            await WaitForLines(backend, "ranking places come from it again", 2);
            Assert.Equal([accounts[1], accounts[0], accounts[2]], await Members(port));
            var (names, place) = await backend.Ranking("today", accounts[2], Rank);
            Assert.Equal([accounts[1], accounts[0], accounts[2]], names);
            Assert.Equal(3, place);
            // Still one warning: the flush broke no connection, and it must not be reported as an
            // outage.
            Assert.Single(backend.Lines, line => line.Contains("Ranking places are counted in SQL until it is back"));
        }
        finally
        {
            // In a finally block so that a failed assertion does not leave a Redis server running.
            redis.Kill();
            redis.Dispose();
        }
    }

    [Fact]
    public async Task A_restart_answers_places_from_the_store_while_its_index_cannot_be_filled()
    {
        var server = StoreServers.RequirePostgres();
        var redisServer = StoreServers.RequireRedisProgram();
        await Execute(server, $"CREATE SCHEMA {_schema}");
        var environment = new Dictionary<string, string>
        {
            [Program.PostgresVariable] = new NpgsqlConnectionStringBuilder(server) { SearchPath = _schema, MaxPoolSize = 10 }.ToString(),
        };
        var port = StoreServers.FreePort();
        using var redis = await StoreServers.StartRedis(redisServer, port);
        try
        {
            string[] accounts;
            // The block ends the first backend before Redis is emptied. The next one gets the same
            // folder and schema, so it finds these accounts and scores in the store.
            using (var before = await BackendProcess.StartAsync(_folder, ["--redis", $"127.0.0.1:{port}"], environment))
            {
                accounts = await Task.WhenAll(Enumerable.Range(0, 3).Select(i => before.NewGuestAccount($"restart-{i}")));
                for (var i = 0; i < accounts.Length; i++)
                    Assert.Equal(0, (await before.Upload(accounts[i], Rank, 10 * (i + 1))).Code);
            }

            // Redis empty and refusing writes: the restarted backend cannot fill its index until the pause is lifted.
            using var admin = await ConnectionMultiplexer.ConnectAsync($"127.0.0.1:{port},allowAdmin=true");
            // The flush has to come before the pause, since it is itself a write and would be held
            // back. The client library refuses it unless the connection allows admin commands.
            await admin.GetServers()[0].FlushAllDatabasesAsync();
            // WRITE holds back commands that change data and lets reads through. The pause lasts
            // 600,000 ms, which is 10 minutes, so it does not run out by itself during the test.
            await admin.GetDatabase().ExecuteAsync("CLIENT", "PAUSE", "600000", "WRITE");
            using var backend = await BackendProcess.StartAsync(_folder, ["--redis", $"127.0.0.1:{port}"], environment);
            var filling = await backend.Get("/readyz");
            // The backend reports ready with status 200 while its index is still unfilled, and
            // names the store as the source of its places.
            Assert.Equal((200, "store"), (filling.Status, filling.Json.GetProperty("places").GetString()));
            var (names, place) = await backend.Ranking("total", accounts[0], Rank);
            Assert.Equal([accounts[2], accounts[1], accounts[0]], names);
            Assert.Equal(3, place);
            // Asked again after the ranking, to show that the index had not been filled in between
            // and the answer above came from the store.
            Assert.Equal("store", (await backend.Get("/readyz")).Json.GetProperty("places").GetString());

            await admin.GetDatabase().ExecuteAsync("CLIENT", "UNPAUSE");
            // Lifting the pause lets the filling go on in the background, so the change of source
            // is polled for. The same ranking is then read once more, now from the index.
            await Poll.Until(async () => (await backend.Get("/readyz")).Json.GetProperty("places").GetString() == "index",
                "the index filled after the pause's end:\n" + string.Join("\n", backend.Lines));
            (names, place) = await backend.Ranking("total", accounts[0], Rank);
            Assert.Equal([accounts[2], accounts[1], accounts[0]], names);
            Assert.Equal(3, place);
            Assert.Equal([accounts[2], accounts[1], accounts[0]], await Members(port));
        }
        finally
        {
            redis.Kill();
        }
    }

    /// <summary>
    /// Counts matching lines since the process started, not since this call, so a second occurrence
    /// has to be asked for with a count of 2.
    /// </summary>
    static Task WaitForLines(BackendProcess backend, string text, int count) =>
        Poll.Until(() => backend.Lines.Count(line => line.Contains(text)) >= count, $"the line \"{text}\" {count} times:\n" + string.Join("\n", backend.Lines));

    /// <summary>The all-time ranking's accounts as Redis holds them, best first.</summary>
    static async Task<string[]> Members(int port)
    {
        // Asks Redis directly, past the backend. The range is read in ascending order, so the best
        // account comes first only because the set gives it the lowest score. Redis orders equal
        // scores by member, and the fixed width of the hex prefix makes that the order of the
        // sequence numbers: ...0009 sorts before ...000a.
        using var redis = await ConnectionMultiplexer.ConnectAsync($"127.0.0.1:{port}");
        // The key ends in the period, -1 for all time as in the scores table. Single needs exactly
        // one such set, so this suits a Redis server the test has to itself, with one ranking in
        // it.
        var total = redis.GetServers()[0].Keys(pattern: "ringclash:*:z:*:-1").Single();
        // A member is the sequence number in 16 hex digits, then the account id.
        return [.. (await redis.GetDatabase().SortedSetRangeByRankAsync(total)).Select(member => ((string)member!)[16..])];
    }

    /// <summary>The names of the ranking in the stored rows' documented order: score, then sequence, then account.</summary>
    static async Task<List<string>> StoredOrder(string schema)
    {
        // The connection string carries the search path, so scores is the table in this test's
        // schema.
        await using var connection = new NpgsqlConnection(schema);
        await connection.OpenAsync();
        // Ties go by seq and not by a clock, so there is one order for the writes of both
        // processes.
        await using var command = SqlBackendStore.Command(connection, $"""
            SELECT user_name FROM scores WHERE rank_name = '{Rank}' AND period = -1 ORDER BY score DESC, seq, km_account
            """);
        var names = new List<string>();
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
            names.Add(reader.GetString(0));
        return names;
    }

    /// <summary>
    /// Opens a connection for each call and returns once the server has carried out the statement,
    /// so a backend started afterwards finds the schema in place.
    /// </summary>
    internal static async Task Execute(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
