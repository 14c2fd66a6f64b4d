/*
 * Checks that rankings survive a crash. The single test starts a backend process on its own
 * PostgreSQL schema and a Redis server, lets 16 players upload rising scores at once, kills the
 * process mid-burst and starts it again with the same folder, options and schema. After each
 * restart Mismatches asks the backend for places, and StoredKeys reads the rows straight from the
 * scores table to get the expected order. Differences are gathered over all rounds and asserted
 * once at the end, so a failure shows which kills went wrong.
 */
using System.Globalization;
using Npgsql;
using RingClash.Backend.Ranking;
using RingClash.Backend.Storage;

namespace RingClash.Backend.Tests;

/// <summary>
/// A backend on PostgreSQL and Redis SIGKILLed again and again while 16 players upload: after each
/// restart every place it answers equals a ranking counted by hand from the stored rows.
/// </summary>
public sealed class KillLoopTests : IAsyncLifetime
{
    const string Rank = "killloop";
    const int Players = 16;
    const int Kills = 50;

    readonly string _folder = Path.Combine(Path.GetTempPath(), "ringclash-killloop-" + Guid.NewGuid().ToString("N"));
    readonly string _schema = "test_" + Guid.NewGuid().ToString("N");

    public ValueTask InitializeAsync() => ValueTask.CompletedTask;

    public async ValueTask DisposeAsync()
    {
        // With no PostgreSQL server configured there is no schema to drop. IF EXISTS covers a test
        // that stopped before creating it.
        if (StoreServers.Postgres is { } server)
            await SharedIndexTests.Execute(server, $"DROP SCHEMA IF EXISTS {_schema} CASCADE");
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task Places_after_each_of_50_kills_during_upload_bursts_equal_a_brute_force_ranking()
    {
        var server = StoreServers.RequirePostgres();
        var redis = StoreServers.RequireRedis();
        await SharedIndexTests.Execute(server, $"CREATE SCHEMA {_schema}");
        // The search path makes unqualified table names resolve to this test's schema. The backend
        // gets this string through its environment and StoredKeys connects with the same one, so
        // both see the same tables.
        var schema = new NpgsqlConnectionStringBuilder(server) { SearchPath = _schema, MaxPoolSize = 10 }.ToString();
        var environment = new Dictionary<string, string> { [Program.PostgresVariable] = schema };
        string[] options = ["--redis", redis];

        var backend = await BackendProcess.StartAsync(_folder, options, environment);
        var accounts = await Task.WhenAll(Enumerable.Range(0, Players).Select(i => backend.NewGuestAccount($"killloop-{i}")));
        // The fixed seed repeats the same kill thresholds on every run; how the players' requests
        // interleave still varies.
        var random = new Random(27);
        var scores = new int[Players];
        var mismatches = new List<string>();
        try
        {
            for (var kill = 0; kill < Kills; kill++)
            {
                // Scores climb together, so many places are decided by who reached a score first.
                var killAfter = random.Next(8, 120);
                // Counts answered uploads of this round over all players and restarts at zero with
                // each kill, while scores keeps climbing through the whole run.
                var answers = 0;
                await Task.WhenAll(Enumerable.Range(0, Players).Select(async player =>
                {
                    while (true)
                    {
                        try
                        {
                            // The integer division sends each score three times in a row: counters
                            // 1, 2 and 3 give 1, counters 4, 5 and 6 give 2. The counter moves
                            // before the request, so an upload cut by the kill is not repeated
                            // with the same counter.
                            await backend.Upload(accounts[player], Rank, (Interlocked.Increment(ref scores[player]) + 2) / 3);
                        }
                        // A connection cut by the kill surfaces as any of these, even as a socket error from the
                        // client's connect.
                        catch (Exception e) when (e is HttpRequestException or IOException or System.Net.Sockets.SocketException)
                        {
                            // This is the normal way out of a player's loop: WhenAll finishes once
                            // every player has run into the dead backend. Any other exception
                            // passes through and fails the test.
                            return;
                        }
                        // Comparing with == lets just one player hit the threshold, so Kill runs
                        // once per round while the others may still have requests in flight.
                        if (Interlocked.Increment(ref answers) == killAfter)
                            backend.Kill();
                    }
                }));
                backend.Dispose();
                // Assigning the same variable lets the next round's players and the finally block
                // use the new process.
                backend = await BackendProcess.StartAsync(_folder, options, environment);
                mismatches.AddRange((await Mismatches(backend, schema, accounts)).Select(m => $"after kill {kill + 1}: {m}"));
            }
        }
        finally
        {
            backend.Dispose();
        }
        Assert.True(mismatches.Count == 0, string.Join("\n", mismatches));
    }

    /// <summary>Every account's answered place, score and list against the stored rows, in both rankings.</summary>
    static async Task<List<string>> Mismatches(BackendProcess backend, string schema, string[] accounts)
    {
        var found = new List<string>();
        // In the scores table period -1 holds the all-time ranking and a day number holds a daily
        // one.
        foreach (var (which, period) in new[] { ("total", -1L), ("today", RankingQuery.DayOf(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())) })
        {
            var stored = await StoredKeys(schema, period);
            // The query has no ORDER BY, so the expected order comes entirely from RankKey's own
            // comparison.
            stored.Sort();
            var names = stored.Select(key => key.Account).ToArray();
            foreach (var account in accounts)
            {
                var reply = await backend.Get($"/app/v1/rank/{which}?kmUdid={account}&rankName={Rank}&mobileType=android&gameCode={BackendFixture.GameCode}");
                Assert.Equal(0, reply.Code);
                var self = reply.Content.GetProperty("self");
                var (place, score) = (self.GetProperty("rank").GetInt32(), self.GetProperty("userScore").GetDouble());
                // FindIndex counts from 0 and answered ranks from 1, so the account at index 0
                // must be answered as rank 1.
                var expected = stored.FindIndex(key => key.Account == account);
                if (place != expected + 1 || score != stored[expected].Score)
                    found.Add($"{which} {account}: answered {{rank {place}, score {score}}}, stored {{rank {expected + 1}, score {stored[expected].Score}}}");
                var list = reply.Content.GetProperty("list").EnumerateArray().Select(e => e.GetProperty("userName").GetString()!).ToArray();
                // Compares the full list in order. The stored side holds accounts, so this works
                // only while the upload helper sends the account as the user name.
                if (!list.SequenceEqual(names))
                    found.Add($"{which} list for {account}: {string.Join(",", list)} where the store has {string.Join(",", names)}");
            }
        }
        return found;
    }

    static async Task<List<RankKey>> StoredKeys(string schema, long period)
    {
        var ct = TestContext.Current.CancellationToken;
        await using var connection = new NpgsqlConnection(schema);
        await connection.OpenAsync(ct);
        await using var command = SqlBackendStore.Command(connection,
            $"SELECT km_account, score, seq FROM scores WHERE rank_name = '{Rank}' AND period = {period.ToString(CultureInfo.InvariantCulture)}");
        var keys = new List<RankKey>();
        await using var reader = await command.ExecuteReaderAsync(ct);
        // The columns arrive as account, score, seq, but RankKey takes score, seq, account; hence
        // the indexes 1, 2, 0. Changing the SELECT list means changing these too.
        while (await reader.ReadAsync(ct))
            keys.Add(new RankKey(reader.GetDouble(1), reader.GetInt64(2), reader.GetString(0)));
        return keys;
    }
}
