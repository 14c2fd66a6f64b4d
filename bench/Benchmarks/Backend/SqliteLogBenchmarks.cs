using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Microsoft.Extensions.Time.Testing;
using RingClash.Backend;
using RingClash.Game.Net;

namespace RingClash.Benchmarks.Backend;

/// <summary>
/// Sixty simulated days on SQLite: each iteration one hour of the backend's clock, with
/// <see cref="UploadsPerHour"/> score uploads from 16 clients over 1,000 players, then the hourly
/// pruning round. Reports the database and its write-ahead log ("-wal") at the end, and the largest
/// log seen between rounds: the log must stay bounded while the days go by.
/// </summary>
[Config(typeof(SimulatedDaysConfig))]
public class SqliteLogBenchmarks
{
    const int Days = 60;
    const int UploadsPerHour = 500;
    const int Players = 1_000;

    readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 3, 1, 0, 0, 0, TimeSpan.Zero));
    BenchBackend _backend = null!;
    string[] _players = [];
    string _url = "";
    string _database = "";
    int _next;
    long _largestLog;

    [GlobalSetup]
    public void Setup()
    {
        ThreadPool.SetMinThreads(32, 32);
        _backend = BenchBackend.StartAsync(StoreKind.Sqlite, _clock).GetAwaiter().GetResult();
        _players = [.. Enumerable.Range(0, Players).Select(i => _backend.NewGuestAccount($"log-bench-{i}"))];
        _url = _backend.Url("/app/v1/rank/upload");
        _database = Path.Combine(_backend.DataFolder, BackendHost.DatabaseFileName);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// After {Days} simulated days, {_next:N0} uploads: database {Megabytes(_database)}, " +
            $"-wal {Megabytes(_database + "-wal")}; the largest -wal before a round {_largestLog / 1e6:F1} MB");
        _backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    static string Megabytes(string path) => $"{new FileInfo(path).Length / 1e6:F1} MB";

    [Benchmark]
    public void SimulatedHour()
    {
        Parallel.For(0, UploadsPerHour, new ParallelOptions { MaxDegreeOfParallelism = 16 }, _ =>
        {
            var n = Interlocked.Increment(ref _next);
            // Rising, so each upload is its player's new best and is written.
            BenchBackend.Content(HttpUtils.HttpPost_Dic(_url,
                BenchBackend.UploadForm(_players[n % Players], "normal", (n * 0.5).ToString("R", CultureInfo.InvariantCulture))));
        });
        _largestLog = Math.Max(_largestLog, new FileInfo(_database + "-wal").Length);
        _clock.Advance(TimeSpan.FromHours(1));
        _backend.Host.PruneOldDaysAsync().GetAwaiter().GetResult();
    }

    /// <summary>Every hour of the sixty days counted once, in order: no warm-up, no repeats.</summary>
    sealed class SimulatedDaysConfig : ManualConfig
    {
        public SimulatedDaysConfig()
        {
            AddJob(Job.Default
                .WithStrategy(RunStrategy.Monitoring)
                .WithLaunchCount(1)
                .WithWarmupCount(0)
                .WithIterationCount(Days * 24)
                .WithInvocationCount(1)
                .WithUnrollFactor(1)
                .WithGcForce(false)
                .AsShipped());
        }
    }
}
