using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using RingClash.Backend.Http;

namespace RingClash.Backend.Tests;

/// <summary>A PostgreSQL server of the test's own, stopped under a serving backend and started again.</summary>
public sealed class OutageTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "ringclash-outage-" + Guid.NewGuid().ToString("N"));

    string Cluster => Path.Combine(_folder, "pg");

    public void Dispose()
    {
        if (File.Exists(Path.Combine(Cluster, "postmaster.pid")))
            PgCtl("-m", "immediate", "stop");
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    static string? PostgresBin =>
        Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(v => Path.Combine(v, "bin")).Where(b => File.Exists(Path.Combine(b, "initdb"))).Order().LastOrDefault()
            : null;

    /// <summary>Runs a PostgreSQL program; as root it runs as the postgres user, which the server insists on.</summary>
    void Run(string program, params string[] args)
    {
        var root = Environment.UserName == "root";
        var start = new ProcessStartInfo(root ? "runuser" : Path.Combine(PostgresBin!, program)) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (root)
            foreach (var arg in (string[])["-u", "postgres", "--", Path.Combine(PostgresBin!, program)])
                start.ArgumentList.Add(arg);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{program} failed: {output.Result}{errors}");
    }

    void PgCtl(params string[] args) => Run("pg_ctl", ["-D", Cluster, "-w", .. args]);

    void StartServer(int port) =>
        PgCtl("-l", Path.Combine(Cluster, "server.log"), "-o", $"-p {port} -k {Cluster} -c listen_addresses=127.0.0.1 -c fsync=off", "start");

    [Fact]
    public async Task A_stopped_postgresql_is_answered_busy_with_retry_after_and_service_comes_back_with_it()
    {
        if (!OperatingSystem.IsLinux() || PostgresBin is null)
            Assert.Skip("needs PostgreSQL's server programs (apt-get install postgresql; .ci/run installs it)");
        var ct = TestContext.Current.CancellationToken;
        Directory.CreateDirectory(Cluster);
        if (Environment.UserName == "root")
            Process.Start("chown", ["-R", "postgres", _folder]).WaitForExit();
        Run("initdb", "-D", Cluster, "-U", "ringclash", "--auth=trust", "-E", "UTF8");
        var port = BackendFixture.FreePort();
        StartServer(port);
        await using var host = await BackendHost.StartAsync(new BackendOptions
        {
            AccountPort = 0,
            ParameterPort = 0,
            DataFolder = Path.Combine(_folder, "data"),
            PostgresConnectionString = $"Host=127.0.0.1;Port={port};Username=ringclash;Database=postgres;Timeout=3",
        }, ct);
        using var http = new HttpClient();
        async Task<(int Status, int Code, TimeSpan? RetryAfter)> Register(string imei)
        {
            using var response = await http.PostAsync(host.AccountUrl + "/app/v1/mobile/register", new StringContent(BackendFixture.Device(imei)), ct);
            var code = JsonDocument.Parse(await response.Content.ReadAsStringAsync(ct)).RootElement.GetProperty("code").GetInt32();
            return ((int)response.StatusCode, code, response.Headers.RetryAfter?.Delta);
        }
        Assert.Equal((200, AnswerCode.Ok), (await Register("before")) is var (s, c, _) ? (s, c) : default);

        PgCtl("-m", "fast", "stop");
        var during = new List<(int, int, TimeSpan?)>();
        for (var i = 0; i < 20; i++)
            during.Add(await Register("during-" + i));
        var ranking = await http.GetAsync($"{host.AccountUrl}/app/v1/rank/total?kmUdid=x&rankName=normal&gameCode={BackendFixture.GameCode}", ct);
        var ready = await http.GetAsync(host.AccountUrl + "/readyz", ct);

        Assert.All(during, answer => Assert.Equal((503, AnswerCode.Busy, TimeSpan.FromSeconds(1)), answer));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, ranking.StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);
        Assert.Contains("\"store\":\"down\"", await ready.Content.ReadAsStringAsync(ct));

        StartServer(port);
        var after = (0, 0, (TimeSpan?)null);
        for (var wait = Stopwatch.StartNew(); after.Item1 != 200 && wait.Elapsed < TimeSpan.FromSeconds(30); await Task.Delay(100, ct))
            after = await Register("after");
        Assert.Equal((200, AnswerCode.Ok), (after.Item1, after.Item2));
    }
}
