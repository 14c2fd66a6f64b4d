/*
 * Checks how the console draws text that hides characters, changes direction or is very long, with
 * names sent through the game's HTTP calls and the console's own fields. UploadScore and Post put
 * data in as the game does, LookAt measures a drawn value in the browser, and MarksOf works out
 * which marks a shown text should have. The expected text is compared with the drawn text, the
 * hover text, the computed direction and the measured size. Row order matters in the ranking test,
 * where scores are chosen so that row i is PlayerNames[i].
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Playwright;
using RingClash.Game;
using RingClash.TestSupport;
using Xunit;

namespace RingClash.App.Tests.MakerConsole;

/// <summary>
/// Names from players and makers as the maker sees them, sent through the real paths: characters that
/// show nothing or turn the text around are spelled out as marks, each value keeps its direction to
/// itself, long names are cut with the whole on hover, and no name pushes a number onto a second line.
/// </summary>
[Collection(nameof(GameWorld))]
public sealed partial class ConsoleNamesTests(ConsoleBrowser browser) : ConsolePageTest(browser)
{
    /// <summary>
    /// The right-to-left override: left raw, it makes the text after it draw backwards, so
    /// "txt.exe" would look like "exe.txt".
    /// </summary>
    const string Rlo = "\u202E";
    /// <summary>
    /// Letters that run right to left followed by a digit. It has no hidden character, so it is
    /// shown unmarked and tests direction alone.
    /// </summary>
    const string Hebrew = "שלום 7";
    /// <summary>
    /// Sixty-four of a wide letter, enough to overflow the name column so that the cut can be seen.
    /// </summary>
    static readonly string Wide = new('W', 64);

    // A player's name as the client sends it, and as the console shows it.
    static readonly (string Sent, string Shown)[] PlayerNames =
    [
        (Rlo + "txt.exe", "‹U+202E›txt.exe"),
        ("Ann", "Ann"),
        ("An\u200Bn", "An‹U+200B›n"),
        ("bell\u0007", "bell‹U+0007›"),
        ("\u001B[31mred\u0085", "‹U+001B›[31mred‹U+0085›"),
        ("x\u00ADy\u2060z", "x‹U+00AD›y‹U+2060›z"),
        ("\uFEFFbom\u2066", "‹U+FEFF›bom‹U+2066›"),
        // An emoji sequence's joiners draw one picture: nothing to mark.
        ("\U0001F468\u200D\U0001F469\u200D\U0001F467", "\U0001F468\u200D\U0001F469\u200D\U0001F467"),
        (Hebrew, Hebrew),
        (Wide, Wide),
    ];

    /// <summary>A shown value: its text and hover, its isolation and direction, whether it is cut, the lines it takes and its marks.</summary>
    sealed class Look
    {
        /// <summary>
        /// The property names match the keys of the object LookOf returns, and Playwright fills
        /// them through the setters.
        /// </summary>
        public string Text { get; set; } = "";
        public string Title { get; set; } = "";
        /// <summary>
        /// The computed unicode-bidi value. "isolate" means the text's direction cannot disturb
        /// what stands beside it.
        /// </summary>
        public string Bidi { get; set; } = "";
        public string Direction { get; set; } = "";
        /// <summary>
        /// True when the content is wider than its box. The text itself stays whole in the page, so
        /// Text is uncut even when this is true.
        /// </summary>
        public bool Cut { get; set; }
        /// <summary>
        /// The box height divided by the line height, rounded, so a name that wrapped once gives 2.
        /// </summary>
        public int Lines { get; set; }
        public string[] Marks { get; set; } = [];
    }

    /// <summary>
    /// Takes the element itself if it is a bdi, otherwise the first bdi inside it, so a caller may
    /// pass a table cell. The line count needs a computed line-height in pixels.
    /// </summary>
    const string LookOf = """
        e => {
          const b = e.matches("bdi") ? e : e.querySelector("bdi");
          const s = getComputedStyle(b);
          return { text: b.textContent, title: b.title, bidi: s.unicodeBidi, direction: s.direction, cut: b.scrollWidth > b.clientWidth,
                   lines: Math.round(b.getBoundingClientRect().height / parseFloat(s.lineHeight)),
                   marks: [...b.querySelectorAll(".mark")].map(m => m.textContent) };
        }
        """;

    /// <summary>
    /// Measures once, as things stand, so callers first wait for the rows or texts they expect.
    /// </summary>
    static Task<Look> LookAt(ILocator element) => element.EvaluateAsync<Look>(LookOf);

    [GeneratedRegex("‹U\\+[0-9A-F]{4,6}›")]
    private static partial Regex Mark();

    /// <summary>
    /// For "x‹U+00AD›y‹U+2060›z" this gives the two marks in order, and for "Ann" an empty array.
    /// Comparing with the .mark elements shows that each mark is drawn as one and not as plain
    /// text.
    /// </summary>
    static string[] MarksOf(string shown) => [.. Mark().Matches(shown).Select(m => m.Value)];

    [Fact]
    public async Task Player_names_show_hidden_characters_as_marks_each_isolated_on_one_line_with_the_whole_on_hover()
    {
        const string rank = "cup" + Rlo;
        // Scores 100, 99, 98 and so on put the players in array order, which the index comparisons
        // below rely on.
        for (var i = 0; i < PlayerNames.Length; i++)
            await UploadScore(rank, PlayerNames[i].Sent, 100 - i);
        await SignIn(user: "Mia" + Rlo);
        await _page.ClickAsync("#tabs button[data-tab='players']");
        var rows = _page.Locator("#rank-table tbody tr");
        await Assertions.Expect(rows).ToHaveCountAsync(PlayerNames.Length);
        Assert.Equal($"cup‹U+202E› (game {GameSettings.DefaultStoreId}, {PlayerNames.Length} players)", await _page.Locator("#rank-name option").TextContentAsync());

        var looks = new List<Look>();
        for (var i = 0; i < PlayerNames.Length; i++)
            looks.Add(await LookAt(rows.Nth(i).Locator("td").Nth(1)));
        Assert.Equal(PlayerNames.Select(n => n.Shown), looks.Select(l => l.Text));
        // A hover text is plain and cannot hold a bdi element, so the right-to-left name is
        // wrapped in the isolate characters U+2068 and U+2069 instead. The other names need no
        // wrapping.
        Assert.Equal(PlayerNames.Select(n => n.Shown == Hebrew ? $"\u2068{Hebrew}\u2069" : n.Shown), looks.Select(l => l.Title));
        Assert.Equal(PlayerNames.Select(n => MarksOf(n.Shown)), looks.Select(l => l.Marks));
        // Direction comes from the name's own letters: the Hebrew one is right to left, and the
        // rest, the emoji included, left to right.
        Assert.All(looks, l => Assert.Equal(("isolate", l.Text == Hebrew ? "rtl" : "ltr", 1), (l.Bidi, l.Direction, l.Lines)));
        Assert.Equal(PlayerNames.Select(n => n.Sent == Wide), looks.Select(l => l.Cut));
        // "Ann" and the name with a zero-width space inside it would look alike without marks;
        // distinct texts keep the players apart.
        Assert.Equal(PlayerNames.Length, looks.Select(l => l.Text).Distinct().Count());
        var heights = await rows.EvaluateAllAsync<double[]>("rows => rows.map(r => r.getBoundingClientRect().height)");
        // A name that wrapped or a mark taller than the text would stretch its row, so the heights
        // may differ by less than a pixel.
        Assert.True(heights.Max() - heights.Min() < 1, $"row heights {string.Join(", ", heights)}");
        if (Environment.GetEnvironmentVariable("RINGCLASH_NAMES_SCREENSHOT") is { Length: > 0 } shot)
            await _page.Locator("#rank-table").ScreenshotAsync(new LocatorScreenshotOptions { Path = shot });

        // A line that names a right-to-left name keeps the name's direction inside it.
        await rows.Nth(Array.FindIndex(PlayerNames, n => n.Sent == Hebrew)).GetByText("Remove").ClickAsync();
        await Assertions.Expect(_page.Locator("#remove-question")).ToHaveTextAsync($"Remove the score of \u2068{Hebrew}\u2069?");
        await _page.ClickAsync("#remove-all");
        await Assertions.Expect(_page.Locator("#status")).ToHaveTextAsync($"Removed the score of \u2068{Hebrew}\u2069 from every period (2 rankings).");

        await _page.ClickAsync("#tabs button[data-tab='changes']");
        // The newest change is the removal just made. Its second cell names the maker and its
        // fourth tells what was done.
        var change = _page.Locator("#audit-table tbody tr").First;
        await Assertions.Expect(change).ToContainTextAsync("remove score");
        var who = await LookAt(change.Locator("td").Nth(1));
        var detail = await LookAt(change.Locator("td").Nth(3));
        Assert.Equal(("Mia‹U+202E›", "isolate"), (who.Text, who.Bidi));
        Assert.Contains("ranking \"cup‹U+202E›\" of game", detail.Text);
        // Unlike a name, the detail is shown whole and must not be cut.
        Assert.Equal(("isolate", false), (detail.Bidi, detail.Cut));
        // One mark, from the ranking's name; the Hebrew player name in the same text adds none.
        Assert.Equal(["‹U+202E›"], detail.Marks);
    }

    [Fact]
    public async Task A_256_character_level_name_is_cut_in_the_funnel_table_and_chart_and_every_number_stays_on_one_line()
    {
        // One letter and 18 times 15 characters make 271, cut to 256. The cut falls after the 17th
        // repeat, so the name ends in a space, which the full-text comparisons below also require
        // to survive.
        var longLevel = ("L" + string.Concat(Enumerable.Repeat("ong level name ", 18)))[..256];
        await Post("/mobile/register", "imei=names-device&androidId=a&address=b&mobileType=android&gameCode=" + GameSettings.DefaultStoreId);
        var records = new List<(string Call, string Level)>();
        // Five starts, four completions and one failure give a fail rate of 1 in 5, the "20.0 %"
        // expected below.
        records.AddRange(Enumerable.Repeat(("levelStarted", longLevel), 5));
        records.AddRange(Enumerable.Repeat(("levelCompleted", longLevel), 4));
        // "7" and "7" with a zero-width space are different levels and must become two rows that
        // can be told apart.
        records.AddRange([("levelFailed", longLevel), ("levelStarted", "7"), ("levelStarted", "7\u200B")]);
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // One JSON record per line, with ids names-1000 to names-1011. The receipt must count all
        // 12 as stored, so none was refused or taken for a duplicate.
        var receipt = await Post("/analytics", string.Join("\n", records.Select((r, i) =>
            JsonSerializer.Serialize(new { id = "names-" + Text(1000 + i), device = "names-device", time = now, call = r.Call, name = r.Level }))));
        Assert.Equal(records.Count, receipt.GetProperty("stored").GetInt32());

        await SignIn();
        var rows = _page.Locator("#funnel-table tbody tr");
        await Assertions.Expect(rows).ToHaveCountAsync(3);
        var levels = new Dictionary<string, (Look Level, Look FailRate)>();
        for (var i = 0; i < 3; i++)
        {
            var level = await LookAt(rows.Nth(i).Locator("td").Nth(0));
            // Keyed by the hover text. Two rows with the same title would overwrite each other,
            // and the comparison of the keys would then fail.
            levels[level.Title] = (level, await LookAt(rows.Nth(i).Locator("td").Nth(4)));
        }
        // Ordinal order puts the digit before the letter L and the shorter "7" before its marked
        // twin.
        Assert.Equal(["7", "7‹U+200B›", longLevel], levels.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(["7", "7‹U+200B›", longLevel], levels.Values.Select(l => l.Level.Text).Order(StringComparer.Ordinal));
        Assert.Equal((true, 1), (levels[longLevel].Level.Cut, levels[longLevel].Level.Lines));
        Assert.Equal(("20.0 %", false, 1), (levels[longLevel].FailRate.Text, levels[longLevel].FailRate.Cut, levels[longLevel].FailRate.Lines));
        var lines = await _page.Locator("#funnel-table tbody bdi").EvaluateAllAsync<int[]>(
            "all => all.map(b => Math.round(b.getBoundingClientRect().height / parseFloat(getComputedStyle(b).lineHeight)))");
        // Three levels with six columns each; a cell without a bdi would lower the count and so go
        // unmeasured.
        Assert.Equal(18, lines.Length);
        Assert.All(lines, n => Assert.Equal(1, n));

        // Each chart label is its level's name cut to its slot, side by side, whole on hover.
        var labels = await _page.Locator("#funnel-chart g.level-label").EvaluateAllAsync<ChartLabel[]>("""
            all => all.map(g => { const box = g.querySelector("text").getBoundingClientRect();
              return { title: g.querySelector("title").textContent, text: g.querySelector("text").textContent, left: box.left, right: box.right }; })
            """);
        var chart = await _page.Locator("#funnel-chart").BoundingBoxAsync();
        Assert.Equal(["7", "7‹U+200B›", longLevel], labels.Select(l => l.Title).Order(StringComparer.Ordinal));
        // The chart shortens the text itself, where the table leaves it whole and clips it. The
        // label must be a true beginning of the name followed by an ellipsis.
        var cut = labels.Single(l => l.Title == longLevel).Text;
        Assert.True(cut.EndsWith('…') && longLevel.StartsWith(cut[..^1], StringComparison.Ordinal), cut);
        var byPlace = labels.OrderBy(l => l.Left).ToList();
        // Labels are sorted by left edge, and each must end before its right-hand neighbour
        // begins.
        Assert.All(byPlace.Zip(byPlace.Skip(1)), pair => Assert.True(pair.First.Right <= pair.Second.Left, $"{pair.First.Text} overlaps {pair.Second.Text}"));
        Assert.InRange(byPlace[^1].Right, byPlace[0].Left, chart!.X + chart.Width);
    }

    sealed class ChartLabel
    {
        /// <summary>
        /// Filled from the object the script returns. Left and Right are viewport pixels, as is the
        /// chart's bounding box they are compared with.
        /// </summary>
        public string Title { get; set; } = "";
        public string Text { get; set; } = "";
        public double Left { get; set; }
        public double Right { get; set; }
    }

    [Fact]
    public async Task The_parameter_editor_keeps_the_typed_text_and_spells_out_its_hidden_characters_before_and_after_saving()
    {
        (string Field, string Typed, string Spelled)[] fields =
        [
            ("param-name", "Tip\u200B", "Tip‹U+200B›"),
            ("param-value", Rlo + "txt.exe", "‹U+202E›txt.exe"),
            ("param-remark", "bell\u0007", "bell‹U+0007›"),
        ];
        await SignIn(user: "Mia" + Rlo);
        await _page.ClickAsync("#tabs button[data-tab='parameters']");
        var plain = _page.Locator("#param-table tbody tr[data-name='InterCount']");
        await Assertions.Expect(plain).ToHaveCountAsync(1);
        await _page.ClickAsync("#param-add");
        var added = _page.Locator("#param-table tbody tr").Last;
        // The three fields are filled before any is checked, so typing in one is also shown not to
        // disturb the others.
        foreach (var (field, typed, _) in fields)
            await added.Locator("input." + field).FillAsync(typed);
        foreach (var (field, typed, spelled) in fields)
        {
            var input = added.Locator("input." + field);
            Assert.Equal(typed, await input.InputValueAsync());
            // The input keeps the raw text, and a separate element after it spells out what it
            // holds. Marks put into the input would be saved as part of the value.
            Assert.Equal("holds: " + spelled, await input.Locator("xpath=following-sibling::div[@class='hidden-marks']").TextContentAsync());
        }
        // A row without hidden characters has the same three elements, left empty.
        Assert.Equal(["", "", ""], await plain.Locator(".hidden-marks").AllTextContentsAsync());

        await _page.FillAsync("#param-note", "tip of the day");
        await _page.ClickAsync("#param-save");
        await Assertions.Expect(_page.Locator("#status")).ToContainTextAsync("Saved version 2");
        var diff = _page.Locator("#param-diff tbody tr").Filter(new LocatorFilterOptions { HasText = "Tip‹U+200B›" });
        Assert.Equal("‹U+202E›txt.exe — bell‹U+0007›", await diff.Locator("td").Nth(2).TextContentAsync());
        // Value and remark are each isolated, so the override in the first cannot turn the dash or
        // the remark around.
        Assert.Equal(2, await diff.Locator("td").Nth(2).Locator("bdi").CountAsync());
        // The saved row is read back from the server: its fields hold the real text again.
        var saved = _page.Locator("#param-table tbody tr[data-name='Tip\u200B']");
        Assert.Equal(Rlo + "txt.exe", await saved.Locator("input.param-value").InputValueAsync());
        await Assertions.Expect(_page.Locator("#param-info")).ToContainTextAsync("by Mia‹U+202E›");
        Assert.Equal("Mia‹U+202E›", await Cell("#param-versions tbody tr[data-version='2']", 1));
    }

    [Fact]
    public async Task A_file_named_with_a_direction_override_is_refused_as_marked_and_the_file_input_is_emptied_after_each_upload()
    {
        await SignIn();
        await _page.ClickAsync("#tabs button[data-tab='content']");
        await Assertions.Expect(_page.Locator("#update-product")).ToHaveValueAsync(GameSettings.UpdateProduct);
        // Counts the files the input still holds. It has to be emptied after an upload so that
        // choosing the same file again is a change.
        var chosenFiles = () => _page.EvalOnSelectorAsync<int>("#update-upload-files", "e => e.files.length");

        await _page.SetInputFilesAsync("#update-upload-files", new FilePayload { Name = Rlo + "txt.exe", MimeType = "text/plain", Buffer = "x"u8.ToArray() });
        await Assertions.Expect(_page.Locator("#status")).ToContainTextAsync("Nothing was uploaded");
        var refused = _page.Locator("#update-refused tbody tr");
        await Assertions.Expect(refused).ToHaveCountAsync(1);
        var name = await LookAt(refused.Locator("td").Nth(0));
        Assert.Equal(("‹U+202E›txt.exe", "isolate"), (name.Text, name.Bidi));
        Assert.Equal(["‹U+202E›"], name.Marks);
        Assert.Contains("U+202E", await Cell("#update-refused tbody tr", 1));
        Assert.Equal(0, await chosenFiles());

        // Chosen twice, the same file is uploaded twice.
        var puts = 0;
        _page.Request += (_, request) => { if (request.Method == "PUT" && request.Url.EndsWith("/files/news.txt", StringComparison.Ordinal)) puts++; };
        for (var time = 1; time <= 2; time++)
        {
            await _page.SetInputFilesAsync("#update-upload-files", new FilePayload { Name = "news.txt", MimeType = "text/plain", Buffer = "news"u8.ToArray() });
            await Assertions.Expect(_page.Locator("#update-files tbody tr[data-name='news.txt'][data-state='staged']")).ToHaveCountAsync(1);
            await Assertions.Expect(_page.Locator("#status")).ToContainTextAsync("Uploaded 1 file(s)");
            // On pass 1 one request has gone out and on pass 2 two, and the input is empty both
            // times.
            Assert.Equal((time, 0), (puts, await chosenFiles()));
            // The status is cleared so that the second pass waits for its own message and cannot
            // match the first one's.
            await _page.EvaluateAsync("() => document.getElementById('status').textContent = ''");
        }
    }

    [Fact]
    public async Task A_page_load_and_a_tour_of_every_tab_ask_for_nothing_that_is_missing()
    {
        var failed = new List<string>();
        var responses = 0;
        // The handlers are attached before SignIn, so the first load of the page is watched too.
        _page.Response += (_, response) =>
        {
            responses++;
            if (response.Status >= 400)
                failed.Add($"{response.Status} {response.Url}");
        };
        _page.Console += (_, message) => { if (message.Type == "error") failed.Add(message.Text); };

        await SignIn();
        foreach (var tab in new[] { "players", "funnel", "parameters", "content", "changes" })
        {
            await _page.ClickAsync($"#tabs button[data-tab='{tab}']");
            // Waits for the tab's requests to settle, so that a late failure is recorded before
            // the next tab is opened.
            await _page.WaitForLoadStateAsync(LoadState.NetworkIdle);
        }
        await _page.ReloadAsync(new PageReloadOptions { WaitUntil = WaitUntilState.NetworkIdle });

        Assert.Empty(failed);
        // An empty failure list proves little if hardly anything was asked for, so a minimum
        // number of answers is required.
        Assert.True(responses > 10, $"{responses} responses");
        var icon = await _page.EvaluateAsync<string>("""
            async () => { const r = await fetch(document.querySelector("link[rel='icon']").href); return r.status + " " + r.headers.get("content-type"); }
            """);
        Assert.Equal("200 image/svg+xml", icon);
    }

    async Task UploadScore(string rank, string userName, int score)
    {
        // Each score gets an account of its own, so ten names make ten rows. The names go into the
        // form as they are, so one holding & or = would change its fields.
        var account = await NewPlayer();
        await Post("/rank/upload", $"kmUdid={account}&gameCode={GameSettings.DefaultStoreId}&rankName={rank}&userName={userName}&userHead=1&userScore={score.ToString(CultureInfo.InvariantCulture)}");
    }

    async Task<JsonElement> Post(string path, string form)
    {
        // The game's calls report their outcome in the body's code field, where 0 is success.
        // Checking it here makes a refused upload fail at once and not later as a missing row.
        var answer = await PostGameForm(path, form);
        Assert.Equal(0, answer.GetProperty("code").GetInt32());
        return answer.GetProperty("content");
    }
}
