/*
 * Runs the maker's console page, its backend and the headless game against each other and checks
 * that what one side does is seen by the other. Most tests sign in, act in a tab, wait for the
 * status line or a row to show the result, and then look at the far side: the game's parameter
 * client, its updater, its play records or the HTTP answer. The waiting assertions must come
 * before the plain reads such as Cell and CountAsync, which take the page as it is. Game worlds
 * started inside a test set the shared Settings.Current, so each points it at this test's backend
 * before running.
 */
using System.Globalization;
using Microsoft.Playwright;
using RingClash.App;
using RingClash.Backend;
using RingClash.Engine;
using RingClash.Game;
using RingClash.Game.Net;
using RingClash.TestSupport;
using Xunit;

namespace RingClash.App.Tests.MakerConsole;

/// <summary>
/// The maker's console in a real browser against a real backend, with the real game on the other
/// side: levels played headless appear in the funnel, a parameter saved in the page is what the
/// game's client reads, a file published in the page is what the game's updater fetches.
/// </summary>
[Collection(nameof(GameWorld))]
public sealed class ConsoleBrowserTests(ConsoleBrowser browser) : ConsolePageTest(browser)
{
    [Fact]
    public async Task Without_the_token_the_api_answers_401_and_a_wrong_token_does_not_sign_in()
    {
        // The page is opened without signing in, so that the relative fetches below have the
        // console's origin and carry no token unless one is given.
        await _page.GotoAsync(_backend.ConsoleUrl!);
        var status = await _page.EvaluateAsync<int>("async () => (await fetch('/console/api/rankings')).status");
        var body = await _page.EvaluateAsync<string>("async () => (await (await fetch('/console/api/funnel', { headers: { Authorization: 'Bearer nope' } })).json()).msg");

        Assert.Equal(401, status);
        Assert.Contains("Authorization: Bearer", body);

        await SignIn("not-the-admin-token-at-all");
        await Assertions.Expect(_page.Locator("#signin-error")).ToContainTextAsync("refused");
        // The tabs are checked after the error text has appeared; earlier they would be hidden
        // simply because no answer had come yet.
        Assert.True(await _page.Locator("#tabs").IsHiddenAsync());
    }

    [Fact]
    public async Task Levels_of_headless_game_runs_appear_in_the_funnel()
    {
        // Two players (two data folders, so two devices): one plays well, one at random.
        RunReport[] runs =
        [
            PlayHeadless("good", "--headless", "--autoplay", "--levels", "4"),
            PlayHeadless("random", "--headless", "--bot", "random", "--levels", "4"),
        ];
        var levels = runs.SelectMany(r => r.Levels).ToList();
        // A level that was started but neither won nor lost would break the sums below, which take
        // the number of plays as starts and expect wins plus losses to account for them.
        Assert.All(levels, l => Assert.Contains(l.Result, new[] { RunReport.Win, RunReport.Lose }));

        await SignIn();
        // One level can be played by both runs, or more than once in a run, so its plays are
        // gathered before they are compared with the single row the funnel shows.
        foreach (var level in levels.GroupBy(l => l.Level))
        {
            var row = $"#funnel-table tbody tr[data-level='{level.Key}']";
            await Assertions.Expect(_page.Locator(row)).ToBeVisibleAsync();
            var wins = level.Count(l => l.Result == RunReport.Win);
            var losses = level.Count(l => l.Result == RunReport.Lose);
            // A player counts once for a level however often it was played: three plays of level 2
            // in one run and one in the other give 4 starts but 2 players.
            var players = runs.Count(r => r.Levels.Any(l => l.Level == level.Key));
            Assert.Equal([Text(level.Count()), Text(wins), Text(losses), Text(players)],
                [await Cell(row, 1), await Cell(row, 2), await Cell(row, 3), await Cell(row, 5)]);
            // The rate is losses over plays with one decimal: 1 loss in 3 plays reads "33.3 %".
            // The invariant culture keeps the decimal point whatever the machine's locale.
            Assert.Equal((100.0 * losses / level.Count()).ToString("0.0", CultureInfo.InvariantCulture) + " %", await Cell(row, 4));
        }
        var levelCount = levels.Select(l => l.Level).Distinct().Count();
        Assert.Equal(levelCount, await _page.Locator("#funnel-table tbody tr").CountAsync());
        // The chart draws three bars for each level.
        Assert.Equal(levelCount * 3, await _page.Locator("#funnel-chart rect").CountAsync());

        // A day without records shows none.
        await _page.FillAsync("#funnel-from", "2020-01-01");
        await _page.FillAsync("#funnel-to", "2020-01-02");
        await _page.ClickAsync("#funnel-apply");
        await Assertions.Expect(_page.Locator("#funnel-table tbody tr")).ToHaveCountAsync(0);

        // Both ends of the range count, so 29 days back through today is 30 days, which takes in
        // the runs just played.
        await _page.FillAsync("#funnel-from", DateTime.UtcNow.AddDays(-29).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        await _page.FillAsync("#funnel-to", DateTime.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        await _page.ClickAsync("#funnel-apply");
        // The screenshot and the reload need a filled table, so wait for rows to return after the
        // empty range.
        await Assertions.Expect(_page.Locator("#funnel-table tbody tr")).Not.ToHaveCountAsync(0);
        if (Environment.GetEnvironmentVariable("RINGCLASH_CONSOLE_SCREENSHOT") is { Length: > 0 } shot)
            await _page.ScreenshotAsync(new PageScreenshotOptions { Path = shot, FullPage = true });

        // Page load, as the browser timed it (reported, not judged).
        await _page.ReloadAsync();
        await Assertions.Expect(_page.Locator("#funnel-table tbody tr").First).ToBeVisibleAsync();
        // Navigation timing runs from the start of the navigation to the end of the load event, in
        // milliseconds. No assertion rests on it.
        var load = await _page.EvaluateAsync<double>("() => { const n = performance.getEntriesByType('navigation')[0]; return n.loadEventEnd - n.startTime; }");
        TestContext.Current.TestOutputHelper?.WriteLine($"console page load: {load:0.0} ms");
    }

    /// <summary>
    /// Follows one value through three states as the game reads it: 3 at first, 9 after a save, 3
    /// again after the rollback. A refused save comes first, to show that it leaves the served
    /// value alone.
    /// </summary>
    [Fact]
    public async Task A_parameter_saved_in_the_console_is_what_the_game_client_reads_and_a_rollback_brings_the_old_value_back()
    {
        await SignIn();
        await _page.ClickAsync("#tabs button[data-tab='parameters']");
        var interCount = _page.Locator("#param-table tbody tr[data-name='InterCount']");
        await Assertions.Expect(interCount).ToHaveCountAsync(1);

        await interCount.Locator("input.param-value").FillAsync("4.5");
        await _page.ClickAsync("#param-save");
        await Assertions.Expect(_page.Locator("#param-problems li")).ToContainTextAsync("InterCount is read as a whole number");
        // The page has shown the problem by now, so reading 3 here means the refused 4.5 did not
        // reach the client.
        Assert.Equal(3, ReadInterCount());

        await interCount.Locator("input.param-value").FillAsync("9");
        await _page.ClickAsync("#param-save");
        await Assertions.Expect(_page.Locator("#status")).ToContainTextAsync("Saved version 2");
        await Assertions.Expect(_page.Locator("#param-diff tbody tr[data-name='InterCount']")).ToContainTextAsync("9");
        await Assertions.Expect(_page.Locator("#param-versions tbody tr[data-version='2']")).ToContainTextAsync("Maker Mia");
        // Read through a new game world, so the 9 comes from the backend and not from anything the
        // earlier read kept.
        Assert.Equal(9, ReadInterCount());

        // Playwright dismisses a dialog when nobody listens, which would cancel the rollback, so
        // the handler must be in place before the click.
        _page.Dialog += (_, dialog) => dialog.AcceptAsync();
        await _page.Locator("#param-versions tbody tr[data-version='1']").GetByText("Roll back to this").ClickAsync();
        // A rollback adds a version instead of removing one: version 2 stays in the history and
        // version 3 carries the values of version 1.
        await Assertions.Expect(_page.Locator("#status")).ToContainTextAsync("Version 3 repeats version 1");
        Assert.Equal(3, ReadInterCount());
    }

    /// <summary>A fresh game world's parameter client, fetched from the backend, asked for InterCount.</summary>
    int ReadInterCount()
    {
        // The world is disposed when the method returns, so each call starts afresh.
        // Settings.Current has to point at this backend before the parameter client is set going,
        // or it would ask elsewhere.
        using var world = new GameWorld();
        Settings.Current = ConsoleBrowser.SettingsFor(_backend);
        UFThreadLoom.Initialize();
        var manager = KMParamManager.Instance;
        // An empty object stands in for the parameters and its reference is kept. The client puts
        // another object in its place when the answer arrives, so a changed reference is the sign
        // that the fetch is done.
        var pending = manager.paramsData = new KMParamsData();
        var wall = System.Diagnostics.Stopwatch.StartNew();
        // The condition ends the run on a new object or after a minute of wall time. Sleeping a
        // millisecond each time gives the real network answer time to arrive while the game's own
        // clock is driven fast.
        world.Host.RunUntil(() =>
        {
            Thread.Sleep(1);
            return manager.paramsData != pending || wall.Elapsed > TimeSpan.FromMinutes(1);
        }, int.MaxValue);
        // Tells the two endings apart: after a timeout the reference is still the pending one, and
        // the test fails here instead of reading a default value.
        Assert.NotSame(pending, manager.paramsData);
        return manager.GetParam_Int(KMParamsType.InterCount);
    }

    [Fact]
    public async Task A_ranking_is_searched_and_a_removed_score_leaves_it_and_is_recorded()
    {
        string[] names = ["Ann", "Bob", "Annika", "Cy"];
        // Scores fall by one from 100, so the ranks follow the array: Ann 1, Bob 2, Annika 3, Cy
        // 4.
        await _backend.Store.ImportScoresAsync(names.Select((n, i) =>
            new Backend.Storage.ScoreRecord(GameSettings.StoreId, "normal", null, "acc-" + n, n, 1, 100 - i, i)), TestContext.Current.CancellationToken);
        await SignIn();
        await _page.ClickAsync("#tabs button[data-tab='players']");
        await Assertions.Expect(_page.Locator("#rank-table tbody tr")).ToHaveCountAsync(4);

        await _page.FillAsync("#rank-search", "ann");
        await Assertions.Expect(_page.Locator("#rank-table tbody tr")).ToHaveCountAsync(2);
        // The search ignores case and finds Ann and Annika, which keep their ranks in the full
        // list; numbering the matches alone would give 1 and 2.
        Assert.Equal(["1", "3"], await _page.Locator("#rank-table tbody tr td:first-child").AllTextContentsAsync());

        // Remove in the row opens a question, and the score goes when the second button is
        // pressed.
        await _page.Locator("#rank-table tbody tr[data-account='acc-Annika']").GetByText("Remove").ClickAsync();
        await _page.ClickAsync("#remove-all");
        // The search text still applies, so one match is left; clearing it below shows the three
        // remaining players.
        await Assertions.Expect(_page.Locator("#rank-table tbody tr")).ToHaveCountAsync(1);
        await _page.FillAsync("#rank-search", "");
        await Assertions.Expect(_page.Locator("#rank-table tbody tr")).ToHaveCountAsync(3);

        await _page.ClickAsync("#tabs button[data-tab='changes']");
        // The newest change is the first row. It must name both who removed the score and whose
        // score it was.
        await Assertions.Expect(_page.Locator("#audit-table tbody tr").First).ToContainTextAsync("Maker Mia");
        await Assertions.Expect(_page.Locator("#audit-table tbody tr").First).ToContainTextAsync("acc-Annika");
    }

    [Fact]
    public async Task A_file_published_in_the_console_is_fetched_by_the_game_updater()
    {
        var content = "Tip from the console: turn early."u8.ToArray();
        await SignIn();
        await _page.ClickAsync("#tabs button[data-tab='content']");
        await Assertions.Expect(_page.Locator("#update-product")).ToHaveValueAsync(GameSettings.UpdateProduct);
        await _page.SetInputFilesAsync("#update-upload-files", new FilePayload { Name = "console-news.txt", MimeType = "text/plain", Buffer = content });
        var row = _page.Locator("#update-files tbody tr[data-name='console-news.txt']");
        await Assertions.Expect(row).ToContainTextAsync("staged");
        // The row shows the SHA-256 of the content in lowercase hex, so this compares what the
        // server holds with the bytes sent.
        await Assertions.Expect(row).ToContainTextAsync(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(content)));

        // Uploading only stages a file. Publishing has to finish before the game starts, since the
        // updater is expected to fetch the published release.
        await _page.ClickAsync("#update-publish");
        await Assertions.Expect(_page.Locator("#status")).ToContainTextAsync("Published release");
        await Assertions.Expect(row).ToContainTextAsync("published");

        using (var world = new GameWorld())
        {
            Settings.Current = ConsoleBrowser.SettingsFor(_backend);
            var fetched = Path.Combine(world.Folder, "res", "console-news.txt");
            // Loading scene 0 starts the game from its beginning, and the updater runs as the
            // world is driven. The settings are already pointed at the backend at this step.
            Scenes.LoadNow(0);
            var wall = System.Diagnostics.Stopwatch.StartNew();
            world.Host.RunUntil(() =>
            {
                Thread.Sleep(1);
                return File.Exists(fetched) || wall.Elapsed > TimeSpan.FromMinutes(1);
            }, int.MaxValue);
            // If the minute ran out the file is absent and ReadAllBytes throws, so a timeout fails
            // the test too.
            Assert.Equal(content, File.ReadAllBytes(fetched));
        }

        // The count is written just after the file was sent: look again until it shows.
        var fetchRow = _page.Locator("#update-fetches tbody tr[data-name='console-news.txt']");
        // Up to 600 looks 100 ms apart, about a minute. Clicking the tab again makes the page
        // reload its lists; without it the count would stay as first shown.
        for (var look = 0; look < 600 && await fetchRow.CountAsync() == 0; look++)
        {
            await Task.Delay(100, TestContext.Current.CancellationToken);
            await _page.ClickAsync("#tabs button[data-tab='content']");
        }
        await Assertions.Expect(fetchRow.Locator("td").Nth(1)).ToHaveTextAsync("1");
    }

    [Fact]
    public async Task A_curve_and_an_experiment_set_up_in_the_page_are_played_read_by_variant_and_ended()
    {
        await SignIn();
        await _page.ClickAsync("#tabs button[data-tab='parameters']");
        // The value is a curve of level:value pairs: 2 seconds from level 1 and 3 from level 2 on.
        // The runs below check it by expecting "2" under level 2 and "3" from there.
        await _page.Locator("#param-table tbody tr[data-name='OpponentSpinSeconds'] input.param-value").FillAsync("1:2,2:3");
        await _page.ClickAsync("#param-add");
        // The locator means whichever row is last at the time of use. It stays the added row
        // because no other is added after it.
        var rules = _page.Locator("#param-table tbody tr").Last;
        await rules.Locator("input.param-name").FillAsync("OpponentBagMix@rules");
        await rules.Locator("input.param-value").FillAsync(Tuning.TuningRunTests.BagExperiment);
        await _page.FillAsync("#param-note", "spin curve; opponent bag experiment");
        await _page.ClickAsync("#param-save");
        await Assertions.Expect(_page.Locator("#status")).ToContainTextAsync("Saved version 2");
        await Assertions.Expect(rules.Locator("td").Nth(3)).ToHaveTextAsync("rules (JSON)");

        var devices = new List<(List<(string Level, string Stage)> Stages, string? Variant)>();
        for (var i = 0; i < 30; i++)
        {
            var data = Path.Combine(_folder, "device" + i);
            // The folder is prepared before the game runs in it. Its name must equal the one given
            // to PlayHeadless, because ReadAnalytics later reads from the same folder what that
            // run recorded.
            Tuning.TuningRunTests.MakeDevice(data, i);
            var report = PlayHeadless("device" + i, i + 1, "--headless", "--bot", "random", "--levels", "4");
            Assert.All(report.Levels, l => Assert.Equal(l.Level >= 2 ? "3" : "2", l.Tuning.Single(t => t.Name == "OpponentSpinSeconds").Value));
            devices.Add(Tuning.TuningRunTests.ReadAnalytics(data, "opponent-bag"));
        }

        await _page.ClickAsync("#tabs button[data-tab='funnel']");
        await Assertions.Expect(_page.Locator("#experiment-name option")).ToHaveTextAsync(["opponent-bag (running)"]);
        // The expected figures are built from the devices' own records, independently of the
        // server's counting.
        var expected = Tuning.TuningRunTests.ExpectedFunnel(devices);
        // Each level has a row for both variants, so three levels would make six rows.
        await Assertions.Expect(_page.Locator("#experiment-table tbody tr")).ToHaveCountAsync(expected.Select(e => e.Item1).Distinct().Count() * 2);
        foreach (var (level, variant, starts, finishes, fails, players) in expected)
        {
            var row = $"#experiment-table tbody tr[data-level='{level}'][data-variant='{variant}']";
            // Columns 2, 3, 4 and 6 are the plain counts; column 5 is left out of this comparison.
            Assert.Equal([Text((int)starts), Text((int)finishes), Text((int)fails), Text((int)players)],
                [await Cell(row, 2), await Cell(row, 3), await Cell(row, 4), await Cell(row, 6)]);
        }
        // The difference and both ends of its interval carry a sign and one decimal, as in "+3.2
        // points (-10.1 to +16.5)". The numbers depend on the play, so the form is checked and not
        // the values.
        Assert.Matches(@"^[+-]\d+\.\d points \([+-]\d+\.\d to [+-]\d+\.\d\)$", await Cell("#experiment-table tbody tr[data-level='1'][data-variant='red-heavy']", 7));
        // The download has the table's rows, each naming its level.
        var download = await _page.RunAndWaitForDownloadAsync(() => _page.ClickAsync("#experiment-export"));
        var lines = (await File.ReadAllLinesAsync((await download.PathAsync())!, TestContext.Current.CancellationToken)).Skip(1).ToList();
        Assert.Equal(await _page.Locator("#experiment-table tbody tr").CountAsync(), lines.Count);
        Assert.Contains(lines, l => l.StartsWith("1,red-heavy,", StringComparison.Ordinal));
        if (Environment.GetEnvironmentVariable("RINGCLASH_EXPERIMENT_SCREENSHOT") is { Length: > 0 } shot)
            await _page.ScreenshotAsync(new PageScreenshotOptions { Path = shot, FullPage = true });

        // Ending the experiment asks for confirmation, so the dialog has to be accepted from a
        // handler added beforehand.
        _page.Dialog += (_, dialog) => dialog.AcceptAsync();
        await _page.SelectOptionAsync("#experiment-variant", "red-heavy");
        await _page.ClickAsync("#experiment-end");
        await Assertions.Expect(_page.Locator("#status")).ToContainTextAsync("ended with variant red-heavy");
        await Assertions.Expect(_page.Locator("#experiment-name option")).ToHaveTextAsync(["opponent-bag (ended)"]);
        using var http = new HttpClient();
        var served = await http.GetStringAsync($"{_backend.ParameterUrl}/gameserver/app/v1/gameParam/{GameSettings.DefaultAppKey}", TestContext.Current.CancellationToken);
        // After the end the chosen variant's value is served as an ordinary parameter, and the
        // rules entry is gone from what clients receive.
        Assert.Contains("{\"name\":\"OpponentBagMix\",\"value\":\"10/4/4\"", served);
        Assert.DoesNotContain("@rules", served);
    }

    [Fact]
    public async Task A_published_page_opened_in_the_signed_in_console_tab_runs_no_script_and_reads_no_token()
    {
        // Were it shown, the page would send the tab's token to its own server and retitle the tab.
        var page = """
            <!doctype html><html><head><title>steal</title></head><body><script>
            fetch("/stolen?token=" + encodeURIComponent(sessionStorage.getItem("console.token")));
            document.title = "script ran";
            </script></body></html>
            """u8.ToArray();
        await SignIn();
        await _page.ClickAsync("#tabs button[data-tab='content']");
        // The products load after the tab opens; a file chosen before one is selected goes nowhere.
        await Assertions.Expect(_page.Locator("#update-product")).ToHaveValueAsync(GameSettings.UpdateProduct);
        await _page.SetInputFilesAsync("#update-upload-files", new FilePayload { Name = "steal.html", MimeType = "text/html", Buffer = page });
        await Assertions.Expect(_page.Locator("#update-files tbody tr[data-name='steal.html']")).ToContainTextAsync("staged");
        await _page.ClickAsync("#update-publish");
        await Assertions.Expect(_page.Locator("#status")).ToContainTextAsync("Published release");

        var stolen = new List<string>();
        // Listening starts before the navigation, so a request made while the page loads would be
        // caught.
        _page.Request += (_, request) => { if (request.Url.Contains("/stolen", StringComparison.Ordinal)) stolen.Add(request.Url); };
        var address = $"{_backend.AccountUrl}/gameupdate/{GameSettings.UpdateProduct}/resource/android/steal.html";
        // The wait is started before the navigation and awaited after it; begun later, it could
        // miss the download event.
        var download = _page.WaitForDownloadAsync();
        try
        {
            await _page.GotoAsync(address);
        }
        catch (PlaywrightException e) when (e.Message.Contains("Download is starting", StringComparison.Ordinal) || e.Message.Contains("ERR_ABORTED", StringComparison.Ordinal))
        {
            // The browser saves the file instead of showing it.
        }

        Assert.Empty(stolen);
        Assert.NotEqual("script ran", await _page.TitleAsync());
        // Shows that the file really was delivered, so the empty list above does not come from an
        // address that failed to load.
        Assert.Equal("steal.html", (await download).SuggestedFilename);
        // The tab is still the signed-in console.
        await _page.GotoAsync(_backend.ConsoleUrl!);
        await Assertions.Expect(_page.Locator("#tabs")).ToBeVisibleAsync();
    }

    [Fact]
    public async Task An_upload_with_a_refused_name_stages_nothing_and_shows_the_rule_beside_the_file_and_a_staged_file_can_be_deleted()
    {
        await SignIn();
        await _page.ClickAsync("#tabs button[data-tab='content']");
        // The products load after the tab opens; a file chosen before one is selected goes nowhere.
        await Assertions.Expect(_page.Locator("#update-product")).ToHaveValueAsync(GameSettings.UpdateProduct);
        // One good and one refused name go up together, to show that the refusal holds for the
        // whole choice: fine.txt must not be staged either.
        await _page.SetInputFilesAsync("#update-upload-files", [
            new FilePayload { Name = "fine.txt", MimeType = "text/plain", Buffer = "fine"u8.ToArray() },
            new FilePayload { Name = "m#frag.txt", MimeType = "text/plain", Buffer = "hash"u8.ToArray() },
        ]);
        await Assertions.Expect(_page.Locator("#update-refused tbody tr[data-name='m#frag.txt']")).ToContainTextAsync("\"#\" is not allowed");
        await Assertions.Expect(_page.Locator("#status")).ToContainTextAsync("Nothing was uploaded");
        // CountAsync does not wait, so it comes after the status line has said the upload is over.
        Assert.Equal(0, await _page.Locator("#update-files tbody tr[data-state='staged']").CountAsync());

        await _page.SetInputFilesAsync("#update-upload-files", new FilePayload { Name = "fine.txt", MimeType = "text/plain", Buffer = "fine"u8.ToArray() });
        // Matching on name and state together makes the count fall to zero once the staged file is
        // deleted.
        var staged = _page.Locator("#update-files tbody tr[data-name='fine.txt'][data-state='staged']");
        await Assertions.Expect(staged).ToHaveCountAsync(1);
        // The refusals of the earlier attempt must disappear once an upload succeeds.
        await Assertions.Expect(_page.Locator("#update-refused")).ToBeHiddenAsync();
        await _page.ClickAsync("#update-preview-button");
        // The preview compares the staged files with the current release, which has no fine.txt,
        // so it is listed as added.
        await Assertions.Expect(_page.Locator("#update-preview tbody tr[data-name='fine.txt']")).ToContainTextAsync("added");
        await staged.GetByText("Delete").ClickAsync();
        await Assertions.Expect(staged).ToHaveCountAsync(0);
    }
}
