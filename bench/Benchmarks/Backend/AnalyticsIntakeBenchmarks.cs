/*
 * Measures how fast analytics records reach the store, once through the backend's HTTP intake and
 * once by direct writes to its table. Setup starts a backend and registers the devices that the
 * records name, so it must finish before either benchmark runs. Both benchmarks split an
 * invocation into batches run in parallel and draw record numbers from one shared counter. Each
 * record's id, device, time and level are computed from its number, so no two records of a run
 * share an id.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;

namespace RingClash.Benchmarks.Backend;

/// <summary>
/// Analytics records stored per second: batches of <see cref="AnalyticsShipperBatch"/> new records,
/// as the game's shipper posts them to /app/v1/analytics, from <see cref="Clients"/> games at once;
/// beside it the floor of the same batches written straight into the same table (a binary COPY on
/// PostgreSQL, one prepared insert per record on SQLite with every commit synced), with no HTTP.
/// </summary>
[Config(typeof(BackendThroughputConfig))]
[SuppressMessage("Design", "CA1001", Justification = "BenchmarkDotNet ends a benchmark's life with its [GlobalCleanup], which disposes the client.")]
public class AnalyticsIntakeBenchmarks
{
    const int AnalyticsShipperBatch = RingClash.Engine.AnalyticsShipper.BatchSize;
    /// <summary>
    /// Equals the largest Clients value, so at 8 each client can have one batch in flight; at 1 the
    /// batches run one after another.
    /// </summary>
    const int BatchesPerInvoke = 8;
    /// <summary>
    /// Setup registers bench-0 to bench-96, and n % 97 stays within them: record 100 belongs to
    /// bench-3.
    /// </summary>
    const int Devices = 97;

    BenchBackend _backend = null!;
    HttpClient _http = null!;
    string _url = "";
    /// <summary>
    /// The last record number handed out; parallel batches advance it only through Interlocked,
    /// since a repeated number would repeat an id.
    /// </summary>
    long _next;

    [ParamsSource(nameof(Stores))]
    public StoreKind Store { get; set; }

    [Params(1, 8)]
    public int Clients { get; set; }

    public static IEnumerable<StoreKind> Stores => BenchBackend.Available();

    [GlobalSetup]
    public void Setup()
    {
        _backend = BenchBackend.StartAsync(Store).GetAwaiter().GetResult();
        _http = new HttpClient();
        _url = _backend.Url("/app/v1/analytics");
        // The backend takes records only from devices it registered.
        for (var device = 0; device < Devices; device++)
            _backend.NewGuestAccount("bench-" + device);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _http.Dispose();
        _backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>
    /// Counts records, not batches, as operations, the same number as Records, so the two rates
    /// compare directly.
    /// </summary>
    [Benchmark(OperationsPerInvoke = BatchesPerInvoke * AnalyticsShipperBatch)]
    public void RawInsert() =>
        Parallel.For(0, BatchesPerInvoke, new ParallelOptions { MaxDegreeOfParallelism = Clients }, _ =>
        {
            // Reserves a whole range in one atomic step: Add returns the range's last number, so
            // from 0 the first batch gets 1 to BatchSize and the next starts at BatchSize + 1.
            var first = Interlocked.Add(ref _next, AnalyticsShipperBatch) - AnalyticsShipperBatch + 1;
            // Null only for SQLite, so the Redis kind also takes the COPY path, which writes to
            // PostgreSQL alone.
            if (_backend.PostgresConnectionString is { } postgres)
                CopyBatch(postgres, first);
            else
                InsertBatch(_backend.Host.StoreLocation, first);
        });

    static void CopyBatch(string connectionString, long first)
    {
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        using var copy = connection.BeginBinaryImport(
            "COPY analytics (id, device, time_ms, day, kind, name, stage, level, received_ms) FROM STDIN (FORMAT BINARY)");
        for (var n = first; n < first + AnalyticsShipperBatch; n++)
        {
            copy.StartRow();
            copy.Write(n.ToString("x32", CultureInfo.InvariantCulture), NpgsqlDbType.Text);
            copy.Write("bench-" + n % Devices, NpgsqlDbType.Text);
            copy.Write(1_700_000_000_000 + n, NpgsqlDbType.Bigint);
            // Day 19,675 starts at 19,675 * 86,400,000 = 1,699,920,000,000 ms, and the base time
            // above lies 80,000,000 ms into it.
            copy.Write(19_675L, NpgsqlDbType.Bigint);
            copy.Write("event", NpgsqlDbType.Text);
            copy.Write("StartLevel" + n % 40, NpgsqlDbType.Text);
            copy.Write("start", NpgsqlDbType.Text);
            copy.Write((n % 40).ToString(CultureInfo.InvariantCulture), NpgsqlDbType.Text);
            copy.Write(1_700_000_000_000L, NpgsqlDbType.Bigint);
        }
        // Without this call, disposing the importer cancels the COPY and no row is kept.
        copy.Complete();
    }

    static void InsertBatch(string path, long first)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False;Default Timeout=30");
        connection.Open();
        using (var full = connection.CreateCommand())
        {
            // The setting belongs to the connection, so each new one sets it, and before the
            // transaction, as SQLite can't change it inside one.
            full.CommandText = "PRAGMA synchronous = FULL";
            full.ExecuteNonQuery();
        }
        // Takes the write lock at once, so parallel batches queue here, up to the 30-second
        // timeout, rather than fail on a later lock upgrade.
        using var transaction = connection.BeginTransaction(deferred: false);
        using var insert = connection.CreateCommand();
        insert.CommandText = "INSERT INTO analytics (id, device, time_ms, day, kind, name, stage, level, received_ms) VALUES ($id, $device, $time, 19675, 'event', $name, 'start', $level, 1700000000000)";
        var (id, device, time, name, level) = (insert.Parameters.Add("$id", SqliteType.Text), insert.Parameters.Add("$device", SqliteType.Text),
            insert.Parameters.Add("$time", SqliteType.Integer), insert.Parameters.Add("$name", SqliteType.Text), insert.Parameters.Add("$level", SqliteType.Text));
        // The statement is compiled once; the loop only swaps parameter values.
        insert.Prepare();
        for (var n = first; n < first + AnalyticsShipperBatch; n++)
        {
            (id.Value, device.Value, time.Value, name.Value, level.Value) = (n.ToString("x32", CultureInfo.InvariantCulture), "bench-" + n % Devices, 1_700_000_000_000 + n, "StartLevel" + n % 40, (n % 40).ToString(CultureInfo.InvariantCulture));
            insert.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    [Benchmark(OperationsPerInvoke = BatchesPerInvoke * AnalyticsShipperBatch)]
    public void Records() =>
        Parallel.For(0, BatchesPerInvoke, new ParallelOptions { MaxDegreeOfParallelism = Clients }, _ =>
        {
            var body = new StringBuilder();
            for (var i = 0; i < AnalyticsShipperBatch; i++)
            {
                // Numbers are taken singly, so parallel batches may interleave theirs; they stay
                // unique but need not be consecutive.
                var n = Interlocked.Increment(ref _next);
                body.Append("{\"id\":\"").Append(n.ToString("x32", CultureInfo.InvariantCulture)).Append("\",\"device\":\"bench-").Append(n % Devices)
                    .Append("\",\"time\":").Append(1_700_000_000_000 + n).Append(",\"call\":\"event\",\"name\":\"StartLevel").Append(n % 40).Append("\"}\n");
            }
            using var response = _http.PostAsync(_url, new StringContent(body.ToString(), Encoding.UTF8, "application/x-ndjson")).GetAwaiter().GetResult();
            var text = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
            // Throws on any answer lacking the full count, so refused or partly stored batches
            // can't pass as throughput.
            if (!text.Contains($"\"stored\":{AnalyticsShipperBatch}", StringComparison.Ordinal))
                throw new InvalidOperationException("The batch was not stored whole: " + text);
        });
}
