/*
 * Runs real backend processes, so that they can share a database or be killed in mid-work, which
 * an in-process host would not allow. A test first asks for the environment of its store, then
 * starts processes with it and talks to each through its own console client. Processes started
 * with the same data name work on the same folder, which is how a restart is made. Cleanup stops
 * the processes before it drops the schema and deletes the folder they use.
 */
using System.Text;
using Npgsql;

namespace RingClash.Backend.Tests;

/// <summary>Content releases across backend processes: two on one PostgreSQL, and one killed while it publishes.</summary>
public sealed class ContentProcessTests : IAsyncLifetime
{
    /// <summary>
    /// Given to the process through its environment and sent back as the bearer token, so both
    /// sides must use this one constant.
    /// </summary>
    const string Token = "content-process-test-token";
    const string Product = "shared";

    static readonly HttpClient Http = new();

    readonly string _folder = Directory.CreateTempSubdirectory("ringclash-content-").FullName;
    readonly string _schema = "test_" + Guid.NewGuid().ToString("N");
    readonly List<BackendProcess> _processes = [];
    /// <summary>
    /// Set once the schema exists, so cleanup doesn't connect to PostgreSQL for a run that used
    /// only SQLite.
    /// </summary>
    bool _schemaMade;

    public ValueTask InitializeAsync() => ValueTask.CompletedTask;

    /// <summary>
    /// The order matters: a living process could hold locks that block the DROP, or open files that
    /// keep the folder from being deleted.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        foreach (var process in _processes)
            process.Dispose();
        if (_schemaMade)
            await Execute($"DROP SCHEMA IF EXISTS {_schema} CASCADE");
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Pooling is off so that disposing really closes the connection instead of parking it in a
    /// pool. The SQL goes in as text, since a schema name can't be a parameter; here it is "test_"
    /// plus hex digits and needs no quoting.
    /// </summary>
    static async Task Execute(string sql)
    {
        await using var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(StoreServers.Postgres) { Pooling = false }.ToString());
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>The environment of a backend on this test's store: its own PostgreSQL schema, or null for SQLite in the data folder.</summary>
    async Task<Dictionary<string, string>> Store(string store)
    {
        var environment = new Dictionary<string, string> { [Program.AdminTokenVariable] = Token };
        if (store == "SQLite")
            return environment;
        var server = StoreServers.RequirePostgres();
        if (!_schemaMade)
            await Execute($"CREATE SCHEMA {_schema}");
        // Reached only if CREATE SCHEMA did not throw; a second call in the same test then reuses
        // the schema.
        _schemaMade = true;
        // The search path sends unqualified table names to this test's schema, apart from other
        // runs on the server. The pool limit keeps each process to five connections.
        environment[Program.PostgresVariable] = new NpgsqlConnectionStringBuilder(server) { SearchPath = _schema, MaxPoolSize = 5 }.ToString();
        return environment;
    }

    /// <summary>
    /// The process is listed for cleanup as soon as it has started, so a later failed assertion
    /// still ends it.
    /// </summary>
    async Task<(BackendProcess Process, ConsoleCalls Console)> Start(string data, Dictionary<string, string> environment)
    {
        var process = await BackendProcess.StartAsync(Path.Combine(_folder, data), [], environment);
        _processes.Add(process);
        return (process, new ConsoleCalls(Http, process.AccountUrl, Token));
    }

    [Fact]
    public async Task Two_backends_on_one_postgresql_serve_the_same_releases_byte_for_byte()
    {
        var environment = await Store("PostgreSQL");
        // Separate data folders leave the database as the only thing the two have in common.
        var (_, one) = await Start("one", environment);
        var (_, other) = await Start("other", environment);
        // 3,145,745 bytes: the odd 17 make sure the content doesn't end on an even block boundary,
        // and the fixed seed repeats the same bytes in each run.
        var big = new byte[3 * 1024 * 1024 + 17];
        new Random(7).NextBytes(big);

        Assert.Equal(0, (await one.Put(Product, "tips.txt", "first tips"u8.ToArray())).Code);
        Assert.Equal(0, (await one.Put(Product, "pack/big.bin", big)).Code);
        Assert.Equal(["pack/big.bin", "tips.txt"], await other.Staged(Product));
        Assert.Equal(0, (await one.Publish(Product, "1", "through one")).Code);
        Assert.Equal(0, (await other.Put(Product, "tips.txt", "second tips"u8.ToArray())).Code);
        Assert.Equal(0, (await other.Publish(Product, "2", "through the other")).Code);

        var fromOne = (await one.FetchWhole(Product))!.Value;
        var fromOther = (await other.FetchWhole(Product))!.Value;
        // The tables are compared as raw bytes, so a difference in order or spacing between the
        // two processes would fail too.
        Assert.Equal(fromOne.Table, fromOther.Table);
        Assert.Equal(big, fromOther.Files["pack/big.bin"]);
        Assert.Equal("second tips", Encoding.UTF8.GetString(fromOne.Files["tips.txt"]));

        // Rolled back through one, served so by the other.
        Assert.Equal(0, (await one.Post($"/updates/{Product}/rollback", new { release = 1 })).Code);
        var rolledBack = (await other.FetchWhole(Product))!.Value;
        Assert.Equal("first tips", Encoding.UTF8.GetString(rolledBack.Files["tips.txt"]));
        Assert.Equal(rolledBack.Table, (await one.FetchWhole(Product))!.Value.Table);
        // The rollback did not remove release 2 but added release 3, and the list is newest first.
        Assert.Equal([3L, 2L, 1L], (await other.Get($"/updates/{Product}")).Content.GetProperty("releases").EnumerateArray().Select(r => r.GetProperty("id").GetInt64()));
    }

    [Theory]
    [InlineData("SQLite")]
    [InlineData("PostgreSQL")]
    public async Task A_backend_killed_at_any_moment_of_a_publish_serves_a_whole_release_after_its_restart(string store)
    {
        var environment = await Store(store);
        var random = new Random(25);
        const int Rounds = 10;
        var served = new HashSet<string>(StringComparer.Ordinal);
        var cutOff = 0;
        for (var round = 0; round < Rounds; round++)
        {
            var (process, console) = await Start("killed", environment);
            // Null is fine as long as no publish has got through yet. Otherwise FetchWhole fetches
            // and hashes each named file, so a table from the last kill that points to missing or
            // wrong bytes fails here.
            if (await console.FetchWhole(Product) is { } whole)
                served.Add(Encoding.UTF8.GetString(whole.Table));
            // New bytes for the same names, some large, so a publish has work to be cut off in.
            foreach (var name in new[] { "pack/a.bin", "pack/b.bin", "tips.txt", $"round/{round}.txt" })
            {
                // Next(1, 4) gives 1 to 3, and the shift by 20 makes that 1, 2 or 3 MiB; the text
                // files get 64 bytes.
                var bytes = new byte[name.EndsWith(".bin", StringComparison.Ordinal) ? random.Next(1, 4) << 20 : 64];
                random.NextBytes(bytes);
                Assert.Equal(0, (await console.Put(Product, name, bytes)).Code);
            }
            // Deliberately not awaited: the kill comes 0 to 249 ms after the request is begun, so
            // it can land before, during or after the work.
            var publish = console.Publish(Product, note: $"round {round}");
            await Task.Delay(random.Next(0, 250), TestContext.Current.CancellationToken);
            process.Kill();
            // The continuation turns a broken connection into false instead of an exception, and
            // Result is read only after success. A publish that was stored but whose answer got
            // lost also counts as cut off.
            if (!await publish.ContinueWith(t => t.IsCompletedSuccessfully && t.Result.Code == 0, TaskScheduler.Default))
                cutOff++;
        }
        // The tenth kill has had no restart yet. This start checks it, and then that a further
        // publish still works after what the kills left behind.
        var (_, last) = await Start("killed", environment);
        Assert.NotNull(await last.FetchWhole(Product));
        Assert.Equal(0, (await last.Publish(Product, note: "after the kills")).Code);
        Assert.NotNull(await last.FetchWhole(Product));
        // Reported rather than asserted, because how many publishes are cut off depends on the
        // speed of the machine.
        TestContext.Current.TestOutputHelper?.WriteLine($"{store}: {cutOff} of {Rounds} publishes cut off, {served.Count} distinct tables served after restarts");
    }
}
