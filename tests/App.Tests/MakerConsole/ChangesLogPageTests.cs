/*
 * Drives the maker console's Changes tab and its CSV downloads in a real page. The first test
 * makes 111 log entries through the page, one parameter save and then 110 uploads, and finds them
 * by paging, by kind and by person. The second writes analytics rows straight into the backend's
 * store and compares the funnel download with the table. Both wait for the page's info line before
 * reading cells, because the plain text reads do not wait for a new page of rows.
 */
using System.Text;
using Microsoft.Playwright;
using RingClash.Backend.Storage;
using RingClash.Game;
using RingClash.TestSupport;
using Xunit;

namespace RingClash.App.Tests.MakerConsole;

/// <summary>The Changes tab read as a maker reads it after a folder upload, and the tables' CSV downloads.</summary>
[Collection(nameof(GameWorld))]
public sealed class ChangesLogPageTests(ConsoleBrowser browser) : ConsolePageTest(browser)
{
    /// <summary>
    /// With the one parameter save this makes 111 entries, so pages of 50 hold 50, 50 and 11, and
    /// the save, being oldest, lands last on the third.
    /// </summary>
    const int Uploads = 110;

    /// <summary>
    /// A locator looks the rows up anew at each use, so the same property serves after paging and
    /// filtering.
    /// </summary>
    ILocator Rows => _page.Locator("#audit-table tbody tr");

    /// <summary>
    /// Clicks the export button and returns the saved file's text. The three byte order mark bytes
    /// are asserted and cut off here because GetString would keep them as a leading U+FEFF, and
    /// comparisons with the header line would then fail.
    /// </summary>
    async Task<string> Csv(string button)
    {
        var download = await _page.RunAndWaitForDownloadAsync(() => _page.ClickAsync(button));
        var bytes = await File.ReadAllBytesAsync((await download.PathAsync())!, TestContext.Current.CancellationToken);
        Assert.Equal([0xEF, 0xBB, 0xBF], bytes[..3]);
        return Encoding.UTF8.GetString(bytes[3..]);
    }

    [Fact]
    public async Task A_parameter_change_stays_reachable_by_paging_and_by_kind_after_a_folder_upload_of_110_files()
    {
        await SignIn();
        await _page.ClickAsync("#tabs button[data-tab='parameters']");
        await _page.Locator("#param-table tbody tr[data-name='InterCount'] input.param-value").FillAsync("9");
        await _page.ClickAsync("#param-save");
        await Assertions.Expect(_page.Locator("#status")).ToContainTextAsync("Saved version 2");

        await _page.ClickAsync("#tabs button[data-tab='content']");
        // The upload needs a selected product, so the list must have loaded before the files are
        // set.
        await Assertions.Expect(_page.Locator("#update-product")).ToHaveValueAsync(GameSettings.UpdateProduct);
        await _page.SetInputFilesAsync("#update-upload-files", Enumerable.Range(1, Uploads)
            .Select(i => new FilePayload { Name = $"level-{i:d3}.txt", MimeType = "text/plain", Buffer = Encoding.UTF8.GetBytes($"level {i}") }));
        await Assertions.Expect(_page.Locator("#status")).ToContainTextAsync($"Uploaded {Uploads} file(s)");

        // The newest page is the uploads; Older twice reaches the parameter change at the end of the log.
        await _page.ClickAsync("#tabs button[data-tab='changes']");
        await Assertions.Expect(_page.Locator("#changes-info")).ToHaveTextAsync("Entries 1–50 of 111");
        await Assertions.Expect(Rows.First).ToContainTextAsync($"level-{Uploads:d3}.txt");
        Assert.True(await _page.Locator("#changes-newer").IsDisabledAsync());
        await _page.ClickAsync("#changes-older");
        await Assertions.Expect(_page.Locator("#changes-info")).ToHaveTextAsync("Entries 51–100 of 111");
        await _page.ClickAsync("#changes-older");
        await Assertions.Expect(_page.Locator("#changes-info")).ToHaveTextAsync("Entries 101–111 of 111");
        await Assertions.Expect(Rows).ToHaveCountAsync(11);
        await Assertions.Expect(Rows.Last).ToContainTextAsync("save parameters");
        await Assertions.Expect(Rows.Last).ToContainTextAsync("Maker Mia");
        Assert.True(await _page.Locator("#changes-older").IsDisabledAsync());
        await _page.ClickAsync("#changes-newer");
        await Assertions.Expect(_page.Locator("#changes-info")).ToHaveTextAsync("Entries 51–100 of 111");
        // The log runs newest first: entry 1 is file 110, so entry 51, the first on this page, is
        // file 110 - 50 = 60.
        await Assertions.Expect(Rows.First).ToContainTextAsync("level-060.txt");

        // The kinds offered are those in the log; choosing one shows its entries only.
        await Assertions.Expect(_page.Locator("#changes-action option")).ToHaveTextAsync(["every kind", "save parameters", "upload update file"]);
        await Assertions.Expect(_page.Locator("#changes-actor option")).ToHaveTextAsync(["anyone", "Maker Mia"]);
        await _page.SelectOptionAsync("#changes-action", "save parameters");
        await Assertions.Expect(_page.Locator("#changes-info")).ToHaveTextAsync("Entries 1–1 of 1");
        await Assertions.Expect(Rows).ToHaveCountAsync(1);
        var change = Rows.First;
        await Assertions.Expect(change).ToContainTextAsync($"app key {GameSettings.DefaultAppKey}: version 2");
        var shown = await change.Locator("td").AllTextContentsAsync();
        // Joining the cells with bare commas matches the CSV line as long as none of this entry's
        // cells needs quoting.
        Assert.Equal("When (UTC),Who,What,Detail\r\n" + string.Join(",", shown) + "\r\n", await Csv("#changes-export"));

        await _page.SelectOptionAsync("#changes-action", "upload update file");
        await _page.SelectOptionAsync("#changes-actor", "Maker Mia");
        await Assertions.Expect(_page.Locator("#changes-info")).ToHaveTextAsync($"Entries 1–50 of {Uploads}");
        await _page.ClickAsync("#changes-older");
        await Assertions.Expect(_page.Locator("#changes-info")).ToHaveTextAsync($"Entries 51–100 of {Uploads}");
        // The window, not the whole page: the controls and the top of the page of entries.
        if (Environment.GetEnvironmentVariable("RINGCLASH_CHANGES_SCREENSHOT") is { Length: > 0 } shot)
            await _page.ScreenshotAsync(new PageScreenshotOptions { Path = shot });
        // The export follows the filters but not the paging: page two is showing, yet 110 entries
        // are expected. The text ends with a line break, so Split gives the header, 110 entries
        // and an empty string, 112 in all.
        var uploads = (await Csv("#changes-export")).Split("\r\n");
        // Splitting into at most four parts below keeps the detail's own comma inside the fourth.
        // The texts are ASCII, so string length equals byte count: "level 7" is 7 bytes, "level
        // 110" is 9.
        Assert.Equal(Uploads + 2, uploads.Length);
        // The detail holds a comma, so the field is quoted.
        Assert.Equal(Enumerable.Range(1, Uploads).Reverse().Select(i => $"\"{GameSettings.UpdateProduct}: level-{i:d3}.txt ({$"level {i}".Length} bytes, staged)\""),
            uploads[1..^1].Select(line => line.Split(',', 4)[3]));
    }

    [Fact]
    public async Task The_funnel_download_has_every_level_of_the_days_as_the_table_shows_them()
    {
        // 60 levels: more than a page of the table; fail rates that round.
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var n = 0;
        var rows = new List<AnalyticsRow>();
        for (var level = 1; level <= 60; level++)
        {
            // Level 5 gets 7 starts, 5 fails and 7 - 5 + 2 = 4 finishes; level 7 gets 7, 0 and 8.
            // The running n keeps the record ids unique, and the rows of one level share one
            // device.
            foreach (var stage in Enumerable.Repeat("start", 7).Concat(Enumerable.Repeat("fail", level % 7)).Concat(Enumerable.Repeat("finish", 7 - level % 7 + level % 3)))
                rows.Add(new AnalyticsRow($"funnel-csv-{n++:d6}", $"device-{level % 4}", now, "event", "x", null, stage, Text(level), now));
        }
        // Stored before signing in, so the funnel that loads at sign-in already has the 60 levels.
        await _backend.Store.StoreAnalyticsAsync(rows, TestContext.Current.CancellationToken);
        await SignIn();
        await Assertions.Expect(_page.Locator("#funnel-info")).ToContainTextAsync("Levels 1–50 of 60");

        var lines = (await Csv("#funnel-export")).Split("\r\n");

        Assert.Equal("Level,Starts,Finishes,Fails,Fail rate,Players reaching it", lines[0]);
        Assert.Equal(60 + 2, lines.Length);
        var table = _page.Locator("#funnel-table tbody tr");
        for (var i = 0; i < 50; i++)
            Assert.Equal(string.Join(",", await table.Nth(i).Locator("td").AllTextContentsAsync()), lines[1 + i]);
        await _page.ClickAsync("#funnel-next");
        await Assertions.Expect(_page.Locator("#funnel-info")).ToContainTextAsync("Levels 51–60 of 60");
        for (var i = 0; i < 10; i++)
            Assert.Equal(string.Join(",", await table.Nth(i).Locator("td").AllTextContentsAsync()), lines[51 + i]);
    }
}
