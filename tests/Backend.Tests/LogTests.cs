/*
 * Runs the backend as a separate process with JSON logging and checks the lines it prints. The
 * test first causes the events it wants to see (a guest registration, a ranking request and four
 * failed console sign-ins), then polls the output until their lines have arrived. Only then does
 * it check the fields of every line and search the whole text for the secrets it used.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text.Json;

namespace RingClash.Backend.Tests;

/// <summary>The stand-alone backend's JSON log lines, read from its output as a log collector would.</summary>
public sealed class LogTests : IDisposable
{
    static readonly string[] Levels = ["info", "warning", "error"];

    readonly string _folder = Path.Combine(Path.GetTempPath(), "ringclash-logs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task Json_lines_carry_time_level_event_route_status_duration_and_client_and_never_a_secret()
    {
        using var backend = await BackendProcess.StartAsync(_folder, ["--log-format", "json", "--verbose", "--console-sign-in-limit", "2"]);
        // The token file is in the backend's folder once StartAsync has returned. Trim matters:
        // with a trailing line break the later search for the token could miss it.
        var token = File.ReadAllText(Path.Combine(_folder, "admin-token")).Trim();
        var account = await backend.NewGuestAccount("secret-imei-0815");
        await backend.Ranking("total", account, "normal");
        using var http = new HttpClient();
        var signIns = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, backend.AccountUrl + "/console/api/rankings");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "wrong-secret-guess-" + i);
            using var response = await http.SendAsync(request, TestContext.Current.CancellationToken);
            signIns.Add((int)response.StatusCode);
        }

        // Output reaches the test with a delay, so it is read again until the limit event and all
        // four sign-in request lines are there. Parse throws on a line that is not JSON.
        var lines = await Poll.Read(() => backend.Lines.Select(line => JsonDocument.Parse(line).RootElement).ToList(),
            lines => lines.Any(l => l.TryGetProperty("event", out var e) && e.GetString() == "console_sign_in_limited")
                     && lines.Count(l => l.TryGetProperty("route", out var r) && r.GetString() == "/console/api/rankings") == 4);

        // With a limit of 2, the first two wrong tokens get 401 and the next two 429.
        Assert.Equal([401, 401, 429, 429], signIns);
        Assert.All(lines, line =>
        {
            Assert.EndsWith("Z", line.GetProperty("time").GetString());
            Assert.True(DateTimeOffset.TryParse(line.GetProperty("time").GetString(), out _));
            Assert.Contains(line.GetProperty("level").GetString(), Levels);
            Assert.True(line.TryGetProperty("event", out _), line.ToString());
        });
        var ranking = Assert.Single(lines, l => l.TryGetProperty("route", out var r) && r.GetString() == "/app/v1/rank/total");
        Assert.Equal(("request", 200, "127.0.0.1"),
            (ranking.GetProperty("event").GetString(), ranking.GetProperty("status").GetInt32(), ranking.GetProperty("client").GetString()));
        Assert.True(ranking.GetProperty("durationMs").GetDouble() >= 0);
        // Two sign-ins failed, so First is used here where the ranking request above must have
        // exactly one line.
        var failed = lines.First(l => l.GetProperty("event").GetString() == "console_sign_in_failed");
        Assert.Equal(("warning", "127.0.0.1"), (failed.GetProperty("level").GetString(), failed.GetProperty("client").GetString()));
        var all = string.Join("\n", backend.Lines);
        // Finding this text first shows that the searches below do not run over an empty log.
        Assert.Contains("never written to the log", all);
        // The guesses end in different digits; their common beginning covers all four.
        foreach (var secret in new[] { token, "wrong-secret-guess", account, "secret-imei-0815" })
            Assert.DoesNotContain(secret, all);
    }
}
