using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;

namespace RingClash.Benchmarks.Backend;

/// <summary>
/// Analytics records stored per second: batches of <see cref="AnalyticsShipperBatch"/> new records,
/// as the game's shipper posts them to /app/v1/analytics, from <see cref="Clients"/> games at once.
/// </summary>
[Config(typeof(BackendThroughputConfig))]
[SuppressMessage("Design", "CA1001", Justification = "BenchmarkDotNet ends a benchmark's life with its [GlobalCleanup], which disposes the client.")]
public class AnalyticsIntakeBenchmarks
{
    const int AnalyticsShipperBatch = RingClash.Engine.AnalyticsShipper.BatchSize;
    const int BatchesPerInvoke = 8;

    BenchBackend _backend = null!;
    HttpClient _http = null!;
    string _url = "";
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
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _http.Dispose();
        _backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Benchmark(OperationsPerInvoke = BatchesPerInvoke * AnalyticsShipperBatch)]
    public void Records() =>
        Parallel.For(0, BatchesPerInvoke, new ParallelOptions { MaxDegreeOfParallelism = Clients }, _ =>
        {
            var body = new StringBuilder();
            for (var i = 0; i < AnalyticsShipperBatch; i++)
            {
                var n = Interlocked.Increment(ref _next);
                body.Append("{\"id\":\"").Append(n.ToString("x32", CultureInfo.InvariantCulture)).Append("\",\"device\":\"bench-").Append(n % 97)
                    .Append("\",\"time\":").Append(1_700_000_000_000 + n).Append(",\"call\":\"event\",\"name\":\"StartLevel").Append(n % 40).Append("\"}\n");
            }
            using var response = _http.PostAsync(_url, new StringContent(body.ToString(), Encoding.UTF8, "application/x-ndjson")).GetAwaiter().GetResult();
            var text = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
            if (!text.Contains($"\"stored\":{AnalyticsShipperBatch}", StringComparison.Ordinal))
                throw new InvalidOperationException("The batch was not stored whole: " + text);
        });
}
