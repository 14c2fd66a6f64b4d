using System.Text.Json;
using Microsoft.Playwright;
using RingClash.Game;
using RingClash.TestSupport;
using Xunit;

namespace RingClash.App.Tests.MakerConsole;

/// <summary>Removing a score from every period and barring an account, as a maker does it in the page; the players upload as the game does.</summary>
[Collection(nameof(GameWorld))]
public sealed class RemovalBrowserTests(ConsoleBrowser browser) : ConsolePageTest(browser)
{
    static CancellationToken Ct => TestContext.Current.CancellationToken;

    /// <summary>A player with a score, as the game makes one; gives the account.</summary>
    async Task<string> Player(string name, int score)
    {
        var account = await NewPlayer(name);
        Assert.Equal(0, (await Upload(account, name, score)).GetProperty("code").GetInt32());
        return account;
    }

    Task<JsonElement> Upload(string account, string name, int score) =>
        PostGameForm("/rank/upload", $"kmUdid={account}&userHead=1&userName={name}&rankName=normal&userScore={score}&mobileType=android&gameCode={GameSettings.DefaultStoreId}");

    [Fact]
    public async Task A_score_removed_from_every_period_leaves_counts_that_match_and_a_barred_player_stays_out()
    {
        await Player("Ann", 90);
        await Player("Bob", 80);
        var cy = await Player("Cy", 70);
        await SignIn();
        await _page.ClickAsync("#tabs button[data-tab='players']");
        var rows = _page.Locator("#rank-table tbody tr");
        var ranking = _page.Locator("#rank-name option:checked");
        await Assertions.Expect(rows).ToHaveCountAsync(3);
        await Assertions.Expect(ranking).ToContainTextAsync("3 players");

        // The page asks which periods; from all of them, the dropdown counts what the table shows, in both periods.
        await rows.Filter(new() { HasText = "Bob" }).GetByText("Remove").ClickAsync();
        await Assertions.Expect(_page.Locator("#remove-this")).ToHaveTextAsync("From total only");
        await _page.ClickAsync("#remove-all");
        await Assertions.Expect(rows).ToHaveCountAsync(2);
        await Assertions.Expect(ranking).ToContainTextAsync("2 players");
        await _page.SelectOptionAsync("#rank-period", "today");
        await Assertions.Expect(ranking).ToContainTextAsync("2 players");
        await Assertions.Expect(rows).ToHaveCountAsync(2);
        await Assertions.Expect(rows.Filter(new() { HasText = "Bob" })).ToHaveCountAsync(0);

        // A bar asks for a reason, takes the player out and lists who barred them and why.
        var reasons = new Queue<string>(["aimbot in level 3", "appeal upheld"]);
        string? asked = null;
        _page.Dialog += (_, dialog) =>
        {
            asked = dialog.Message;
            dialog.AcceptAsync(reasons.Dequeue());
        };
        await _page.Locator($"#rank-table tbody tr[data-account='{cy}']").GetByText("Bar").ClickAsync();
        await Assertions.Expect(rows).ToHaveCountAsync(1);
        await Assertions.Expect(ranking).ToContainTextAsync("1 player)");
        var barred = _page.Locator($"#bar-table tbody tr[data-account='{cy}']");
        await Assertions.Expect(barred).ToContainTextAsync("aimbot in level 3");
        await Assertions.Expect(barred).ToContainTextAsync("Maker Mia");
        Assert.Contains("Reason", asked);
        Assert.Equal(2003, (await Upload(cy, "Cy", 99)).GetProperty("code").GetInt32());

        // The export is the table as it stands: today's ranking without the removed and the barred.
        var download = await _page.RunAndWaitForDownloadAsync(() => _page.ClickAsync("#rank-export"));
        Assert.Equal("ranking-normal-today.csv", download.SuggestedFilename);
        var csv = await File.ReadAllTextAsync((await download.PathAsync())!, Ct);
        var lines = csv.TrimStart('\uFEFF').Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.Equal("Place,Name,Score,Head,Account,Reached (UTC)", lines[0]);
        Assert.StartsWith("1,Ann,90,1,", lines[1]);

        await barred.GetByText("Unbar").ClickAsync();
        await Assertions.Expect(_page.Locator("#bar-table tbody tr")).ToHaveCountAsync(0);
        Assert.Equal(0, (await Upload(cy, "Cy", 99)).GetProperty("code").GetInt32());
        await _page.ClickAsync("#tabs button[data-tab='changes']");
        var latest = _page.Locator("#audit-table tbody tr");
        await Assertions.Expect(latest.First).ToContainTextAsync("unbar account");
        await Assertions.Expect(latest.First).ToContainTextAsync("appeal upheld");
        await Assertions.Expect(latest.Nth(1)).ToContainTextAsync("aimbot in level 3");
    }
}
