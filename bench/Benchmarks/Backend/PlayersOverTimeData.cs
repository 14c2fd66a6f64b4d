using System.Data.Common;
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Npgsql;
using RingClash.Backend.Storage;

namespace RingClash.Benchmarks.Backend;

/// <summary>
/// A store of an older schema filled in SQL with <see cref="Devices"/> devices installed over the last
/// 365 days and <see cref="Records"/> analytics records (RINGCLASH_BENCH_PLAYERS_RECORDS, 100 M by
/// default), each device's records spread over a lifespan of 0 to 99 days (most short, as players
/// are), then opened so that the last schema step counts players over time from those rows. One
/// store is kept per process, its data deleted when another is asked for and when the process ends.
/// </summary>
static class PlayersOverTimeData
{
    public const long Devices = 1_000_000;
    const string RecordsVariable = "RINGCLASH_BENCH_PLAYERS_RECORDS";
    const string Schema = "players_over_time_bench";
    const long Chunk = 10_000_000;

    static (StoreKind Kind, SqlBackendStore Store, Action Delete)? _kept;

    public static long Records => Environment.GetEnvironmentVariable(RecordsVariable) is { Length: > 0 } text ? long.Parse(text, System.Globalization.CultureInfo.InvariantCulture) : 100_000_000;

    /// <summary>The newest day of the data: today, so the newest cohorts' later days are still to come.</summary>
    public static long Today { get; } = RankingQuery.DayOf(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());

    static PlayersOverTimeData() => AppDomain.CurrentDomain.ProcessExit += (_, _) => Release();

    public static SqlBackendStore Store(StoreKind kind)
    {
        if (_kept is { } kept && kept.Kind == kind)
            return kept.Store;
        Release();
        _kept = kind == StoreKind.Sqlite ? FillSqlite() : FillPostgres();
        return _kept.Value.Store;
    }

    static void Release()
    {
        if (_kept is not { } kept)
            return;
        kept.Store.Dispose();
        kept.Delete();
        _kept = null;
    }

    // Device d installs on day today-364+(d%365); its k-th of K records falls k/K of its lifespan
    // later, the lifespan (h/1000)^4 * 100 days for a hash h of d in 0..999; all in whole numbers.
    // The smaller-of-two function is MIN in SQLite and LEAST in PostgreSQL.
    static string DayOf(string least)
    {
        var h = $"((n % {Devices}) * 2654435761 % 1000)";
        return $"{least}({Today} - 364 + (n % {Devices}) % 365 + (n / {Devices}) * {h} * {h} * {h} * {h} / (10000000000 * {Records / Devices}), {Today})";
    }

    static string DevicesSql(string numbers) => $"""
        INSERT INTO devices (km_udid, game_code, imei, android_id, address, mobile_type, created_ms, seen_ms)
        SELECT 'u' || n, 'g', 'i' || n, '', '', 'android', ({Today} - 364 + n % 365) * 86400000 + 1000, ({Today} - 364 + n % 365) * 86400000 + 1000
        FROM {numbers}
        """;

    static (StoreKind, SqlBackendStore, Action) FillSqlite()
    {
        var path = Path.Combine(Path.GetTempPath(), "ringclash-players-bench", "backend.db");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Delete(path);
        using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
        {
            connection.Open();
            Run(connection, "PRAGMA journal_mode = WAL; PRAGMA synchronous = OFF; PRAGMA cache_size = -1000000;");
            OlderSchema(connection, SqliteBackendStore.Steps);
            Timed("devices", () => Run(connection, DevicesSql($"(WITH RECURSIVE s(n) AS (SELECT 0 UNION ALL SELECT n + 1 FROM s WHERE n < {Devices - 1}) SELECT n FROM s)")));
            var day = DayOf("MIN");
            FillRecords(connection, (from, to) => $"""
                INSERT INTO analytics (id, device, time_ms, day, kind, name, received_ms)
                SELECT printf('%010x', n), 'i' || (n % {Devices}), d * 86400000 + 3600000, d, 'event', 'x', d * 86400000 + 3600000
                FROM (WITH RECURSIVE s(n) AS (SELECT {from} UNION ALL SELECT n + 1 FROM s WHERE n < {to - 1}) SELECT n, {day} AS d FROM s)
                """, "CREATE INDEX ix_analytics_stage ON analytics (day, stage, level); ANALYZE;");
        }
        var store = Timed("the players-over-time schema step", () => SqliteBackendStore.Open(path));
        using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
        {
            connection.Open();
            Console.WriteLine($"// {Scalar(connection, "SELECT COUNT(*) FROM device_days"):N0} device days; SQLite file {new FileInfo(path).Length / 1e9:F1} GB");
        }
        return (StoreKind.Sqlite, store, () => Directory.Delete(Path.GetDirectoryName(path)!, recursive: true));
    }

    static (StoreKind, SqlBackendStore, Action) FillPostgres()
    {
        var server = Environment.GetEnvironmentVariable(BenchBackend.PostgresVariable) is { Length: > 0 } value
            ? value : throw new InvalidOperationException($"Set {BenchBackend.PostgresVariable} to benchmark PostgreSQL.");
        var database = new NpgsqlConnectionStringBuilder(server) { SearchPath = Schema, CommandTimeout = 0 }.ToString();
        using (var connection = new NpgsqlConnection(database))
        {
            connection.Open();
            Run(connection, $"DROP SCHEMA IF EXISTS {Schema} CASCADE; CREATE SCHEMA {Schema}; SET maintenance_work_mem = '1GB'; SET synchronous_commit = off;");
            OlderSchema(connection, PostgresBackendStore.Steps);
            Timed("devices", () => Run(connection, DevicesSql($"generate_series(0::bigint, {Devices - 1}) AS s(n)") + "; ANALYZE devices;"));
            var day = DayOf("LEAST");
            FillRecords(connection, (from, to) => $"""
                INSERT INTO analytics (id, device, time_ms, day, kind, name, received_ms)
                SELECT lpad(to_hex(n), 10, '0'), 'i' || (n % {Devices}), d * 86400000 + 3600000, d, 'event', 'x', d * 86400000 + 3600000
                FROM (SELECT n, {day} AS d FROM generate_series({from}::bigint, {to - 1}) AS s(n)) r
                """, "CREATE INDEX ix_analytics_stage ON analytics (day, stage, level); ANALYZE analytics;");
        }
        var store = Timed("the players-over-time schema step", () => PostgresBackendStore.OpenAsync(database).GetAwaiter().GetResult());
        using (var connection = new NpgsqlConnection(database))
        {
            connection.Open();
            Console.WriteLine($"// {Scalar(connection, "SELECT COUNT(*) FROM device_days"):N0} device days; database {Scalar(connection, "SELECT pg_database_size(current_database())") / 1e9:F1} GB");
        }
        return (StoreKind.Postgres, store, () =>
        {
            using var connection = new NpgsqlConnection(server);
            connection.Open();
            Run(connection, $"DROP SCHEMA IF EXISTS {Schema} CASCADE");
        }
        );
    }

    /// <summary>Every step but the last, as a backend before it left the database.</summary>
    static void OlderSchema(DbConnection connection, SchemaStep[] steps)
    {
        using var transaction = connection.BeginTransaction();
        SchemaSteps.UpgradeAsync(connection, transaction, steps[..^1]).GetAwaiter().GetResult();
        transaction.Commit();
    }

    // The records in chunks, without the secondary index, which is made once at the end.
    static void FillRecords(DbConnection connection, Func<long, long, string> insert, string indexSql)
    {
        Run(connection, "DROP INDEX ix_analytics_stage");
        var all = Stopwatch.StartNew();
        for (long from = 0; from < Records; from += Chunk)
        {
            var to = Math.Min(Records, from + Chunk);
            Run(connection, insert(from, to));
            Console.WriteLine($"// {to:N0} records after {all.Elapsed.TotalSeconds:F0} s");
        }
        Timed("the analytics index", () => Run(connection, indexSql));
    }

    static void Run(DbConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.CommandTimeout = 0;
        command.ExecuteNonQuery();
    }

    static long Scalar(DbConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    static T Timed<T>(string what, Func<T> work)
    {
        var clock = Stopwatch.StartNew();
        var result = work();
        Console.WriteLine($"// {what}: {clock.Elapsed.TotalSeconds:F1} s");
        return result;
    }

    static void Timed(string what, Action work) => Timed(what, () => { work(); return 0; });
}
