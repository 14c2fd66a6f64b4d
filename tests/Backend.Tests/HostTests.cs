/*
 * Starts the complete backend and checks how it starts, stops, fails and reports. Tests that need
 * the running host or its exception call `BackendHost.StartAsync`; those about exit codes and
 * console text call `Program.RunAsync` with string writers; the logging test runs a child process
 * to read its real error stream. In the exit codes checked here, 1 is a start that failed and 2 a
 * command line that was refused. Servers get port 0, so the system picks free ports, and share no
 * data because each test has its own folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using RingClash.Backend.Http;
using RingClash.Backend.Parameters;

namespace RingClash.Backend.Tests;

/// <summary>
/// xUnit makes a new instance for each test case, theory rows included, so the folder below is
/// never shared and `Dispose` removes it after each case.
/// </summary>
public sealed class HostTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "ringclash-host-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Port 0 lets the system choose; the port really used is then read from the host's
    /// `AccountPort` or `ParameterPort`.
    /// </summary>
    BackendOptions Options(int accountPort = 0, int parameterPort = 0) =>
        new() { AccountPort = accountPort, ParameterPort = parameterPort, DataFolder = _folder };

    [Fact]
    public async Task A_taken_port_fails_in_one_line_and_leaves_the_other_port_free()
    {
        // Holds a port chosen by the system until the test ends, so both starts below collide with
        // it.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var takenPort = ((IPEndPoint)taken.LocalEndpoint).Port;
        // Chosen in advance, not left at 0, because the test must know which port to try again
        // after the failed start.
        var accountPort = StoreServers.FreePort();

        var onAccount = await Assert.ThrowsAsync<BackendStartException>(() => BackendHost.StartAsync(Options(accountPort: takenPort), TestContext.Current.CancellationToken));
        var onParameters = await Assert.ThrowsAsync<BackendStartException>(
            () => BackendHost.StartAsync(Options(accountPort: accountPort, parameterPort: takenPort), TestContext.Current.CancellationToken));

        Assert.Contains($":{takenPort}", onAccount.Message);
        Assert.Contains("account port", onAccount.Message);
        Assert.Contains("parameter port", onParameters.Message);
        Assert.DoesNotContain('\n', onParameters.Message);
        // The account port that did open was closed again.
        using var again = new TcpListener(IPAddress.Loopback, accountPort);
        // Needs no assertion: `Start` throws if the port is still bound.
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
            // The 200 is filled in by hand; only the body matters here, for the id it holds.
            kmUdid = new Reply(200, await reply.Content.ReadAsStringAsync(TestContext.Current.CancellationToken)).Content.GetProperty("kmUdid").GetString()!;
            // Stops the host explicitly, and the end of the block then disposes it, so both run on
            // the same host.
            await host.StopAsync();
        }
        // Binding the old port is the proof that it was released. The listener closes at once, and
        // the restart picks its own ports.
        using (var listener = new TcpListener(IPAddress.Loopback, port))
            listener.Start();

        await using var restarted = await BackendHost.StartAsync(Options(), TestContext.Current.CancellationToken);
        using var client = new HttpClient();
        var second = await client.PostAsync($"{restarted.AccountUrl}/app/v1/mobile/register",
            new StringContent(BackendFixture.Device("same")), TestContext.Current.CancellationToken);
        // The same device form gets the same id from a new host, so the registration was found
        // again in the data folder.
        Assert.Equal(kmUdid, new Reply(200, await second.Content.ReadAsStringAsync(TestContext.Current.CancellationToken)).Content.GetProperty("kmUdid").GetString());
    }

    [Fact]
    public async Task A_postgres_store_that_cannot_be_used_stops_the_start_in_one_line_without_the_password()
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();
        // `--postgres` stands last so that each run can append its own value.
        string[] args = ["--account-port", "0", "--parameter-port", "0", "--data", _folder, "--postgres"];

        // Nothing listens on the free port, so the connection fails; the timeout bounds the wait
        // to seconds. The options themselves are well formed, which is why this ends with 1 and
        // the empty string below with 2.
        var unreachable = await Program.RunAsync([.. args, $"Host=127.0.0.1;Port={StoreServers.FreePort()};Username=u;Password=pa55-word;Timeout=5"], output, errors);
        var empty = await Program.RunAsync([.. args, ""], output, errors);
        // The misspelt keyword makes the string invalid before any connection is tried. This case
        // calls the host directly to read the exception's message.
        var malformed = await Assert.ThrowsAsync<BackendStartException>(() => BackendHost.StartAsync(
            Options() with { PostgresConnectionString = "Hots=127.0.0.1;Password=pa55-word" }, TestContext.Current.CancellationToken));

        Assert.Equal((1, 2), (unreachable, empty));
        // Both runs write to the same writer, so `lines[0]` belongs to the first and `lines[1]` to
        // the second. A first run that printed two lines would shift them and fail the test.
        var lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("The backend cannot use its PostgreSQL database: ", lines[0]);
        Assert.StartsWith("--postgres needs a connection string.", lines[1]);
        Assert.StartsWith("The PostgreSQL connection string is not valid: ", malformed.Message);
        Assert.DoesNotContain('\n', malformed.Message);
        // Joins the console errors and the exception's message, so one check covers all three
        // failures.
        Assert.DoesNotContain("pa55-word", errors + malformed.Message);
        Assert.Empty(output.ToString());
    }

    [Fact]
    public async Task A_parameter_file_that_never_parsed_answers_503_so_clients_keep_their_copy()
    {
        // The broken file must be in place before the start, so that the host never has an earlier
        // good version to serve. The folder does not exist yet at this point.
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

    [Fact]
    public async Task A_bind_address_not_on_this_machine_ends_the_start_in_one_line_with_exit_code_1()
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();

        // 192.0.2.1 is a documentation address, never one of this machine's.
        var code = await Program.RunAsync(["--bind", "192.0.2.1", "--account-port", "0", "--parameter-port", "0", "--data", _folder], output, errors);

        // The address is well formed and passes the option checks; only opening the port fails,
        // hence 1 and not 2.
        Assert.Equal(1, code);
        var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("The backend's account port could not be opened on 192.0.2.1: ", line);
        Assert.Empty(output.ToString());
    }

    [Fact]
    public async Task An_unexpected_failure_is_one_log_line_with_its_stack_trace_once_for_many_and_the_answer_has_none()
    {
        var ct = TestContext.Current.CancellationToken;
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "RingClash.Backend.dll"), "--account-port", "0", "--parameter-port", "0", "--data", _folder },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // A separate process, so that the test sees what the logger really writes to standard
        // error.
        using var backend = Process.Start(start)!;
        var errors = new StringBuilder();
        // Runs on another thread than the test, so the appends here and the read below take the
        // same lock. The null sent at the end of the stream adds just an empty line, which the
        // split drops.
        backend.ErrorDataReceived += (_, line) =>
        {
            lock (errors)
                errors.AppendLine(line.Data);
        };
        // Keeps the error pipe drained while the test waits for other things; a full pipe would
        // block the backend.
        backend.BeginErrorReadLine();
        try
        {
            // The first line of output tells that the server is up and, as the ports were 0, where
            // it listens.
            var startLine = await backend.StandardOutput.ReadLineAsync(ct).AsTask().WaitAsync(TimeSpan.FromMinutes(1), ct);
            var accounts = Regex.Match(startLine!, @"accounts on (http://\S+),").Groups[1].Value;
            // A table gone from under the server: every registration now fails inside the store.
            await using (var database = new SqliteConnection($"Data Source={Path.Combine(_folder, BackendHost.DatabaseFileName)};Pooling=false"))
            {
                await database.OpenAsync(ct);
                await using var drop = database.CreateCommand();
                drop.CommandText = "DROP TABLE devices";
                await drop.ExecuteNonQueryAsync(ct);
            }
            using var http = new HttpClient();

            using var response = await http.PostAsync(accounts + "/app/v1/mobile/register", new StringContent(BackendFixture.Device("secret-imei-4711")), ct);

            var reply = new Reply((int)response.StatusCode, await response.Content.ReadAsStringAsync(ct));
            Assert.Equal((500, AnswerCode.Internal), (reply.Status, reply.Code));
            // " at " is how .NET begins a stack frame, so its absence shows that the answer
            // carries no trace.
            Assert.DoesNotContain(" at ", reply.Text);
            // The same fault again and again is counted, not printed each time.
            for (var i = 0; i < 40; i++)
                (await http.PostAsync(accounts + "/app/v1/mobile/register", new StringContent(BackendFixture.Device("again-" + i)), ct)).Dispose();
            // The log line crosses a pipe and may arrive after the answers, so the test polls
            // until a stack frame shows up.
            var logged = await Poll.Read(() =>
            {
                lock (errors)
                    return errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            }, lines => lines.Any(l => l.Contains(" at ")));
            // 41 requests failed, one before the loop and 40 in it, and together they leave one
            // line. A trace spread over several lines would fail here as well.
            var line = Assert.Single(logged);
            Assert.Contains("Request POST /app/v1/mobile/register failed", line);
            Assert.Contains("no such table: devices", line);
            Assert.Matches(@"\s+at RingClash\.Backend\.", line);
            Assert.DoesNotContain("secret-imei-4711", line);
        }
        finally
        {
            // Waits for the exit after the kill, so the process no longer holds the database when
            // `Dispose` deletes the folder.
            backend.Kill();
            await backend.WaitForExitAsync(ct);
        }
    }

    /// <summary>
    /// Covers an IPv4 address, a host name and an IPv6 address. The refusal is a command-line
    /// error, exit code 2, and nothing reaches the output.
    /// </summary>
    [Theory]
    [InlineData("http://192.0.2.1:8080")]
    [InlineData("http://example.com:8080")]
    [InlineData("http://[2001:db8::1]:8080")]
    public async Task The_flood_refuses_a_target_off_loopback(string target)
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();

        var code = await Program.RunAsync(["flood", "--target", target, "--burst", "1"], output, errors);

        Assert.Equal(2, code);
        Assert.Contains("only to loopback", errors.ToString());
        Assert.Empty(output.ToString());
    }

    /// <summary>
    /// Each row breaks one rule: 1:x is no number, 5:1 is reversed, =0:1 has an empty rank, and
    /// 1e999 overflows a double to infinity. The lower bounds differ: `--rate-scores` takes 0,
    /// while `--busy-wait` and `--max-connections` do not.
    /// </summary>
    [Theory]
    [InlineData("--score-range", "normal=1:x", "--score-range needs [RANK=]MIN:MAX")]
    [InlineData("--score-range", "5:1", "MIN not above MAX")]
    [InlineData("--score-range", "=0:1", "--score-range needs")]
    [InlineData("--score-range", "0:1e999", "finite numbers")]
    [InlineData("--platform", "guest", "other than \"guest\"")]
    [InlineData("--busy-wait", "0", "above 0")]
    [InlineData("--rate-scores", "-1", "whole number from 0")]
    [InlineData("--max-connections", "0", "whole number from 1")]
    public async Task A_bad_limit_option_exits_2_with_a_clear_message(string option, string value, string message)
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();

        // The valid options after the bad one keep a wrongly accepted value from starting a server
        // on the default ports or data folder.
        var code = await Program.RunAsync([option, value, "--account-port", "0", "--parameter-port", "0", "--data", _folder], output, errors);

        Assert.Equal(2, code);
        Assert.Contains(message, errors.ToString());
        Assert.Empty(output.ToString());
    }
}
