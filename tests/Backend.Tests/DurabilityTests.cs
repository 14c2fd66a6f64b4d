/*
 * Starts a real backend process on SQLite or PostgreSQL, lets guest accounts upload rising scores
 * in parallel and kills the process in mid-traffic. `Store` runs first: it returns the environment
 * for the process and a function that opens a separate connection to the same data. After the kill
 * `Best` reads the scores through that connection, and each must be at least the last score the
 * player got an answer for. The random folder and schema names tie the set-up to the cleanup.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using RingClash.Backend.Storage;

namespace RingClash.Backend.Tests;

/// <summary>Group commits answer an upload only once it is on disk: killing the backend loses no answered upload.</summary>
public sealed class DurabilityTests : IAsyncLifetime
{
    const int Players = 16;
    /// <summary>
    /// Counted over all players together, so the kill comes after about 19 answers each (300 / 16).
    /// </summary>
    const int KillAfterAnswers = 300;

    readonly string _folder = Path.Combine(Path.GetTempPath(), "ringclash-kill-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Goes unquoted into CREATE and DROP SCHEMA, so it must stay lower-case letters, digits and
    /// underscores.
    /// </summary>
    readonly string _schema = "test_" + Guid.NewGuid().ToString("N");

    public ValueTask InitializeAsync() => ValueTask.CompletedTask;

    /// <summary>
    /// Runs after the sqlite case too if a server is configured; IF EXISTS covers the schema never
    /// made.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (StoreServers.Postgres is { } server)
        {
            await using var connection = new NpgsqlConnection(server);
            await connection.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {_schema} CASCADE", connection);
            await drop.ExecuteNonQueryAsync();
        }
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Every_answered_upload_survives_a_SIGKILL_right_after_its_answer(string kind)
    {
        var (environment, open) = await Store(kind);
        using var backend = await BackendProcess.StartAsync(_folder, [], environment);
        var accounts = await Task.WhenAll(Enumerable.Range(0, Players).Select(i => backend.NewGuestAccount($"kill-{i}")));

        // Each player uploads 1, 2, 3, ... and notes the last score answered; the kill comes inside an answer's handling.
        var answered = new double[Players];
        var answers = 0;
        await Task.WhenAll(Enumerable.Range(0, Players).Select(async player =>
        {
            // Has no end condition: only the cut connection or a failed assertion leaves the loop.
            for (var score = 1; ; score++)
            {
                try
                {
                    var reply = await backend.Upload(accounts[player], "kill", score);
                    Assert.Equal(0, reply.Code);
                }
                // A connection cut by the kill surfaces as any of these, even as a socket error from the
                // client's connect.
                catch (Exception e) when (e is HttpRequestException or IOException or System.Net.Sockets.SocketException)
                {
                    return; // killed
                }
                // Set only after the answer was checked. An upload in flight at the kill may be
                // stored without being noted here, hence the >= below.
                Volatile.Write(ref answered[player], score);
                // Each increment returns a different number, so exactly one player sees 300 and
                // kills once.
                if (Interlocked.Increment(ref answers) == KillAfterAnswers)
                    backend.Kill();
            }
        }));

        await using var connection = await open();
        for (var player = 0; player < Players; player++)
        {
            var stored = await Best(connection, accounts[player]);
            Assert.Equal(2, stored.Count); // all-time and today
            Assert.All(stored, best => Assert.True(best >= answered[player], $"player {player}: answered {answered[player]}, stored {best}"));
        }
        // Scores count up from 1, so a player's last answered score is also its number of answers.
        // The sum shows that the loops did not end before the kill.
        Assert.True(answered.Sum() >= KillAfterAnswers);
    }

    static async Task<List<double>> Best(DbConnection connection, string account)
    {
        await using var command = SqlBackendStore.Command(connection, "SELECT score FROM scores WHERE rank_name = 'kill' AND km_account = @account", ("@account", account));
        var scores = new List<double>();
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
            scores.Add(reader.GetDouble(0));
        return scores;
    }

    async Task<(Dictionary<string, string> Environment, Func<Task<DbConnection>> Open)> Store(string kind)
    {
        if (kind == "sqlite")
        {
            return ([], async () =>
            {
                var connection = new SqliteConnection($"Data Source={Path.Combine(_folder, BackendHost.DatabaseFileName)};Pooling=False");
                await connection.OpenAsync();
                return connection;
            }
            );
        }
        var server = StoreServers.RequirePostgres();
        await using (var connection = new NpgsqlConnection(server))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE SCHEMA {_schema}", connection);
            await create.ExecuteNonQueryAsync();
        }
        // The search path makes unqualified names such as scores resolve to this test's schema,
        // for the backend and for the reads here.
        var schema = new NpgsqlConnectionStringBuilder(server) { SearchPath = _schema, Pooling = false }.ToString();
        return (new() { [Program.PostgresVariable] = schema }, async () =>
        {
            var connection = new NpgsqlConnection(schema);
            await connection.OpenAsync();
            return connection;
        }
        );
    }
}
