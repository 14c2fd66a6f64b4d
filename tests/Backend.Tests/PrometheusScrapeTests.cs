/*
 * Starts a backend and a real Prometheus process that scrapes it, and checks that the request
 * counter survives the whole way to Prometheus's query API. The backend comes up first because its
 * metrics address goes into the scrape config; then registrations are posted and Query polls until
 * the scraped value catches up. Backend data, config and Prometheus's storage share one temporary
 * folder, which Dispose removes after both processes' work is over.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace RingClash.Backend.Tests;

/// <summary>Debian's Prometheus scrapes a running backend; what it stored is read back through its own query API.</summary>
public sealed class PrometheusScrapeTests : IDisposable
{
    const string PrometheusPath = "/usr/bin/prometheus";

    readonly string _folder = Path.Combine(Path.GetTempPath(), "ringclash-prometheus-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A skipped test creates nothing here, and Directory.Delete throws on a missing folder.
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task Prometheus_sees_the_target_up_and_the_request_counter_move()
    {
        if (!File.Exists(PrometheusPath))
            Assert.Skip($"needs Prometheus at {PrometheusPath} (apt-get install prometheus; .ci/run installs it)");
        var ct = TestContext.Current.CancellationToken;
        // Port 0 lets the system pick free ports, so the metrics address is known only after the
        // start.
        await using var host = await BackendHost.StartAsync(new BackendOptions
        {
            AccountPort = 0,
            ParameterPort = 0,
            DataFolder = Path.Combine(_folder, "data"),
            MetricsBind = new IPEndPoint(IPAddress.Loopback, 0),
        }, ct);
        var target = new Uri(host.MetricsUrl);
        var config = Path.Combine(_folder, "prometheus.yml");
        // Prometheus scrapes once a minute by default; one second keeps the polling short. The job
        // name becomes the job label that the queries below select.
        await File.WriteAllTextAsync(config, $"""
            global:
              scrape_interval: 1s
            scrape_configs:
              - job_name: ringclash
                metrics_path: {target.AbsolutePath}
                static_configs:
                  - targets: ["{target.Authority}"]
            """, ct);
        var port = StoreServers.FreePort();
        var start = new ProcessStartInfo(PrometheusPath)
        {
            ArgumentList = { $"--config.file={config}", $"--storage.tsdb.path={Path.Combine(_folder, "tsdb")}", $"--web.listen-address=127.0.0.1:{port}" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var prometheus = Process.Start(start)!;
        // Both redirected pipes must be drained, or Prometheus would block on a log write once one
        // is full.
        prometheus.OutputDataReceived += (_, _) => { };
        prometheus.ErrorDataReceived += (_, _) => { };
        prometheus.BeginOutputReadLine();
        prometheus.BeginErrorReadLine();
        using var http = new HttpClient();
        try
        {
            for (var i = 0; i < 5; i++)
                (await http.PostAsync(host.AccountUrl + "/app/v1/mobile/register", new StringContent(BackendFixture.Device("p" + i)), ct)).Dispose();

            var up = await Query(http, port, """up{job="ringclash"}""", value => value == 1, ct);
            // The wait accepts 5 or more, but the assertion below wants exactly 5, so a request
            // counted twice fails. The value is read before the next three posts, which then bring
            // the counter to 8.
            var registrations = await Query(http, port,
                """ringclash_http_requests_total{job="ringclash",port="account",route="/app/v1/mobile/register",status="200"}""", value => value >= 5, ct);
            for (var i = 5; i < 8; i++)
                (await http.PostAsync(host.AccountUrl + "/app/v1/mobile/register", new StringContent(BackendFixture.Device("p" + i)), ct)).Dispose();
            var moved = await Query(http, port,
                """ringclash_http_requests_total{job="ringclash",port="account",route="/app/v1/mobile/register",status="200"}""", value => value >= 8, ct);

            Assert.Equal(1, up);
            Assert.Equal(5, registrations);
            Assert.Equal(8, moved);
        }
        finally
        {
            // Waiting without the test's token lets a cancelled run still see the process end
            // before Dispose deletes its storage folder.
            prometheus.Kill();
            await prometheus.WaitForExitAsync(CancellationToken.None);
        }
    }

    /// <summary>Asks Prometheus for one series until its value passes <paramref name="done"/>; the first sample takes several seconds.</summary>
    static async Task<double> Query(HttpClient http, int port, string query, Func<double, bool> done, CancellationToken ct)
    {
        var url = $"http://127.0.0.1:{port}/api/v1/query?query={Uri.EscapeDataString(query)}";
        var last = await Poll.Read(async () =>
        {
            try
            {
                // A series carries its sample as a pair of time and text, such as [1700000000,
                // "5"], hence the parse of element 1. No matching series yet gives NaN, which
                // keeps the poll going.
                var result = JsonDocument.Parse(await http.GetStringAsync(url, ct)).RootElement.GetProperty("data").GetProperty("result");
                return result.GetArrayLength() == 1 ? double.Parse(result[0].GetProperty("value")[1].GetString()!, CultureInfo.InvariantCulture) : double.NaN;
            }
            catch (HttpRequestException)
            {
                // Prometheus is still starting.
                return double.NaN;
            }
        }, value => !double.IsNaN(value) && done(value));
        // Poll.Read also returns once its deadline has passed, so the condition is tested again
        // here.
        Assert.True(!double.IsNaN(last) && done(last), $"Prometheus never answered {query} as expected; last value {last}");
        return last;
    }
}
