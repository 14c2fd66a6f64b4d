/*
 * Checks how a running backend behaves while its PostgreSQL server is away and after it returns.
 * The single test starts a cluster in its own folder, starts a host on it, stops the server,
 * collects the answers, then starts the server again under the same host. It is skipped where
 * PostgreSQL's server programs are missing. The variable server names the process started last,
 * and the finally block relies on that to stop the right one.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using RingClash.Backend.Http;

namespace RingClash.Backend.Tests;

/// <summary>A PostgreSQL cluster of the test's own, stopped under a serving backend and started again.</summary>
public sealed class OutageTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("ringclash-outage-").FullName;

    // A folder of its own, straight under the temporary folder: under root it is handed to the server's account.
    readonly string _cluster = Directory.CreateTempSubdirectory("ringclash-outage-pg-").FullName;

    /// <summary>
    /// Runs after the test's finally block has stopped the server, so the cluster folder is no
    /// longer in use when it is deleted.
    /// </summary>
    public void Dispose()
    {
        Directory.Delete(_folder, recursive: true);
        Directory.Delete(_cluster, recursive: true);
    }

    [Fact]
    public async Task A_stopped_postgresql_is_answered_busy_with_retry_after_and_service_comes_back_with_it()
    {
        if (!StoreServers.HasPostgresPrograms)
            Assert.Skip($"needs PostgreSQL's server programs: {StoreServers.Packages}");
        var ct = TestContext.Current.CancellationToken;
        var cluster = _cluster;
        var (server, connection) = await StoreServers.StartPostgresIn(cluster);
        try
        {
            // Timeout=3 limits Npgsql's wait for a connection to three seconds. The host is
            // declared inside the try, so it is disposed before the finally block stops the
            // server.
            await using var host = await BackendHost.StartAsync(new BackendOptions
            {
                AccountPort = 0,
                ParameterPort = 0,
                DataFolder = Path.Combine(_folder, "data"),
                PostgresConnectionString = connection + ";Timeout=3",
            }, ct);
            using var http = new HttpClient();
            // Takes out what the checks need before the response is disposed. Refusals are read
            // the same way as successes, so a body without a JSON "code" fails the test.
            async Task<(int Status, int Code, TimeSpan? RetryAfter)> Register(string imei)
            {
                using var response = await http.PostAsync(host.AccountUrl + "/app/v1/mobile/register", new StringContent(BackendFixture.Device(imei)), ct);
                var code = JsonDocument.Parse(await response.Content.ReadAsStringAsync(ct)).RootElement.GetProperty("code").GetInt32();
                return ((int)response.StatusCode, code, response.Headers.RetryAfter?.Delta);
            }
            var before = await Register("before");
            Assert.Equal((200, AnswerCode.Ok), (before.Status, before.Code));

            await StoreServers.StopServer(server);
            var during = new List<(int, int, TimeSpan?)>();
            for (var i = 0; i < 20; i++)
                during.Add(await Register("during-" + i));
            // A read, so that the outage is tried on more than the registering path.
            using var ranking = await http.GetAsync($"{host.AccountUrl}/app/v1/rank/total?kmUdid=x&rankName=normal&gameCode={BackendFixture.GameCode}", ct);
            using var ready = await http.GetAsync(host.AccountUrl + "/readyz", ct);

            Assert.All(during, answer => Assert.Equal((503, AnswerCode.Busy, TimeSpan.FromSeconds(1)), answer));
            Assert.Equal(HttpStatusCode.ServiceUnavailable, ranking.StatusCode);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);
            Assert.Contains("\"store\":\"down\"", await ready.Content.ReadAsStringAsync(ct));

            // Same folder and same connection string, because the running host keeps the string it
            // was started with and must find the server there again.
            server = await StoreServers.StartPostgresServer(cluster, connection);
            // Polled because the host may need a moment to connect again; answers other than 200
            // are tried again.
            var after = await Poll.Read(() => Register("after"), a => a.Status == 200);
            Assert.Equal((200, AnswerCode.Ok), (after.Status, after.Code));
        }
        finally
        {
            await StoreServers.StopServer(server);
        }
    }
}
