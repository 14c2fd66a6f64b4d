using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using RingClash.Game.Net;

namespace RingClash.Benchmarks.Backend;

/// <summary>
/// Score uploads per second through the game's own client: HTTP/1.0 form POSTs with the body unescaped
/// on kept connections, from <see cref="Clients"/> players at once, to a backend on loopback; and the
/// same uploads each on a connection of its own, as from players who upload once after a level.
/// </summary>
[Config(typeof(BackendThroughputConfig))]
[SuppressMessage("Design", "CA1001", Justification = "BenchmarkDotNet ends a benchmark's life with its [GlobalCleanup], which disposes the client.")]
public class RankUploadBenchmarks
{
    // Enough per invocation that the players' last few uploads, when fewer than all are still busy, hardly count.
    const int UploadsPerInvoke = 1024;
    const int Accounts = 64;

    BenchBackend _backend = null!;
    string[] _accounts = [];
    string _url = "";
    string _timeUrl = "";
    int _next;

    // No connection is pooled for a second request.
    readonly HttpClient _fresh = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.Zero });

    [ParamsSource(nameof(Stores))]
    public StoreKind Store { get; set; }

    [Params(1, 16)]
    public int Clients { get; set; }

    public static IEnumerable<StoreKind> Stores => BenchBackend.Available();

    [GlobalSetup]
    public void Setup()
    {
        // The blocking client parks one pool thread per player; have them ready rather than injected slowly.
        ThreadPool.SetMinThreads(64, 64);
        _backend = BenchBackend.StartAsync(Store).GetAwaiter().GetResult();
        _accounts = [.. Enumerable.Range(0, Accounts).Select(i => _backend.NewGuestAccount($"upload-bench-{i}"))];
        _url = _backend.Url("/app/v1/rank/upload");
        _timeUrl = _backend.Url("/app/v1/game/gettime");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _fresh.Dispose();
        _backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Benchmark(OperationsPerInvoke = UploadsPerInvoke)]
    public void Uploads() =>
        Parallel.For(0, UploadsPerInvoke, new ParallelOptions { MaxDegreeOfParallelism = Clients }, _ =>
            BenchBackend.Content(HttpUtils.HttpPost_Dic(_url, NextScore())));

    [Benchmark(OperationsPerInvoke = UploadsPerInvoke)]
    public void UploadsNewConnections() =>
        Parallel.For(0, UploadsPerInvoke, new ParallelOptions { MaxDegreeOfParallelism = Clients }, _ =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, _url)
            {
                Version = System.Net.HttpVersion.Version10,
                VersionPolicy = HttpVersionPolicy.RequestVersionExact,
                Content = new StringContent(HttpUtils.GetDicStringFormat(NextScore()), System.Text.Encoding.UTF8, "application/x-www-form-urlencoded"),
            };
            using var response = _fresh.Send(request);
            BenchBackend.Content(response.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        });

    OrderedDictionary<string, string> NextScore()
    {
        var n = Interlocked.Increment(ref _next);
        return BenchBackend.UploadForm(_accounts[n % Accounts], "normal", (n * 0.5).ToString("G7", CultureInfo.InvariantCulture));
    }

    /// <summary>The same client asking for the server time, which touches no store: the ceiling for any request on this machine.</summary>
    [Benchmark(OperationsPerInvoke = UploadsPerInvoke)]
    public void ServerTimes() =>
        Parallel.For(0, UploadsPerInvoke, new ParallelOptions { MaxDegreeOfParallelism = Clients }, _ =>
            BenchBackend.Content(HttpUtils.HttpGet(_timeUrl, null)));
}
