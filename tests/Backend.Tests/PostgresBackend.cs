using System.Data.Common;
using Npgsql;

namespace RingClash.Backend.Tests;

/// <summary>
/// The backend on PostgreSQL: a fresh schema in the test database (<see cref="StoreServers"/>),
/// dropped afterwards. Without a test database every test that needs it is skipped.
/// </summary>
public class PostgresBackend : BackendFixture
{
    readonly string? _server = StoreServers.Postgres;
    readonly string _schema = "test_" + Guid.NewGuid().ToString("N");

    /// <summary>The test database with this fixture's schema first in the search path.</summary>
    public string ConnectionString { get; private set; } = "";

    public override string? SkipReason => StoreServers.PostgresSkipReason;

    protected override async ValueTask<BackendOptions> WithStore(BackendOptions options)
    {
        if (_server is null)
            return options;
        await Execute(_server, $"CREATE SCHEMA {_schema}");
        // A small pool: several test classes share one server and its connection limit.
        ConnectionString = new NpgsqlConnectionStringBuilder(_server) { SearchPath = _schema, MaxPoolSize = 10 }.ToString();
        return options with { PostgresConnectionString = ConnectionString };
    }

    protected override async ValueTask DropStore()
    {
        if (_server is not null)
            await Execute(_server, $"DROP SCHEMA IF EXISTS {_schema} CASCADE");
    }

    public override async Task<DbConnection> OpenDatabase()
    {
        var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(ConnectionString) { Pooling = false }.ToString());
        await connection.OpenAsync(TestContext.Current.CancellationToken);
        return connection;
    }

    /// <summary>Each table read in full and read through an index must agree on its rows.</summary>
    public override async Task<string> IntegrityCheck()
    {
        var problems = new List<string>();
        foreach (var table in new[] { "devices", "games", "accounts", "scores" })
        {
            var heap = await CountWith(table, "SET LOCAL enable_indexscan = off; SET LOCAL enable_indexonlyscan = off; SET LOCAL enable_bitmapscan = off;");
            var index = await CountWith(table, "SET LOCAL enable_seqscan = off;");
            if (heap != index)
                problems.Add($"{table}: {heap} rows in the table, {index} through an index");
        }
        return problems.Count == 0 ? "ok" : string.Join("; ", problems);
    }

    async Task<long> CountWith(string table, string settings)
    {
        var ct = TestContext.Current.CancellationToken;
        await using var connection = await OpenDatabase();
        await using var transaction = await connection.BeginTransactionAsync(ct);
        await using var command = connection.CreateCommand();
        command.CommandText = settings + $"SELECT COUNT(*) FROM {table}";
        return (long)(await command.ExecuteScalarAsync(ct))!;
    }

    static async Task Execute(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(connectionString) { Pooling = false }.ToString());
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}

/// <summary>
/// The backend on PostgreSQL with its places in the test Redis's sorted sets. The keys
/// carry the fresh schema's store id, so fixtures sharing the server never meet.
/// </summary>
public sealed class PostgresRedisBackend : PostgresBackend
{
    public override string? SkipReason => base.SkipReason ?? StoreServers.RedisSkipReason;

    protected override BackendOptions Options(BackendOptions defaults) => defaults with { RedisConfiguration = StoreServers.Redis };
}
