using System.Diagnostics;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Npgsql;
using RingClash.Backend;
using RingClash.Backend.Storage;
using RingClash.Engine;
using RingClash.Game.Net;

namespace RingClash.Benchmarks.Backend;

public enum StoreKind
{
    Sqlite,
    Postgres,
    PostgresRedis,
}

/// <summary>
/// A backend on loopback for one benchmark run: SQLite in a temporary folder, or PostgreSQL in a
/// fresh schema of the database named by RINGCLASH_BENCH_PG (a connection string), with its places
/// from Redis sorted sets on RINGCLASH_BENCH_REDIS (host:port) for the third kind. Requests go through
/// the game's own HTTP client.
/// </summary>
sealed class BenchBackend : IAsyncDisposable
{
    public const string PostgresVariable = "RINGCLASH_BENCH_PG";
    public const string RedisVariable = "RINGCLASH_BENCH_REDIS";
    public const string GameCode = "1234567890";

    readonly string _folder = Path.Combine(Path.GetTempPath(), "ringclash-bench-" + Guid.NewGuid().ToString("N"));
    readonly string? _schema;

    BenchBackend(StoreKind kind) => _schema = kind != StoreKind.Sqlite ? "bench_" + Guid.NewGuid().ToString("N") : null;

    public BackendHost Host { get; private set; } = null!;

    /// <summary>The backend's data folder, where SQLite keeps its database.</summary>
    public string DataFolder => _folder;

    /// <summary>The test database with this run's schema first in the search path; null for SQLite.</summary>
    public string? PostgresConnectionString { get; private set; }

    /// <summary>SQLite always; PostgreSQL when its variable is set, and with Redis when that one's is too.</summary>
    public static IEnumerable<StoreKind> Available() =>
        (Server, Redis) switch
        {
            (null, _) => [StoreKind.Sqlite],
            (_, null) => [StoreKind.Sqlite, StoreKind.Postgres],
            _ => [StoreKind.Sqlite, StoreKind.Postgres, StoreKind.PostgresRedis],
        };

    static string? Server => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } value ? value : null;

    static string? Redis => Environment.GetEnvironmentVariable(RedisVariable) is { Length: > 0 } value ? value : null;

    public static async Task<BenchBackend> StartAsync(StoreKind kind, TimeProvider? clock = null)
    {
        Log.ToConsole = false;
        var backend = new BenchBackend(kind);
        if (backend._schema is not null)
        {
            var server = Server ?? throw new InvalidOperationException($"Set {PostgresVariable} to benchmark PostgreSQL.");
            await ExecuteAsync(server, $"CREATE SCHEMA {backend._schema}");
            backend.PostgresConnectionString = new NpgsqlConnectionStringBuilder(server) { SearchPath = backend._schema }.ToString();
        }
        backend.Host = await BackendHost.StartAsync(new BackendOptions
        {
            AccountPort = 0,
            ParameterPort = 0,
            DataFolder = backend._folder,
            PostgresConnectionString = backend.PostgresConnectionString,
            RedisConfiguration = kind == StoreKind.PostgresRedis
                ? Redis ?? throw new InvalidOperationException($"Set {RedisVariable} to benchmark PostgreSQL with Redis.")
                : null,
            Clock = clock ?? TimeProvider.System,
        });
        return backend;
    }

    public string Url(string path) => Host.AccountUrl + path;

    /// <summary>Registers a device and logs in as its guest, as the game does at start; gives the account id.</summary>
    public string NewGuestAccount(string imei)
    {
        var device = Content(HttpUtils.HttpPost_Dic(Url("/app/v1/mobile/register"), new()
        {
            ["imei"] = imei,
            ["androidId"] = imei,
            ["address"] = imei,
            ["mobileType"] = "android",
            ["gameCode"] = GameCode,
        }));
        var login = Content(HttpUtils.HttpPost_Dic(Url("/app/v1/member/register"), new()
        {
            ["kmUdid"] = device.GetProperty("kmUdid").GetString()!,
            ["platformType"] = "guest",
            ["nikename"] = imei,
            ["mobileType"] = "android",
            ["gameCode"] = GameCode,
        }));
        return login.GetProperty("kmAccount").GetString()!;
    }

    /// <summary>
    /// Stores <paramref name="scores"/> scores in one ranking, the callers' among them, spread evenly
    /// over [0, 1,000,000) and the last day, then brings the store's statistics up to date.
    /// </summary>
    public void SeedRanking(string rankName, string[] callers, int scores)
    {
        var random = new Random(20260314);
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        ScoreRecord Score(string account) =>
            new(GameCode, rankName, null, account, account, 1, Math.Round(random.NextDouble() * 1e6, 1), now - random.Next(86_400_000));
        var rows = callers.Select(Score).Concat(Enumerable.Range(0, scores - callers.Length).Select(i => Score($"seed-{i}")));
        var seeding = Stopwatch.StartNew();
        Host.Store.ImportScoresAsync(rows).GetAwaiter().GetResult();
        Console.WriteLine($"// Seeded {scores:N0} scores in {seeding.Elapsed.TotalSeconds:F1} s");
        VacuumAsync().GetAwaiter().GetResult();
    }

    /// <summary>A score upload's form, as the game sends it.</summary>
    public static OrderedDictionary<string, string> UploadForm(string account, string rankName, string score) => new()
    {
        ["kmUdid"] = account,
        ["userHead"] = "3",
        ["userName"] = "bench",
        ["rankName"] = rankName,
        ["userScore"] = score,
        ["mobileType"] = "android",
        ["gameCode"] = GameCode,
    };

    /// <summary>The query of each caller's ranking read, as the game sends it.</summary>
    public static OrderedDictionary<string, string>[] RankingQueries(string rankName, string[] callers) =>
        [.. callers.Select(account => new OrderedDictionary<string, string>
        {
            ["kmUdid"] = account, ["rankName"] = rankName, ["mobileType"] = "android", ["gameCode"] = GameCode,
        })];

    /// <summary>One checked read: a full list and a place in it.</summary>
    public static void CheckRanking(string url, OrderedDictionary<string, string> query)
    {
        var page = Content(HttpUtils.HttpGet(url, query));
        if (page.GetProperty("list").GetArrayLength() != 100 || page.GetProperty("self").GetProperty("rank").GetInt32() < 1)
            throw new InvalidOperationException("The seeded ranking does not read back: " + page);
    }

    /// <summary>The "content" of a successful answer; anything else stops the benchmark.</summary>
    public static JsonElement Content(string answer)
    {
        if (answer.Length == 0)
            throw new InvalidOperationException("The request failed (see the client's log).");
        var root = JsonDocument.Parse(answer).RootElement;
        return root.GetProperty("code").GetInt32() == 0
            ? root.GetProperty("content").Clone()
            : throw new InvalidOperationException("The backend refused: " + answer);
    }

    /// <summary>Brings the planner's statistics and the visibility map up to date, as autovacuum would after a load.</summary>
    public async Task VacuumAsync()
    {
        if (PostgresConnectionString is not null)
            await ExecuteAsync(PostgresConnectionString, "VACUUM (ANALYZE) scores");
    }

    /// <summary>Runs SQL on the backend's own database beside it, for seeding what no API writes in bulk.</summary>
    public async Task RunSqlAsync(string sql)
    {
        if (PostgresConnectionString is not null)
        {
            await ExecuteAsync(PostgresConnectionString, sql);
            return;
        }
        await using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(Host.DataFolder, BackendHost.DatabaseFileName),
            Pooling = false,
            DefaultTimeout = 600,
        }.ToString());
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        if (_schema is not null)
            await ExecuteAsync(Server!, $"DROP SCHEMA IF EXISTS {_schema} CASCADE");
        Directory.Delete(_folder, recursive: true);
    }

    static async Task ExecuteAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection) { CommandTimeout = 600 };
        await command.ExecuteNonQueryAsync();
    }
}
