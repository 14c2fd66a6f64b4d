using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using RingClash.Backend.MakerConsole;
using RingClash.Backend.Storage;

namespace RingClash.Backend.Tests;

/// <summary>New devices, active players and retention by install day, on a backend of their own whose clock the tests move.</summary>
public abstract class PlayerActivityTests<TBackend>(TBackend backend) : PerStoreTests<TBackend>(backend) where TBackend : BackendFixture
{
    const long DayMs = 86_400_000L;

    async Task<(int Status, string Text)> Get(string path)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Backend.AccountUrl("/console/api" + path));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", File.ReadAllText(Backend.Host.AdminTokenFile).Trim());
        request.Headers.Add(ConsoleAccess.ActorHeader, "tester");
        using var response = await Backend.Http.SendAsync(request, TestContext.Current.CancellationToken);
        // The bytes as they are, so a CSV's byte-order mark shows.
        return ((int)response.StatusCode, Encoding.UTF8.GetString(await response.Content.ReadAsByteArrayAsync(TestContext.Current.CancellationToken)));
    }

    async Task<JsonElement> Content(string path)
    {
        var (status, text) = await Get(path);
        Assert.True(status == 200, text);
        return JsonDocument.Parse(text).RootElement.GetProperty("content");
    }

    long NowMs => Backend.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    void NextDays(int days) => Backend.Clock.Advance(TimeSpan.FromDays(days));

    async Task<string> Register(string imei) =>
        (await Backend.PostForm("/app/v1/mobile/register", BackendFixture.Device(imei))).Content.GetProperty("kmUdid").GetString()!;

    async Task Login(string kmUdid) => Assert.Equal(0, (await Backend.PostForm("/app/v1/member/register", BackendFixture.Guest(kmUdid))).Code);

    async Task Analytics(string device, params (string Id, long TimeMs)[] records)
    {
        var batch = string.Join("\n", records.Select(r => JsonSerializer.Serialize(new { id = r.Id, device, time = r.TimeMs, call = "event", name = "StartLevel1" })));
        var reply = await Backend.PostForm("/app/v1/analytics", batch);
        Assert.Equal(records.Length, reply.Content.GetProperty("stored").GetInt32());
    }

    [Fact]
    public async Task A_device_counts_once_a_day_through_registration_login_or_analytics_and_retention_waits_for_its_day()
    {
        // Day 0 (2026-03-14): three installs; a's login and second registration on its install day are no D1.
        var a = await Register("act-a");
        var b = await Register("act-b");
        await Register("act-c");
        await Login(a);
        await Register("act-a");
        var installMs = NowMs;

        // Day 1: b logs in; c is seen only through its analytics, one record timed before its install
        // and one the client's clock put days ahead: neither counts. d installs.
        NextDays(1);
        await Login(b);
        await Analytics("act-c", ("actc0001", NowMs), ("actc0002", NowMs + 60_000), ("actc0003", installMs - DayMs), ("actc0004", NowMs + 4 * DayMs));
        await Register("act-d");

        // Day 7: a's record makes its D7; c's record timed on day 5, delivered late, counts there now
        // that the day has come, though the same day was refused while it lay ahead.
        NextDays(6);
        await Analytics("act-a", ("acta0001", NowMs));
        await Analytics("act-c", ("actc0005", NowMs - 2 * DayMs));

        var activity = await Content("/activity?from=2026-03-13&to=2026-03-21");
        Assert.Equal(
            [("2026-03-13", 0L, 0L), ("2026-03-14", 3L, 3L), ("2026-03-15", 1L, 3L), ("2026-03-16", 0L, 0L), ("2026-03-17", 0L, 0L),
             ("2026-03-18", 0L, 0L), ("2026-03-19", 0L, 1L), ("2026-03-20", 0L, 0L), ("2026-03-21", 0L, 1L)],
            activity.GetProperty("days").EnumerateArray().Select(d => (d.GetProperty("day").GetString(), d.GetProperty("newDevices").GetInt64(), d.GetProperty("active").GetInt64())));

        // The 14th's D30 and the 15th's D7 have not come: "not yet", not 0 %; the 15th's D1 has, and is 0 %.
        Assert.Equal(
            [("2026-03-14", 3L, "2 0.6667", "1 0.3333", "not yet"), ("2026-03-15", 1L, "0 0", "not yet", "not yet")],
            Cohorts(await Content("/retention?from=2026-03-01&to=2026-03-21")));

        // Day 30: a comes back; the 14th's D30 is now a figure, the 15th's still to come.
        NextDays(23);
        await Login(a);
        Assert.Equal(
            [("2026-03-14", 3L, "2 0.6667", "1 0.3333", "1 0.3333"), ("2026-03-15", 1L, "0 0", "0 0", "not yet")],
            Cohorts(await Content("/retention?from=2026-03-14&to=2026-03-15")));

        var (status, csv) = await Get("/retention?from=2026-03-14&to=2026-03-15&format=csv");
        Assert.Equal(200, status);
        Assert.Equal(
            "\uFEFFinstall day,devices,D1 active,D1 %,D7 active,D7 %,D30 active,D30 %\r\n" +
            "2026-03-14,3,2,66.7,1,33.3,1,33.3\r\n" +
            "2026-03-15,1,0,0,0,0,not yet,not yet\r\n", csv);
        var (_, activityCsv) = await Get("/activity?from=2026-03-14&to=2026-03-15&format=csv");
        Assert.Equal("\uFEFFday,new devices,active players\r\n2026-03-14,3,3\r\n2026-03-15,1,3\r\n", activityCsv);

        static (string?, long, string, string, string)[] Cohorts(JsonElement retention) =>
            [.. retention.GetProperty("cohorts").EnumerateArray().Select(c => (c.GetProperty("day").GetString(), c.GetProperty("devices").GetInt64(),
                Cell(c.GetProperty("d1")), Cell(c.GetProperty("d7")), Cell(c.GetProperty("d30"))))];

        static string Cell(JsonElement cell) => cell.ValueKind == JsonValueKind.Null
            ? "not yet"
            : $"{cell.GetProperty("active").GetInt64()} {cell.GetProperty("share").GetDouble().ToString(System.Globalization.CultureInfo.InvariantCulture)}";
    }

    [Fact]
    public async Task First_sightings_at_once_from_registrations_logins_and_batches_of_several_devices_are_each_counted_once()
    {
        // Written through the store with times of their own, a year before the clock's day.
        var store = Backend.Host.Store;
        var ct = TestContext.Current.CancellationToken;
        var installDay = RankingQuery.DayOf(NowMs) - 365;
        var installMs = installDay * DayMs + 1000;
        const int Devices = 32;
        var udids = await Task.WhenAll(Enumerable.Range(0, Devices).Select(i =>
            store.RegisterDeviceAsync(new DeviceRegistration(BackendFixture.GameCode, $"many-{i}", "a", "b", "android"), $"many-udid-{i}", installMs, ct)));

        // The next day every device is seen three times at once: its login, its own batch, and a batch it
        // shares with its neighbour, the two named in the other order.
        var nextMs = installMs + DayMs;
        AnalyticsRow Row(string id, int device) => new(id, $"many-{device % Devices}", nextMs, "event", "x", null, null, null, nextMs);
        await Task.WhenAll(Enumerable.Range(0, Devices).SelectMany(i => new Task[]
        {
            store.LoginAsync(new AccountLogin(udids[i], BackendFixture.GameCode, "guest", udids[i], "n", "1", "android"), $"many-account-{i}", nextMs, ct),
            store.StoreAnalyticsAsync([Row($"own-{i:D5}", i)], ct),
            store.StoreAnalyticsAsync([Row($"pair-{i:D4}a", i + 1), Row($"pair-{i:D4}b", i)], ct),
        }));

        Assert.Equal([new ActivityDay(installDay, Devices, Devices), new ActivityDay(installDay + 1, 0, Devices)],
            await store.GetActivityAsync(installDay - 1, installDay + 2, ct));
        Assert.Equal([new Cohort(installDay, Devices, Devices, 0, 0)], await store.GetCohortsAsync(installDay, installDay, ct));
    }

    [Fact]
    public async Task A_range_without_players_answers_empty_and_a_bad_range_is_refused()
    {
        var empty = await Content("/activity?from=2020-01-01&to=2020-01-03");
        Assert.Equal([0L, 0L, 0L], empty.GetProperty("days").EnumerateArray().Select(d => d.GetProperty("active").GetInt64()));
        Assert.Empty((await Content("/retention?from=2020-01-01&to=2020-01-03")).GetProperty("cohorts").EnumerateArray());
        var (_, csv) = await Get("/retention?from=2020-01-01&to=2020-01-03&format=csv");
        Assert.Equal("\uFEFFinstall day,devices,D1 active,D1 %,D7 active,D7 %,D30 active,D30 %\r\n", csv);

        foreach (var path in new[] { "/activity", "/retention" })
        {
            foreach (var range in new[] { "from=2020-01-02&to=2020-01-01", "from=2020-13-01&to=2020-12-31", "from=yesterday", "from=2000-01-01&to=2020-01-01" })
            {
                var (status, text) = await Get($"{path}?{range}");
                Assert.True(status == 400 && text.Contains("from and to must be dates", StringComparison.Ordinal), $"{path}?{range}: {status} {text}");
            }
        }
    }
}

public sealed class SqlitePlayerActivityTests(BackendFixture backend) : PlayerActivityTests<BackendFixture>(backend);

public sealed class PostgresPlayerActivityTests(PostgresBackend backend) : PlayerActivityTests<PostgresBackend>(backend);
