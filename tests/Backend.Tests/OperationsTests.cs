/*
 * Starts whole backends in this process and checks over real HTTP what they answer to an operator.
 * A test gets its hosts from Start, each with options that provoke one condition, then sends
 * requests through Get, the bare client or a raw socket and compares status, body and headers.
 * xUnit makes a new instance for each test, so the client and the hosts belong to one test and
 * DisposeAsync ends them. The token test is the exception: it calls BackendHost.StartAsync itself
 * because its first start has to fail.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using RingClash.Backend.Http;
using RingClash.Backend.MakerConsole;

namespace RingClash.Backend.Tests;

/// <summary>What an operator meets: health paths, metrics text, malformed requests, the console's own address and its sign-in limit.</summary>
public sealed class OperationsTests : IAsyncLifetime
{
    readonly StartedHosts _hosts = new("ringclash-ops-");
    readonly HttpClient _http = new();

    public ValueTask InitializeAsync() => ValueTask.CompletedTask;

    public async ValueTask DisposeAsync()
    {
        // The client goes first, which closes its pooled keep-alive connections before the hosts
        // are stopped.
        _http.Dispose();
        await _hosts.DisposeAsync();
    }

    Task<BackendHost> Start(BackendOptions? options = null) => _hosts.Start(options);

    /// <summary>
    /// Sends one GET, with a bearer header only when a token is given. The response comes back
    /// undisposed because some callers go on to read its headers; the body has already been read
    /// into Text.
    /// </summary>
    async Task<(int Status, string Text, HttpResponseMessage Response)> Get(string url, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var response = await _http.SendAsync(request, TestContext.Current.CancellationToken);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken), response);
    }

    [Fact]
    public async Task Health_and_readiness_answer_small_json_on_every_port_and_readiness_names_each_part()
    {
        var host = await Start();

        // The ports open while the rank index fills: ready from the start, places from the store until it is filled.
        var first = await Get(host.AccountUrl + "/readyz");
        Assert.Equal(200, first.Status);
        // The exact text expected below holds only once the index is filled; without this wait
        // "rankIndex" and "places" could still show the earlier state.
        await Poll.Until(() => host.RankIndexReady, "the rank index filled");
        foreach (var url in new[] { host.AccountUrl, host.ParameterUrl })
        {
            var live = await Get(url + "/healthz");
            var ready = await Get(url + "/readyz");
            // Both answers are compared as whole strings, so adding, renaming or reordering a
            // field breaks this test.
            Assert.Equal((200, """{"status":"ok"}"""), (live.Status, live.Text));
            Assert.Equal((200, """{"status":"ready","store":"ok","redis":"none","rankIndex":"ready","places":"index"}"""), (ready.Status, ready.Text));
        }
    }

    [Fact]
    public async Task Readiness_is_503_while_a_configured_redis_is_down()
    {
        // Nothing is meant to listen on this port, so connecting to Redis fails. The
        // connectTimeout is in milliseconds and keeps each attempt to about half a second.
        var port = StoreServers.FreePort();
        var host = await Start(new BackendOptions { RedisConfiguration = $"127.0.0.1:{port},connectTimeout=500" });

        var ready = await Get(host.AccountUrl + "/readyz");

        Assert.Equal(503, ready.Status);
        var state = JsonDocument.Parse(ready.Text).RootElement;
        // The store is still "ok" here, so the 503 comes from Redis alone.
        Assert.Equal(("not ready", "ok", "down"), (state.GetProperty("status").GetString(), state.GetProperty("store").GetString(), state.GetProperty("redis").GetString()));
    }

    [Fact]
    public async Task Metrics_count_requests_by_route_and_status_and_refusals_on_their_own_address()
    {
        // Port 0 lets the system pick a free port. With two registrations allowed a minute, the
        // three posts below give two 200s and one 429, the counts looked for in the metrics text.
        var host = await Start(new BackendOptions { MetricsBind = new IPEndPoint(IPAddress.Loopback, 0), LimitLoopback = true, RegistrationsPerMinute = 2 });
        for (var i = 0; i < 3; i++)
            (await _http.PostAsync(host.AccountUrl + "/app/v1/mobile/register", new StringContent(BackendFixture.Device("m" + i)), TestContext.Current.CancellationToken)).Dispose();
        (await _http.GetAsync(host.AccountUrl + "/no/such/path", TestContext.Current.CancellationToken)).Dispose();

        // Must come before the metrics are read: this 404 is the second "unmatched" one counted
        // below, after /no/such/path.
        var onAccountPort = await Get(host.AccountUrl + "/metrics");
        var metrics = await Get(host.MetricsUrl);

        Assert.StartsWith("http://127.0.0.1:", host.MetricsUrl);
        Assert.NotEqual(host.AccountUrl + "/metrics", host.MetricsUrl);
        Assert.Equal(404, onAccountPort.Status);
        Assert.Equal(200, metrics.Status);
        Assert.Contains("text/plain", metrics.Response.Content.Headers.ContentType!.ToString());
        var text = metrics.Text;
        Assert.Contains("""ringclash_http_requests_total{port="account",route="/app/v1/mobile/register",status="200"} 2""", text);
        Assert.Contains("""ringclash_http_requests_total{port="account",route="/app/v1/mobile/register",status="429"} 1""", text);
        Assert.Contains("""ringclash_http_requests_total{port="account",route="unmatched",status="404"} 2""", text);
        Assert.Contains("""ringclash_refusals_total{reason="rate_limit"} 1""", text);
        // Histogram buckets are cumulative, so "+Inf" holds every request of the route whatever
        // its status: 2 served + 1 refused = 3.
        Assert.Contains("""ringclash_http_request_duration_seconds_bucket{port="account",route="/app/v1/mobile/register",le="+Inf"} 3""", text);
        // Mostly bare names, since those values vary from run to run. The queue depth and the
        // index entries are pinned to 0: registering devices adds no scores.
        foreach (var name in new[] { "ringclash_store_commit_duration_seconds", "ringclash_score_write_queue_depth 0", "ringclash_rank_index_entries 0",
                     "ringclash_analytics_records_stored_total", "ringclash_console_sign_in_failures_total", "process_working_set_bytes", "dotnet_collection_count_total" })
            Assert.Contains(name, text);
    }

    /// <summary>
    /// Three ways for a chunk size to be wrong: 17 hex digits, one more than 64 bits can hold;
    /// letters that are not hex; and a sign, which the chunk grammar does not allow.
    /// </summary>
    [Theory]
    [InlineData("FFFFFFFFFFFFFFFFF")]
    [InlineData("zz")]
    [InlineData("-1")]
    public async Task A_malformed_chunked_body_is_400_without_a_trace(string chunkSize)
    {
        var host = await Start();
        // Written out as bytes because HttpClient does its own chunk framing and could not send a
        // bad size.
        var request = Encoding.ASCII.GetBytes(
            "POST /app/v1/mobile/register HTTP/1.1\r\nHost: x\r\nConnection: close\r\nTransfer-Encoding: chunked\r\n" +
            $"Content-Type: application/x-www-form-urlencoded\r\n\r\n{chunkSize}\r\nimei=a\r\n0\r\n\r\n");

        var (head, body) = await BackendFixture.Raw(host.AccountPort, request);

        Assert.StartsWith("HTTP/1.1 400", head);
        var answer = JsonDocument.Parse(body).RootElement;
        Assert.Equal(AnswerCode.BadBody, answer.GetProperty("code").GetInt32());
        // Lines of a .NET stack trace begin with "at", so this text would give away a leaked
        // trace.
        Assert.DoesNotContain(" at ", Encoding.UTF8.GetString(body));
    }

    [Fact]
    public async Task A_made_token_is_shown_by_the_first_start_that_serves_even_after_a_failed_one()
    {
        // Holds the port for the length of the test, so the first start, which asks for that very
        // port, has to fail.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var options = new BackendOptions { AccountPort = ((IPEndPoint)taken.LocalEndpoint).Port, ParameterPort = 0, DataFolder = Path.Combine(_hosts.Folder, "token") };

        await Assert.ThrowsAsync<BackendStartException>(() => BackendHost.StartAsync(options, TestContext.Current.CancellationToken));
        // Only the port changes. The data folder is the one the failed start was given, so this
        // start also meets anything that one left there, and must still report the token as newly
        // made.
        await using var serving = await BackendHost.StartAsync(options with { AccountPort = 0 }, TestContext.Current.CancellationToken);

        Assert.NotNull(serving.GeneratedAdminToken);
        Assert.Contains(serving.GeneratedAdminToken, serving.ConsoleLine());
        // The file may end in a line break, hence the Trim.
        Assert.Equal(serving.GeneratedAdminToken, File.ReadAllText(serving.AdminTokenFile).Trim());
    }

    [Fact]
    public async Task The_console_can_have_its_own_address_or_be_turned_off()
    {
        const string token = "operations-test-token";
        var apart = await Start(new BackendOptions { AdminToken = token, ConsoleBind = new IPEndPoint(IPAddress.Loopback, 0) });
        var off = await Start(new BackendOptions { AdminToken = token, ConsoleEnabled = false });

        Assert.NotNull(apart.ConsoleUrl);
        // The colon and the slash make the whole port number match: ":4500/" is not found in
        // ":45001/".
        Assert.DoesNotContain($":{apart.AccountPort}/", apart.ConsoleUrl);
        Assert.Equal(200, (await Get(apart.ConsoleUrl)).Status);
        // ConsoleUrl ends in "console/", so API paths are appended directly, and cutting those
        // eight characters off further down gives the root of the console's own port.
        Assert.Equal(200, (await Get(apart.ConsoleUrl + "api/rankings", token)).Status);
        Assert.Equal(404, (await Get(apart.AccountUrl + "/console/")).Status);
        Assert.Equal(404, (await Get(apart.AccountUrl + "/console/api/rankings", token)).Status);
        // The game's paths stay on the account port only.
        Assert.Equal(404, (await Get(apart.ConsoleUrl[..^"console/".Length] + "app/v1/game/gettime")).Status);

        Assert.Null(off.ConsoleUrl);
        Assert.Equal("Maker's console: off.", off.ConsoleLine());
        Assert.Equal(404, (await Get(off.AccountUrl + "/console/")).Status);
        Assert.Equal(404, (await Get(off.AccountUrl + "/console/api/rankings", token)).Status);
        Assert.Null(apart.ConsoleWarning());
    }

    [Fact]
    public async Task Wrong_tokens_past_the_limit_are_answered_429_with_retry_after_even_with_the_right_one()
    {
        const string token = "operations-test-token";
        var host = await Start(new BackendOptions { AdminToken = token, ConsoleSignInFailuresPerMinute = 3 });
        var url = host.AccountUrl + "/console/api/rankings";

        var wrong = new List<int>();
        for (var i = 0; i < 3; i++)
            wrong.Add((await Get(url, "wrong-token-" + i)).Status);
        // The three failures have used up the limit, so this fourth wrong token gets 429 instead
        // of 401, and so does the right token after it.
        var limited = await Get(url, "wrong-token-again");
        var right = await Get(url, token);
        var metrics = await Get(host.MetricsUrl);

        Assert.Equal([401, 401, 401], wrong);
        Assert.Equal(429, limited.Status);
        Assert.Equal(AnswerCode.RateLimited, JsonDocument.Parse(limited.Text).RootElement.GetProperty("code").GetInt32());
        Assert.InRange(limited.Response.Headers.RetryAfter!.Delta!.Value, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(60));
        Assert.Equal(429, right.Status);
        // Attempts refused by the limit are not counted as failures: five requests give 3 failures
        // and 2 refusals.
        Assert.Contains("ringclash_console_sign_in_failures_total 3", metrics.Text);
        Assert.Contains("""ringclash_refusals_total{reason="console_sign_in_limit"} 2""", metrics.Text);
        // Another address is not held back by this one's guesses.
        using var other = LimitTests.From(IPAddress.Parse("127.0.0.2"));
        // Built by hand because Get sends through _http, whose address is the one being held back.
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        Assert.Equal(HttpStatusCode.OK, (await other.SendAsync(request, TestContext.Current.CancellationToken)).StatusCode);
    }

    [Fact]
    public async Task A_console_off_loopback_warns_at_start_naming_the_reverse_proxy_section()
    {
        // IPAddress.Any listens on every IPv4 interface, which makes the console reachable from
        // beyond loopback and so brings on the warning.
        var host = await Start(new BackendOptions { AdminToken = "operations-test-token", ConsoleBind = new IPEndPoint(IPAddress.Any, 0) });

        var warning = host.ConsoleWarning();

        Assert.NotNull(warning);
        Assert.Contains("plain HTTP", warning);
        Assert.Contains("\"Reverse proxy\"", warning);
        // A path that starts with a slash splits into an empty first element, so index 1 is its
        // first segment: "/a/b" gives "a".
        Assert.Contains(ConsoleAccess.ApiPrefix.Split('/')[1], host.ConsoleUrl);
    }
}
