using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text.Json;
using BenchmarkDotNet.Attributes;

namespace RingClash.Benchmarks.Backend;

/// <summary>
/// Latency of one page of the console's changes log (50 entries, its place and total, the lists of
/// kinds and people) over loopback, with 1,000,000 entries recorded: 999,000 file uploads by four
/// makers, 999 parameter saves among them and one rollback, the oldest entry.
/// </summary>
[Config(typeof(BackendLatencyConfig))]
public class ChangesLogBenchmarks
{
    const int Entries = 1_000_000;

    // Written by the database itself: the kinds and people by the entry's number, then the counts as the store keeps them.
    const string SeedSql = """
        WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 1000000)
        INSERT INTO console_audit (at_ms, actor, action, detail)
        SELECT 1767225600000 + i * 1000, 'maker ' || (i % 4),
               CASE WHEN i = 1 THEN 'roll back parameters' WHEN i % 1000 = 0 THEN 'save parameters' ELSE 'upload update file' END,
               'ringclash: level-' || i || '.txt (8 bytes, staged)'
        FROM n;
        DELETE FROM console_audit_counts;
        INSERT INTO console_audit_counts (action, actor, entries) SELECT action, actor, COUNT(*) FROM console_audit GROUP BY action, actor;
        """;

    static readonly HttpClient Http = new();

    BenchBackend _backend = null!;
    AuthenticationHeaderValue _token = null!;

    [ParamsSource(nameof(Stores))]
    public StoreKind Store { get; set; }

    public static IEnumerable<StoreKind> Stores => BenchBackend.Available().Where(s => s != StoreKind.PostgresRedis);

    [GlobalSetup]
    public void Setup()
    {
        _backend = BenchBackend.StartAsync(Store).GetAwaiter().GetResult();
        var seeding = Stopwatch.StartNew();
        _backend.RunSqlAsync(SeedSql).GetAwaiter().GetResult();
        if (Store == StoreKind.Postgres)
            _backend.RunSqlAsync("VACUUM (ANALYZE) console_audit").GetAwaiter().GetResult();
        Console.WriteLine($"// Seeded {Entries:N0} changes in {seeding.Elapsed.TotalSeconds:F1} s");
        _token = new AuthenticationHeaderValue("Bearer", File.ReadAllText(_backend.Host.AdminTokenFile).Trim());
        Check(Newest(), start: 1, total: Entries);
        Check(RareKindAtTheOldestEnd(), start: 1, total: 1);
        Check(DeepPage(), start: Entries / 2 + 1, total: Entries);
    }

    void Check(string answer, long start, long total)
    {
        var page = BenchBackend.Content(answer);
        if (page.GetProperty("start").GetInt64() != start || page.GetProperty("total").GetInt64() != total || page.GetProperty("entries").GetArrayLength() == 0)
            throw new InvalidOperationException("The seeded log does not read back: " + JsonSerializer.Serialize(page));
    }

    string Get(string query)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _backend.Url("/console/api/audit" + query));
        request.Headers.Authorization = _token;
        using var response = Http.Send(request);
        return response.EnsureSuccessStatusCode().Content.ReadAsStringAsync().GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup() => _backend.DisposeAsync().AsTask().GetAwaiter().GetResult();

    [Benchmark]
    public string Newest() => Get("");

    [Benchmark]
    public string OneKind() => Get("?action=save+parameters");

    [Benchmark]
    public string OneMaker() => Get("?actor=maker+1");

    [Benchmark]
    public string KindAndMaker() => Get("?action=save+parameters&actor=maker+0");

    [Benchmark]
    public string RareKindAtTheOldestEnd() => Get("?action=roll+back+parameters");

    /// <summary>Half a million entries newer than the page: its place is counted over them.</summary>
    [Benchmark]
    public string DeepPage() => Get($"?before={Entries / 2 + 1}");
}
