using System.Net;
using Microsoft.Data.Sqlite;
using RingClash.Backend.Http;

namespace RingClash.Backend.Tests;

/// <summary>Floods and bursts against a real backend with small limits: every request is answered, nothing falls over.</summary>
public sealed class OverloadTests : IAsyncLifetime
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "ringclash-overload-" + Guid.NewGuid().ToString("N"));

    public ValueTask InitializeAsync() => ValueTask.CompletedTask;

    /// <summary>
    /// Each test disposes its host before this runs, so the folder is deleted only after the
    /// backend has stopped.
    /// </summary>
    public ValueTask DisposeAsync()
    {
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// Port 0 lets the system pick free ports, which the tests read back from the host. These three
    /// values replace whatever the caller set for them.
    /// </summary>
    Task<BackendHost> Start(BackendOptions limits) =>
        BackendHost.StartAsync(limits with { AccountPort = 0, ParameterPort = 0, DataFolder = _folder }, TestContext.Current.CancellationToken);

    [Fact]
    public async Task A_flood_of_slow_connections_and_a_burst_is_answered_ok_or_busy_and_service_returns_at_once()
    {
        // Four running and sixteen waiting make 20 places against a burst of 400, so some requests
        // must be turned away.
        await using var host = await Start(new BackendOptions
        {
            MaxRequests = 4,
            RequestQueue = 16,
            BusyWait = TimeSpan.FromSeconds(1),
            HeadersTimeout = TimeSpan.FromSeconds(1),
        });

        // The hold of 3.5 seconds outlasts the headers time-out of one second, so the server ends
        // the slow connections before the client gives up.
        var result = await Flood.RunAsync(new Flood.Settings(new IPEndPoint(IPAddress.Loopback, host.AccountPort), Slow: 100, Burst: 400,
            AnswerWithin: TimeSpan.FromSeconds(5), Hold: TimeSpan.FromSeconds(3.5)), TestContext.Current.CancellationToken);

        Assert.True(result.Passed, result.Summary());
        // Both kinds must occur: without a busy answer the limits were never reached, without an
        // ok nothing was served.
        Assert.True(result.Count(Flood.Outcome.Ok) > 0 && result.Count(Flood.Outcome.Busy) > 0, result.Summary());
        Assert.Equal(400, result.Count(Flood.Outcome.Ok) + result.Count(Flood.Outcome.Busy));
        // Every trickling connection was cut off by the headers time-out, not left to hold a slot.
        Assert.Equal(100, result.SlowCutOff);
        // The lower bound leaves a little slack under the one-second time-out; the upper one is
        // the hold itself.
        Assert.InRange(result.SlowestCutOff, TimeSpan.FromSeconds(0.9), TimeSpan.FromSeconds(3.5));
    }

    [Fact]
    public async Task A_connection_beyond_the_cap_is_answered_busy_at_once_and_served_again_when_one_frees()
    {
        var ct = TestContext.Current.CancellationToken;
        await using var host = await Start(new BackendOptions { MaxConnections = 3, KeepAliveTimeout = TimeSpan.FromMinutes(5) });
        var held = new List<System.Net.Sockets.TcpClient>();
        for (var i = 0; i < 3; i++)
        {
            // An answered request shows the server has taken the connection; keep-alive then holds it.
            var tcp = new System.Net.Sockets.TcpClient();
            await tcp.ConnectAsync(IPAddress.Loopback, host.AccountPort, ct);
            await tcp.GetStream().WriteAsync("GET /app/v1/game/gettime HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n"u8.ToArray(), ct);
            Assert.StartsWith("HTTP/1.1 200", await ReadHead(tcp.GetStream(), ct));
            held.Add(tcp);
        }

        var (busyHead, busyBody) = await BackendFixture.RawGet(host.AccountPort, "/app/v1/game/gettime");
        held.ForEach(tcp => tcp.Dispose());
        // The server frees the slots once it has seen the connections close, which it tells no one.
        var (okHead, _) = await Poll.Read(() => BackendFixture.RawGet(host.AccountPort, "/app/v1/game/gettime"),
            answer => answer.Item1.StartsWith("HTTP/1.1 200", StringComparison.Ordinal));

        Assert.StartsWith("HTTP/1.1 503", busyHead);
        Assert.Contains($"\r\nRetry-After: {ErrorAnswers.BusyRetrySeconds}", busyHead);
        Assert.Equal(AnswerCode.Busy, new Reply(503, System.Text.Encoding.UTF8.GetString(busyBody)).Code);
        Assert.StartsWith("HTTP/1.1 200", okHead);
    }

    /// <summary>Reads an answer's head (its headers up to the empty line) from a connection kept open.</summary>
    static async Task<string> ReadHead(Stream stream, CancellationToken ct)
    {
        var head = new System.Text.StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one, ct) == 1)
            head.Append((char)one[0]);
        return head.ToString();
    }

    [Fact]
    public async Task A_body_that_does_not_arrive_in_time_is_answered_408_with_a_json_code()
    {
        await using var host = await Start(new BackendOptions { RequestTimeout = TimeSpan.FromSeconds(1) });
        var started = System.Diagnostics.Stopwatch.StartNew();

        // The headers promise a body that never comes.
        var (head, body) = await BackendFixture.Raw(host.AccountPort, System.Text.Encoding.ASCII.GetBytes(
            "POST /app/v1/mobile/register HTTP/1.0\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: 100\r\n\r\nimei=slow"));

        Assert.StartsWith("HTTP/1.1 408", head);
        Assert.Equal(AnswerCode.RequestTimeout, new Reply(408, System.Text.Encoding.UTF8.GetString(body)).Code);
        // Not before the time-out; how long after it depends on the machine.
        Assert.True(started.Elapsed >= TimeSpan.FromSeconds(0.9), $"answered after {started.Elapsed.TotalSeconds:0.00} s");
    }

    [Fact]
    public async Task A_csv_download_that_outlasts_the_request_time_out_still_arrives_whole()
    {
        const int Rows = 300_000;
        var ct = TestContext.Current.CancellationToken;
        await using var host = await Start(new BackendOptions { RequestTimeout = TimeSpan.FromSeconds(1), AdminToken = "overload-test-admin-token" });
        await host.Store.ImportScoresAsync(Enumerable.Range(0, Rows).Select(i =>
            new Storage.ScoreRecord("g", "r", null, $"account-{i:D6}", $"player {i}", 1, Rows - i, i)), ct);
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, host.AccountUrl + "/console/api/ranking?gameCode=g&rankName=r&period=total&format=csv");
        request.Headers.Authorization = new("Bearer", "overload-test-admin-token");
        using var answer = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        using var reader = new StreamReader(await answer.Content.ReadAsStreamAsync(ct));
        Assert.StartsWith("Place,", await reader.ReadLineAsync(ct));

        // A maker's browser saving a large file reads it at its own pace: well past the time-out here.
        await Task.Delay(TimeSpan.FromSeconds(2), ct);
        var lines = 0;
        string? last = null;
        for (string? line; (line = await reader.ReadLineAsync(ct)) is not null; lines++)
            last = line;

        Assert.Equal(Rows, lines);
        Assert.StartsWith($"{Rows},player {Rows - 1},", last);
    }

    [Fact]
    public async Task A_burst_never_opens_more_database_connections_than_the_bound_and_waits_too_long_are_busy()
    {
        const int Bound = 2, Burst = 100;
        var ct = TestContext.Current.CancellationToken;
        await using var host = await Start(new BackendOptions { DatabaseConnections = Bound, BusyWait = TimeSpan.FromMilliseconds(100) });
        using var http = new HttpClient();
        var database = Path.Combine(host.DataFolder, BackendHost.DatabaseFileName);

        // The test holds SQLite's one write lock, so every register keeps its connection until the
        // lock is let go: the bound's worth of requests hold them all and the rest must wait too long.
        using var holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Pooling = false }.ToString());
        holder.Open();
        using var lockHeld = holder.BeginTransaction(deferred: false);
        // The holder's own handle on the file is not the store's.
        int StoreHandles() => OpenHandlesTo(database) - 1;

        var mostOpen = 0;
        using var sampling = new CancellationTokenSource();
        var sampler = Task.Run(async () =>
        {
            while (!sampling.IsCancellationRequested)
            {
                mostOpen = Math.Max(mostOpen, StoreHandles());
                await Task.Delay(2, CancellationToken.None);
            }
        }, ct);

        var requests = Enumerable.Range(0, Burst).Select(async i =>
        {
            using var response = await http.PostAsync(host.AccountUrl + "/app/v1/mobile/register", new StringContent(BackendFixture.Device("burst-" + i)), ct);
            return (Reply: new Reply((int)response.StatusCode, await response.Content.ReadAsStringAsync(ct)), RetryAfter: response.Headers.RetryAfter?.Delta);
        }).ToList();
        var waiting = new List<Task<(Reply Reply, TimeSpan? RetryAfter)>>(requests);
        while (waiting.Count > Bound)
            waiting.Remove(await Task.WhenAny(waiting));
        var openWhileHeld = StoreHandles();
        lockHeld.Rollback();
        var replies = await Task.WhenAll(requests);
        await sampling.CancelAsync();
        await sampler;

        var busy = (503, AnswerCode.Busy, TimeSpan.FromSeconds(ErrorAnswers.BusyRetrySeconds));
        Assert.All(replies, r => Assert.True(r.Reply.Code == 0 || (r.Reply.Status, r.Reply.Code, r.RetryAfter) == busy, r.Reply.Text));
        // Answered while the lock was held: every one busy, for want of a database connection.
        Assert.All(requests.Where(r => !waiting.Contains(r)), r => Assert.Contains("database connections", r.Result.Reply.Msg));
        // The two that held the connections were served once the lock was free.
        Assert.All(waiting, r => Assert.Equal(0, r.Result.Reply.Code));
        Assert.Equal(Bound, openWhileHeld);
        Assert.InRange(mostOpen, 1, Bound);
    }

    /// <summary>This process's open file handles on the database file itself (not its -wal or -shm files).</summary>
    static int OpenHandlesTo(string file) =>
        new DirectoryInfo("/proc/self/fd").EnumerateFileSystemInfos().Count(fd =>
        {
            // A handle can close between the listing and the reading of its link; the resulting
            // IOException counts as no match.
            try
            {
                return fd.LinkTarget == file;
            }
            catch (IOException)
            {
                return false;
            }
        });
}
