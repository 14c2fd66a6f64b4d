/*
 * Checks the activity table, its chart, the retention table and the CSV export against installs
 * and comebacks whose days are known. Two headless runs supply today's installs, while four older
 * devices go straight into the backend's store with chosen times, since a played game can only
 * happen now. The store is filled before SignIn, so the page finds all of it when the tab opens.
 * Every expected number follows from those six devices.
 */
using System.Globalization;
using System.Text;
using Microsoft.Playwright;
using RingClash.Backend;
using RingClash.Backend.Storage;
using RingClash.TestSupport;
using Xunit;

namespace RingClash.App.Tests.MakerConsole;

/// <summary>
/// The "Players over time" tab: devices of headless game runs installed today, older installs and
/// their comebacks written through the store with their own times, shown per day, as retention by
/// install day, and exported as CSV.
/// </summary>
[Collection(nameof(GameWorld))]
public sealed class PlayersOverTimeTests(ConsoleBrowser browser) : ConsolePageTest(browser)
{
    const long DayMs = 86_400_000;

    static CancellationToken Ct => TestContext.Current.CancellationToken;

    /// <summary>
    /// Turns a count of days since 1970-01-01 into the page's date text: 0 gives 1970-01-01 and 31
    /// gives 1970-02-01.
    /// </summary>
    static string Date(long day) => DateOnly.FromDayNumber(DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber + (int)day).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    [Fact]
    public async Task Installs_comebacks_and_retention_show_per_day_and_the_csv_holds_the_table_as_shown()
    {
        PlayHeadless("first", "--headless", "--autoplay", "--levels", "1");
        PlayHeadless("second", "--headless", "--bot", "random", "--levels", "1");
        var today = RankingQuery.DayOf(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());

        // Four installs ten days ago: one back the next day by a login, one by its analytics, the first again a week on.
        var store = _backend.Store;
        // One hour past midnight UTC, so adding whole days lands on exactly the day meant.
        var installMs = (today - 10) * DayMs + 3_600_000;
        var udids = new List<string>();
        // The login below names its device by the udid returned here, the analytics rows by the
        // "old-" name of the registration. Both have to lead to the same install for the counts to
        // come out.
        for (var i = 1; i <= 4; i++)
            udids.Add(await store.RegisterDeviceAsync(new DeviceRegistration("1234567890", $"old-{i}", "a", "b", "android"), $"old-udid-{i}", installMs, Ct));
        await store.LoginAsync(new AccountLogin(udids[0], "1234567890", "guest", udids[0], "Old One", "1", "android"), "old-account-1", installMs + DayMs, Ct);
        await store.StoreAnalyticsAsync([Record("old00001", "old-2", installMs + DayMs), Record("old00002", "old-1", installMs + 7 * DayMs)], Ct);

        await SignIn();
        await _page.ClickAsync("#tabs button[data-tab='activity']");
        var installRow = $"#activity-table tbody tr[data-day='{Date(today - 10)}']";
        // This waits until the table is filled; CountAsync below takes the count at once and would
        // otherwise be too early.
        await Assertions.Expect(_page.Locator(installRow)).ToBeVisibleAsync();
        Assert.Equal(30, await _page.Locator("#activity-table tbody tr").CountAsync());
        // Day, installs, active devices. An install counts as activity on its own day, hence 4 and
        // 4; the day after has the login of old-1 and the event of old-2, and a week on only old-1
        // is back.
        foreach (var (day, installs, active) in new[] { (today - 10, 4, 4), (today - 9, 0, 2), (today - 8, 0, 0), (today - 3, 0, 1), (today, 2, 2) })
        {
            var row = $"#activity-table tbody tr[data-day='{Date(day)}']";
            Assert.Equal([Text(installs), Text(active)], [await Cell(row, 1), await Cell(row, 2)]);
        }
        Assert.Equal(30, await _page.Locator("#activity-chart rect").CountAsync());

        var cohort = $"#retention-table tbody tr[data-day='{Date(today - 10)}']";
        // D1 is 2 of 4 and D7 is 1 of 4; D30 is still ahead for an install ten days old.
        Assert.Equal(["4", "50.0 %", "25.0 %", "not yet"], [await Cell(cohort, 1), await Cell(cohort, 2), await Cell(cohort, 3), await Cell(cohort, 4)]);
        // The counts show on hover wherever the pointer is in the cell.
        var d1 = _page.Locator(cohort).Locator("td").Nth(2);
        // Collects the title of the cell and of every element inside it. One child without the
        // title would add a second distinct value and fail the comparison.
        var titles = await d1.EvaluateAsync<string[]>("td => [td, ...td.querySelectorAll('*')].map((e) => e.title)");
        Assert.Equal([$"D1: 2 of 4 devices active on {Date(today - 9)}"], titles.Distinct());
        var todays = $"#retention-table tbody tr[data-day='{Date(today)}']";
        Assert.Equal(["2", "not yet", "not yet", "not yet"], [await Cell(todays, 1), await Cell(todays, 2), await Cell(todays, 3), await Cell(todays, 4)]);
        // Only days with installs get a row here, unlike the activity table with its 30.
        Assert.Equal(2, await _page.Locator("#retention-table tbody tr").CountAsync());
        if (Environment.GetEnvironmentVariable("RINGCLASH_RETENTION_SCREENSHOT") is { Length: > 0 } shot)
            await _page.ScreenshotAsync(new PageScreenshotOptions { Path = shot, FullPage = true });

        // Waiting starts before the click, so the download cannot slip by unnoticed.
        var download = _page.WaitForDownloadAsync();
        await _page.ClickAsync("#retention-csv");
        var file = await download;
        Assert.Equal($"retention-{Date(today - 29)}-{Date(today)}.csv", file.SuggestedFilename);
        var expected = "\uFEFFinstall day,devices,D1 active,D1 %,D7 active,D7 %,D30 active,D30 %\r\n" +
                       $"{Date(today - 10)},4,2,50,1,25,not yet,not yet\r\n" +
                       $"{Date(today)},2,not yet,not yet,not yet,not yet,not yet,not yet\r\n";
        // Compared as bytes, because reading the file as text would drop the byte order mark.
        Assert.Equal(Encoding.UTF8.GetBytes(expected), await File.ReadAllBytesAsync(await file.PathAsync(), Ct));

        // A range without installs: every day at zero, no cohort.
        await _page.FillAsync("#activity-from", "2020-01-01");
        await _page.FillAsync("#activity-to", "2020-01-05");
        await _page.ClickAsync("#activity-apply");
        // Both ends of the range count: the 1st to the 5th makes five rows.
        await Assertions.Expect(_page.Locator("#activity-table tbody tr")).ToHaveCountAsync(5);
        await Assertions.Expect(_page.Locator("#retention-table tbody tr")).ToHaveCountAsync(0);
        await Assertions.Expect(_page.Locator("#retention-info")).ToHaveTextAsync("No installs in these days.");

        static AnalyticsRow Record(string id, string device, long timeMs) => new(id, device, timeMs, "event", "StartLevel1", null, "start", "1", timeMs);
    }
}
