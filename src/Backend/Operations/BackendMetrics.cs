using Prometheus;

namespace RingClash.Backend.Operations;

/// <summary>
/// One backend's metrics, in a registry of its own (several backends may share a process), exported
/// as Prometheus text at "/metrics". Gauges of state are read at each scrape.
/// </summary>
public sealed class BackendMetrics
{
    public const string BusyRefusal = "busy";
    public const string RateLimitRefusal = "rate_limit";
    public const string ConsoleLimitRefusal = "console_sign_in_limit";

    // 0.5 ms to about 33 s: a cached read is well under a millisecond, a request times out after 30 s.
    static readonly double[] Seconds = Histogram.ExponentialBuckets(0.0005, 2, 17);

    readonly Counter _requests;
    readonly Histogram _requestSeconds;
    readonly Histogram _commitSeconds;
    readonly Counter _refusals;
    readonly Counter _analyticsStored;
    readonly Counter _signInFailures;

    public BackendMetrics()
    {
        Registry = Metrics.NewCustomRegistry();
        DotNetStats.Register(Registry);
        var factory = Metrics.WithCustomRegistry(Registry);
        _requests = factory.CreateCounter("ringclash_http_requests_total", "Requests answered, by port, route and HTTP status.",
            "port", "route", "status");
        _requestSeconds = factory.CreateHistogram("ringclash_http_request_duration_seconds", "Time from a request's arrival to its answer, by port and route.",
            new HistogramConfiguration { LabelNames = ["port", "route"], Buckets = Seconds });
        _commitSeconds = factory.CreateHistogram("ringclash_store_commit_duration_seconds", "Time of one group commit of score uploads, flush to disk included.",
            new HistogramConfiguration { Buckets = Seconds });
        _refusals = factory.CreateCounter("ringclash_refusals_total",
            "Requests refused before any work: busy (overload or database outage), rate_limit (per-address limits), console_sign_in_limit.", "reason");
        _analyticsStored = factory.CreateCounter("ringclash_analytics_records_stored_total", "Analytics records stored (repeats of stored ones not counted).");
        _signInFailures = factory.CreateCounter("ringclash_console_sign_in_failures_total", "Console calls with a wrong admin token.");
        WriteQueueDepth = factory.CreateGauge("ringclash_score_write_queue_depth", "Score uploads waiting for their group commit.");
        RankIndexEntries = factory.CreateGauge("ringclash_rank_index_entries", "Entries in the in-process rank index, every ranking and period.");
    }

    public CollectorRegistry Registry { get; }

    internal Gauge WriteQueueDepth { get; }

    internal Gauge RankIndexEntries { get; }

    public void Answered(string port, string route, int status, TimeSpan took)
    {
        _requests.WithLabels(port, route, StatusText(status)).Inc();
        _requestSeconds.WithLabels(port, route).Observe(took.TotalSeconds);
    }

    public void Committed(TimeSpan took) => _commitSeconds.Observe(took.TotalSeconds);

    public void Refused(string reason) => _refusals.WithLabels(reason).Inc();

    public void AnalyticsStored(int records) => _analyticsStored.Inc(records);

    public void SignInFailed() => _signInFailures.Inc();

    /// <summary>Reads the state gauges and writes the whole registry as Prometheus text.</summary>
    public async Task WriteAsync(HttpResponse response, CancellationToken ct)
    {
        response.ContentType = "text/plain; version=0.0.4; charset=utf-8";
        response.Headers.CacheControl = "no-store";
        await Registry.CollectAndExportAsTextAsync(response.Body, ct);
    }

    // The few statuses the backend answers, without a string made per request.
    static string StatusText(int status) => status switch
    {
        200 => "200",
        400 => "400",
        404 => "404",
        429 => "429",
        500 => "500",
        503 => "503",
        _ => status.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}
