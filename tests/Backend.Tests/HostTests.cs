using System.Net;
using System.Net.Sockets;
using RingClash.Backend.Parameters;

namespace RingClash.Backend.Tests;

public sealed class HostTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "ringclash-host-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    BackendOptions Options(int accountPort = 0, int parameterPort = 0) =>
        new() { AccountPort = accountPort, ParameterPort = parameterPort, DataFolder = _folder };

    static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    [Fact]
    public async Task A_taken_port_fails_in_one_line_and_leaves_the_other_port_free()
    {
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var takenPort = ((IPEndPoint)taken.LocalEndpoint).Port;
        var accountPort = FreePort();

        var onAccount = await Assert.ThrowsAsync<BackendStartException>(() => BackendHost.StartAsync(Options(accountPort: takenPort), TestContext.Current.CancellationToken));
        var onParameters = await Assert.ThrowsAsync<BackendStartException>(
            () => BackendHost.StartAsync(Options(accountPort: accountPort, parameterPort: takenPort), TestContext.Current.CancellationToken));

        Assert.Contains($":{takenPort}", onAccount.Message);
        Assert.Contains("account port", onAccount.Message);
        Assert.Contains("parameter port", onParameters.Message);
        Assert.DoesNotContain('\n', onParameters.Message);
        // The account port that did open was closed again.
        using var again = new TcpListener(IPAddress.Loopback, accountPort);
        again.Start();
    }

    [Fact]
    public async Task Stopping_releases_the_ports_and_a_restart_keeps_the_data()
    {
        string kmUdid;
        int port;
        await using (var host = await BackendHost.StartAsync(Options(), TestContext.Current.CancellationToken))
        {
            Assert.NotEqual(host.AccountPort, host.ParameterPort);
            Assert.Equal(Path.Combine(_folder, "uploads"), host.UploadFolder);
            port = host.AccountPort;
            using var http = new HttpClient();
            var reply = await http.PostAsync($"{host.AccountUrl}/app/v1/mobile/register",
                new StringContent(BackendFixture.Device("same")), TestContext.Current.CancellationToken);
            kmUdid = new Reply(200, await reply.Content.ReadAsStringAsync(TestContext.Current.CancellationToken)).Content.GetProperty("kmUdid").GetString()!;
            await host.StopAsync();
        }
        using (var listener = new TcpListener(IPAddress.Loopback, port))
            listener.Start();

        await using var restarted = await BackendHost.StartAsync(Options(), TestContext.Current.CancellationToken);
        using var client = new HttpClient();
        var second = await client.PostAsync($"{restarted.AccountUrl}/app/v1/mobile/register",
            new StringContent(BackendFixture.Device("same")), TestContext.Current.CancellationToken);
        Assert.Equal(kmUdid, new Reply(200, await second.Content.ReadAsStringAsync(TestContext.Current.CancellationToken)).Content.GetProperty("kmUdid").GetString());
    }

    [Fact]
    public async Task A_postgres_store_that_cannot_be_used_stops_the_start_in_one_line_without_the_password()
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();
        string[] args = ["--account-port", "0", "--parameter-port", "0", "--data", _folder, "--postgres"];

        var unreachable = await Program.RunAsync([.. args, $"Host=127.0.0.1;Port={FreePort()};Username=u;Password=pa55-word;Timeout=5"], output, errors);
        var empty = await Program.RunAsync([.. args, ""], output, errors);
        var malformed = await Assert.ThrowsAsync<BackendStartException>(() => BackendHost.StartAsync(
            Options() with { PostgresConnectionString = "Hots=127.0.0.1;Password=pa55-word" }, TestContext.Current.CancellationToken));

        Assert.Equal((1, 2), (unreachable, empty));
        var lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("The backend cannot use its PostgreSQL database: ", lines[0]);
        Assert.StartsWith("--postgres needs a connection string.", lines[1]);
        Assert.StartsWith("The PostgreSQL connection string is not valid: ", malformed.Message);
        Assert.DoesNotContain('\n', malformed.Message);
        Assert.DoesNotContain("pa55-word", errors + malformed.Message);
        Assert.Empty(output.ToString());
    }

    [Fact]
    public async Task A_parameter_file_that_never_parsed_answers_503_so_clients_keep_their_copy()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, "params.json"), "{ not json");
        await using var host = await BackendHost.StartAsync(Options(), TestContext.Current.CancellationToken);
        using var http = new HttpClient();

        using var response = await http.GetAsync($"{host.ParameterUrl}/gameserver/app/v1/gameParam/{BackendOptions.DefaultAppKey}",
            TestContext.Current.CancellationToken);

        Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
        var reply = new Reply(503, await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
        Assert.Equal(ParameterApi.Unavailable, reply.Code);
        Assert.Contains("params.json", reply.Json.GetProperty("message").GetString());
    }
}
