/*
 * Follows analytics records from the game's on-disk queue over HTTP into the backend's SQLite
 * store. One test fills a queue while nothing listens on the port, then starts the backend and
 * waits for the queue to empty. The other kills real game processes at random moments, lets a last
 * one finish, and compares the game's own analytics file with the stored rows. The queue, the
 * backend and the game data all live below one temporary folder, so each stage can be read back
 * from disk.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using RingClash.Backend;
using RingClash.Engine;
using RingClash.TestSupport;
using Xunit;

namespace RingClash.App.Tests.MakerConsole;

/// <summary>The analytics records on their way from the game to the backend's store: late, killed, but each stored once.</summary>
[Collection(nameof(GameWorld))]
public sealed class AnalyticsDeliveryTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("ringclash-delivery-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    /// <summary>
    /// Port 0 lets the system pick a free port, and the probe is closed on return so that the
    /// backend can bind it. The number is needed early because the shipper is aimed at it before
    /// any server exists.
    /// </summary>
    static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// The account port is fixed by the caller, while 0 leaves the parameter port to be read from
    /// the started host. The data folder must stay the one Rows opens.
    /// </summary>
    Task<BackendHost> Backend(int port) => BackendHost.StartAsync(new BackendOptions
    {
        AccountPort = port,
        ParameterPort = 0,
        DataFolder = Path.Combine(_folder, "backend"),
        AdminToken = ConsoleBrowser.Token,
    });

    List<(long Time, string Call, string Name)> Stored() => Rows("SELECT time_ms, kind, name FROM analytics");

    /// <summary>
    /// The query must yield an integer and two texts, in that order. Pooling is off so that closing
    /// the connection really releases the file, which Dispose later deletes.
    /// </summary>
    List<(long, string, string)> Rows(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={Path.Combine(_folder, "backend", BackendHost.DatabaseFileName)};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<(long, string, string)>();
        while (reader.Read()) rows.Add((reader.GetInt64(0), reader.GetString(1), reader.GetString(2)));
        return rows;
    }

    [Fact]
    public async Task A_backlog_made_while_the_server_is_away_is_delivered_when_it_comes_back()
    {
        var port = FreePort();
        using var logs = Log.Capture();
        using var queue = new AnalyticsQueue(Path.Combine(_folder, "queue"), "offline-device");
        await using var shipper = new AnalyticsShipper(queue, new Uri($"http://127.0.0.1:{port}/app/v1/analytics"));
        // Times run from 1,000,000 to 1,000,449, so each record can be told apart by its time
        // alone, while the names cycle through StartLevel1 to StartLevel3.
        for (var i = 0; i < 450; i++)
            queue.Add(new Dictionary<string, object?> { ["time"] = 1_000_000L + i, ["call"] = "event", ["name"] = "StartLevel" + (i % 3 + 1) });
        // Gives the shipper time to try the dead port; a failed attempt must not take records off
        // the queue.
        await Task.Delay(300, TestContext.Current.CancellationToken);
        Assert.Equal(450, queue.Pending);

        await using var backend = await Backend(port);
        // The game registers its device at start; the backend takes records only from registered devices.
        using (var http = new HttpClient())
        using (var register = await http.PostAsync($"http://127.0.0.1:{port}/app/v1/mobile/register", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["imei"] = "offline-device",
            ["androidId"] = "offline-device",
            ["address"] = "offline-device",
            ["mobileType"] = "android",
            ["gameCode"] = "1234567890",
        }), TestContext.Current.CancellationToken))
            Assert.True(register.IsSuccessStatusCode);
        var wall = Stopwatch.StartNew();
        // Polls for up to a minute, and the captured log lines become the message if records are
        // still waiting.
        while (queue.Pending > 0 && wall.Elapsed < TimeSpan.FromMinutes(1))
            await Task.Delay(50, TestContext.Current.CancellationToken);

        Assert.True(queue.Pending == 0, string.Join("\n", logs.Lines.Select(l => l.Text)));
        var stored = Stored();
        Assert.Equal(450, stored.Count);
        // The equal count and the sorted times together rule out both a lost and a repeated
        // record; the order of storing is left open.
        Assert.Equal(Enumerable.Range(0, 450).Select(i => 1_000_000L + i), stored.Select(r => r.Time).Order());
    }

    [Fact]
    public async Task Games_killed_at_random_moments_neither_lose_nor_repeat_a_stored_record()
    {
        var port = FreePort();
        await using var backend = await Backend(port);
        var data = Path.Combine(_folder, "game");
        // A fixed seed repeats the chosen game seeds and lifetimes of 0 to 1099 ms, though the
        // moment a kill hits still depends on the machine.
        var random = new Random(16);
        const int kills = 4, recordsBeforeKill = 3;
        for (var i = 0; i < kills; i++)
            RunGame(data, random.Next(), lifeMs: random.Next(0, 1100), port, backend.ParameterPort, recordsBeforeKill);
        // A last run that ends by itself sends what the killed ones left.
        RunGame(data, 1, lifeMs: 60_000, port, backend.ParameterPort, 0, "--levels", "1");

        var written = new List<(long, string, string)>();
        // The file is the yardstick for what the games recorded, gathered over all the runs in the
        // one data folder.
        foreach (var line in File.ReadAllLines(Path.Combine(data, AnalyticsKit.FileName)))
        {
            try
            {
                var r = JsonDocument.Parse(line).RootElement;
                written.Add((r.GetProperty("time").GetInt64(), r.GetProperty("call").GetString()!, r.GetProperty("name").GetString()!));
            }
            catch (JsonException)
            {
                // A line the kill cut short.
            }
        }
        var stored = Stored();
        // Compares counts per record, not mere presence: a record written once but stored twice is
        // reported, while two identical records written and both stored are fine.
        var unmatched = stored.GroupBy(r => r).Where(g => g.Count() > written.Count(w => w == g.Key)).Select(g => g.Key).ToList();

        TestContext.Current.TestOutputHelper?.WriteLine($"{written.Count} records written, {stored.Count} stored, {kills} kills");
        // Four kills with three records each make at least 12, which proves the games got far
        // enough for the kills to matter.
        Assert.True(written.Count >= kills * recordsBeforeKill, $"only {written.Count} records were written");
        Assert.Empty(unmatched);
        // Only a record being written at the moment of a kill may miss the queue.
        Assert.InRange(written.Count - stored.Count, 0, kills);
        Assert.Equal(0, RecordsAfterCursor(data));
    }

    // Whether the queue still holds records the last run did not get acknowledged.
    static int RecordsAfterCursor(string data)
    {
        // Opens the same queue folder the game used, after the last process has ended, and counts
        // what is still waiting there.
        using var queue = new AnalyticsQueue(Path.Combine(data, "analytics-queue"), "check");
        return queue.Pending;
    }

    /// <summary>
    /// Runs the game and kills it <paramref name="lifeMs"/> after it has written <paramref name="records"/> analytics records
    /// of its own. The parameter port too: the game fetches its parameters at start and would otherwise ask the default port.
    /// </summary>
    static void RunGame(string data, int seed, int lifeMs, int port, int parameterPort, int records, params string[] more)
    {
        var file = Path.Combine(data, AnalyticsKit.FileName);
        int Written() => File.Exists(file) ? File.ReadLines(file).Count() : 0;
        // The file grows from run to run, so the wait is for new lines: with 5 there already and 3
        // asked for, the kill timer starts at 8.
        var before = Written();
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "RingClash.exe" : "RingClash"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "--headless", "--autoplay", "--no-backend", "--data", data, "--seed", seed.ToString(CultureInfo.InvariantCulture),
                     "--set", "AccountHost=127.0.0.1", "--set", "AccountPort=" + port.ToString(CultureInfo.InvariantCulture),
                     "--set", "ParamHost=127.0.0.1", "--set", "ParamPort=" + parameterPort.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        foreach (var a in more) start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        // The output is read and dropped, because a child whose redirected pipe fills up would
        // block on its next write.
        child.OutputDataReceived += (_, _) => { };
        child.ErrorDataReceived += (_, _) => { };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        // Timed from the records, not the start: a busy machine starts the game late.
        SpinWait.SpinUntil(() => child.HasExited || Written() >= before + records, TimeSpan.FromMinutes(2));
        // WaitForExit returns false when the time is up and the game still runs, and only then is
        // it killed; a run that ends by itself is left to finish.
        if (!child.WaitForExit(lifeMs)) child.Kill();
        // Kill does not wait for the process to be gone, so this keeps the next run and the file
        // checks from overlapping with it.
        child.WaitForExit();
    }
}
