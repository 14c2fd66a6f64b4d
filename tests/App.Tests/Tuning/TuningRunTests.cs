/*
 * Plays headless games whose tuning comes from online parameters and checks what reached the
 * player. Parameter lists are saved through the console API of a real backend, or served raw where
 * the test needs a missing, empty or malformed list. Run then plays in a named folder, and the run
 * report, the log and the analytics file left there are compared with what was set. Watches step
 * into a run to see the start screen or to change the parameters midway. The last test compares
 * the backend's experiment funnel with one counted from the devices' own analytics files.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using RingClash.App.Bots;
using RingClash.App.Tests.MakerConsole;
using RingClash.Backend;
using RingClash.Engine;
using RingClash.Game;
using RingClash.Game.Tests.Support;
using RingClash.Game.Tuning;
using RingClash.TestSupport;
using Xunit;

namespace RingClash.App.Tests.Tuning;

/// <summary>Headless games that take their tuning from a real backend's online parameters, set through its console.</summary>
[Collection(nameof(GameWorld))]
public sealed class TuningRunTests : IAsyncLifetime
{
    /// <summary>Seed 5's first three levels as the game played them before it had tunables.</summary>
    static readonly (int, string, double, int)[] BuiltGame = [(1, "win", 77.05, 8), (2, "win", 77.183, 8), (3, "win", 76.867, 8)];
    /// <summary>
    /// Compared exactly, like the levels above, so a single frame more or less over the three
    /// levels shows.
    /// </summary>
    const long BuiltGameFrames = 14222;

    readonly string _folder = Directory.CreateTempSubdirectory("ringclash-tuning-").FullName;
    readonly HttpClient _http = new();
    BackendHost _backend = null!;

    public async ValueTask InitializeAsync() => _backend = await ConsoleBrowser.StartBackend(Path.Combine(_folder, "backend"));

    public async ValueTask DisposeAsync()
    {
        // The runs change settings and log for the whole process; both are put back so that the
        // next test starts without this backend's address and folder.
        Settings.Current = new Settings();
        Log.ToFile(null);
        _http.Dispose();
        await _backend.DisposeAsync();
        Directory.Delete(_folder, true);
    }

    Settings PointedAtBackend() => ConsoleBrowser.SettingsFor(_backend);

    /// <summary>
    /// The data name decides the device: a second run under the same name goes on with the files of
    /// the first, as the end of the experiment test relies on.
    /// </summary>
    RunReport Run(string data, int seed, Settings settings, IRunWatch? watch, params string[] args) =>
        AppRun.InProcessRun.Play(Path.Combine(_folder, data), seed, settings, watch, args);

    /// <summary>
    /// Calls the console API with the maker's token and gives the "content" of the answer. A failed
    /// status fails the test with the answer's text as its message. The document is not disposed,
    /// so the returned element stays readable.
    /// </summary>
    async Task<JsonElement> Console(HttpMethod method, string path, object? body = null)
    {
        using var request = new HttpRequestMessage(method, $"{_backend.AccountUrl}/console/api{path}");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ConsoleBrowser.Token);
        if (body is not null) request.Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
        using var response = await _http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, text);
        return JsonDocument.Parse(text).RootElement.GetProperty("content");
    }

    /// <summary>Saves the list in the console as the maker does; gives the new version.</summary>
    async Task<long> Save(params (string Name, string Value)[] entries) =>
        (await Console(HttpMethod.Post, $"/parameters/{GameSettings.DefaultAppKey}",
            new { entries = entries.Select(e => new { name = e.Name, value = e.Value, remark = "" }), note = "test" })).GetProperty("version").GetInt64();

    string[] Errors(string data) =>
        [.. File.ReadAllLines(Path.Combine(_folder, data, GameRun.LogFile)).Where(l => l.Contains(" ERROR ", StringComparison.Ordinal))];

    /// <summary>
    /// Single makes this fail as well when a level recorded the parameter twice or not at all.
    /// </summary>
    static string Value(LevelRecord level, string name) => level.Tuning.Single(t => t.Name == name).Value;

    /// <summary>
    /// The parameter server's answer built by hand, so a test can serve values without saving them
    /// in the backend. Without arguments it is a successful answer with an empty list.
    /// </summary>
    static string Answer(params (string Name, string Value)[] units) => JsonSerializer.Serialize(new
    {
        code = 0,
        dataCount = units.Length,
        message = "ok",
        dataList = units.Select(u => new { name = u.Name, value = u.Value, remark = "" }),
    });

    [Fact]
    public void No_server_an_empty_list_or_unreadable_values_play_the_game_as_built()
    {
        using var empty = new RawHttpServer(new RawReply(Body: Answer()));
        // One malformed form for each kind of value: letters for a number, a curve naming level 1
        // twice, an empty text, wrong separators, a curve with a bad level, and broken JSON as
        // rules.
        using var unreadable = new RawHttpServer(new RawReply(Body: Answer(
            ("RotateSeconds", "abc"), ("OpponentSpinSeconds", "1:2,1:3"), ("DoorOpenSeconds", ""), ("PlayerBagMix", "6-6-6"),
            ("OpponentBagMix", "x:1/1/1"), ("RotateSeconds@rules", "{not json"))));
        // The built-in values, but sent by the server: play must not change, only the reported
        // source does.
        using var defaults = new RawHttpServer(new RawReply(Body: Answer(
            ("RotateSeconds", "5"), ("OpponentSpinSeconds", "2"), ("DoorOpenSeconds", "5"), ("PlayerBagMix", "6/6/6"), ("OpponentBagMix", "6/6/6"), ("StartTip", ""))));
        // Folder name, address and the source each tuned value must report. Unreadable values
        // count as defaults although a server sent them.
        foreach (var (name, url, source) in new[]
                 {
                     ("none", RawHttpServer.UnusedUrl(), GameTuning.DefaultSource), ("empty", empty.BaseUrl, GameTuning.DefaultSource),
                     ("unreadable", unreadable.BaseUrl, GameTuning.DefaultSource), ("defaults", defaults.BaseUrl, GameTuning.ServerSource),
                 })
        {
            var settings = PointedAtBackend();
            // Only the port is swapped; the rest of the settings still point at the real backend.
            var port = new Uri(url).Port;
            settings.Set(GameSettings.ParamPortName, port.ToString(CultureInfo.InvariantCulture));
            var report = Run(name, 5, settings, null, "--headless", "--autoplay", "--levels", "3");

            Assert.Equal(BuiltGame, report.Levels.Select(l => (l.Level, l.Result, l.GameSeconds, l.Cycles)));
            Assert.Equal(BuiltGameFrames, report.Frames);
            Assert.All(report.Levels, l => Assert.All(l.Tuning, t => Assert.Equal(source, t.Source)));
            // Only the transport's own line when nobody answers on the parameter port.
            Assert.All(Errors(name), e => Assert.EndsWith(name == "none" ? "网络异常(HttpGet)" : "no error", e));
        }
        // Each unreadable value says so once, in the lookup's own words, however many levels read it.
        var log = File.ReadAllLines(Path.Combine(_folder, "unreadable", GameRun.LogFile));
        foreach (var line in new[]
                 {
                     "在线参数格式错误=>RotateSeconds:abc 使用默认值:5", "在线参数格式错误=>OpponentSpinSeconds:1:2,1:3 使用默认值:2",
                     "在线参数格式错误=>DoorOpenSeconds: 使用默认值:5", "在线参数格式错误=>PlayerBagMix:6-6-6 使用默认值:6/6/6",
                     "在线参数格式错误=>OpponentBagMix:x:1/1/1 使用默认值:6/6/6", "Tuning warning: the rules of RotateSeconds are ignored",
                 })
        {
            Assert.Single(log, l => l.Contains(line, StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task A_curve_set_in_the_console_reaches_a_headless_player_from_level_3_and_wild_values_are_clamped()
    {
        // A curve lists "level:value" pairs, and each value holds until the next pair. "1:2,3:4"
        // gives 2 on levels 1 and 2, and 4 on levels 3 and 4.
        await Save(("OpponentSpinSeconds", "1:2,3:4"), ("RotateSeconds", "1:5,3:8"), ("StartTip", "Turn early: the doors wait for nobody"));
        var tips = new TipWatch();
        var report = Run("curve", 5, PointedAtBackend(), tips, "--headless", "--autoplay", "--levels", "4");
        Assert.Equal(["Turn early: the doors wait for nobody"], tips.Seen);

        Assert.Equal([1, 2, 3, 4], report.Levels.Select(l => l.Level));
        Assert.All(report.Levels, l =>
        {
            Assert.Equal(l.Level >= 3 ? ("4", "8") : ("2", "5"), (Value(l, "OpponentSpinSeconds"), Value(l, "RotateSeconds")));
            Assert.Equal(GameTuning.ServerSource, l.Tuning.Single(t => t.Name == "RotateSeconds").Source);
        });
        // Three more seconds of countdown in every cycle from level 3 on.
        var perCycle = report.Levels.Select(l => l.GameSeconds / l.Cycles).ToArray();
        // The built game takes about 77.05 / 8 = 9.6 seconds a cycle. Rotation going from 5 to 8
        // seconds adds 3, which makes about 12.6 and falls in the second range.
        Assert.All(perCycle[..2], s => Assert.InRange(s, 9, 10.5));
        Assert.All(perCycle[2..], s => Assert.InRange(s, 11.5, 13.5));

        // Each value breaks its limits. The levels must show RotateSeconds 1 raised to 2,
        // OpponentSpinSeconds 99 cut to 2, DoorOpenSeconds 1000 cut to 30 and the bag of 100 cut
        // to 18; a bag with no units at all falls back to 6/6/6.
        await Save(("RotateSeconds", "1"), ("OpponentSpinSeconds", "99"), ("DoorOpenSeconds", "1000"), ("PlayerBagMix", "100/0/0"), ("OpponentBagMix", "0/0/0"));
        var wild = Run("wild", 5, PointedAtBackend(), null, "--headless", "--autoplay", "--levels", "2");
        Assert.All(wild.Levels, l =>
        {
            // Who wins does not matter, only that such values still let each level reach an end.
            Assert.Contains(l.Result, new[] { RunReport.Win, RunReport.Lose });
            Assert.Equal(("2", "2", "30", "18/0/0", "6/6/6"), (Value(l, "RotateSeconds"), Value(l, "OpponentSpinSeconds"),
                Value(l, "DoorOpenSeconds"), Value(l, "PlayerBagMix"), Value(l, "OpponentBagMix")));
        });
        var warnings = File.ReadAllLines(Path.Combine(_folder, "wild", GameRun.LogFile)).Where(l => l.Contains("Tuning warning:", StringComparison.Ordinal)).ToArray();
        // One warning for each of the five values, although two levels read them.
        Assert.Equal(5, warnings.Length);
        Assert.Empty(Errors("wild"));
    }

    /// <summary>Plays with the smart bot and notes each tip the start screen showed.</summary>
    sealed class TipWatch : IRunWatch
    {
        /// <summary>
        /// One bot with a fixed seed serves all levels of the run, so its choices do not vary
        /// between test runs.
        /// </summary>
        readonly Bot _bot = Bot.Create(BotKind.Smart, 1);

        /// <summary>
        /// A set, since AfterFrame sees the same tip again on many frames.
        /// </summary>
        public HashSet<string> Seen { get; } = [];

        public Bot? LevelLoaded(int level) => _bot;

        public bool AfterFrame()
        {
            // There is no active TipLine away from the start screen, and an empty text is no tip;
            // neither is noted.
            if (World.FindActive<Game.Shell.TipLine>()?.text?.Text is { Length: > 0 } tip) Seen.Add(tip);
            return true;
        }
    }

    /// <summary>Rolls the parameters back in the console when the second level has loaded.</summary>
    sealed class RollbackAtSecondLevel(Func<Task> rollback) : IRunWatch
    {
        readonly Bot _bot = Bot.Create(BotKind.Smart, 1);

        public Bot? LevelLoaded(int level)
        {
            // Levels are counted from 0 here, so 1 is the second. Blocking on the call holds the
            // game at this point until the console has answered, so the rollback is in place
            // before the level goes on.
            if (level == 1) rollback().GetAwaiter().GetResult();
            return _bot;
        }

        public bool AfterFrame() => true;
    }

    [Fact]
    public async Task A_rollback_reaches_a_running_realtime_client_at_a_later_level_start()
    {
        // Short levels: short cycles, and the player's red units beat every blue unit of the opponent.
        (string, string)[] quick = [("RotateSeconds", "2"), ("DoorOpenSeconds", "3"), ("PlayerBagMix", "18/0/0"), ("OpponentBagMix", "0/18/0")];
        // The version number of this list is what the rollback asks for; the save after it makes
        // another list the newest.
        var first = await Save([.. quick, ("OpponentSpinSeconds", "0")]);
        await Save([.. quick, ("OpponentSpinSeconds", "2")]);
        var settings = PointedAtBackend();
        // A short refresh time, so that the client asks for the list again between the starts of
        // these short levels.
        settings.Set("ParamRefreshSeconds", "1");
        var watch = new RollbackAtSecondLevel(() => Console(HttpMethod.Post, $"/parameters/{GameSettings.DefaultAppKey}/rollback", new { version = first }));

        var report = Run("realtime", 3, settings, watch, "--headless", "--realtime", "--autoplay", "--levels", "3");

        // The first level plays the newest version; the second started as the rollback was made, with
        // the list it had, and fetched again; the third plays the rolled-back list.
        Assert.Equal(["2", "2", "0"], report.Levels.Select(l => Value(l, "OpponentSpinSeconds")));
        // Both versions share the quick values, so the rollback may show in OpponentSpinSeconds
        // only.
        Assert.All(report.Levels, l => Assert.Equal("2", Value(l, "RotateSeconds")));
    }

    /// <summary>The level records of an analytics file as the backend reads them: (level, stage) for each, and the variant the device recorded.</summary>
    internal static (List<(string Level, string Stage)> Stages, string? Variant) ReadAnalytics(string dataFolder, string experiment)
    {
        var stages = new List<(string, string)>();
        string? variant = null;
        foreach (var line in File.ReadAllLines(Path.Combine(dataFolder, AnalyticsKit.FileName)))
        {
            var root = JsonDocument.Parse(line).RootElement;
            // A level stage is recorded either as an event with the level in its name or as a call
            // of its own whose name is the level. Both end up in one form: the event "Level3Fail"
            // and a "levelFailed" call named "3" each give ("3", "fail"). Other lines are passed
            // over, and if the experiment was recorded more than once the last variant counts.
            var (call, name) = (root.GetProperty("call").GetString(), root.GetProperty("name").GetString()!);
            if (call == "event" && name == GameTuning.ExperimentEvent && root.GetProperty("params").GetProperty("experiment").GetString() == experiment)
                variant = root.GetProperty("params").GetProperty("variant").GetString();
            else if (call == "event" && LevelEvent.Match(name) is { Success: true } m)
                stages.Add(m.Groups[1].Success ? (m.Groups[1].Value, "start") : (m.Groups[2].Value, m.Groups[3].Value == "Finish" ? "finish" : "fail"));
            else if (call is "levelStarted" or "levelCompleted" or "levelFailed")
                stages.Add((name, call switch { "levelStarted" => "start", "levelCompleted" => "finish", _ => "fail" }));
        }
        return (stages, variant);
    }

    /// <summary>
    /// A start fills group 1 only, an end fills groups 2 and 3: "StartLevel12" gives "12", and
    /// "Level12Finish" gives "12" and "Finish". The anchors keep out longer names that merely
    /// contain such a text.
    /// </summary>
    static readonly System.Text.RegularExpressions.Regex LevelEvent = new("^(?:StartLevel([0-9]+)|Level([0-9]+)(Finish|Fail))$");

    /// <summary>A fixed device identifier per folder, so the split of the devices is the same on every run of the test.</summary>
    internal static void MakeDevice(string dataFolder, int n)
    {
        // Has to run before the first game in this folder, so that the game finds the identifier
        // instead of a folder without one.
        Directory.CreateDirectory(dataFolder);
        // Hashing spreads neighbouring numbers over unrelated identifiers; the first 32 of the 64
        // hex digits are kept.
        File.WriteAllText(Path.Combine(dataFolder, "device-id"), Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(BitConverter.GetBytes(n)))[..32]);
    }

    /// <summary>Per level and variant, as the console's per-variant funnel gives them: (level, variant, starts, finishes, fails, players).</summary>
    internal static List<(string, string, long, long, long, long)> ExpectedFunnel(IEnumerable<(List<(string Level, string Stage)> Stages, string? Variant)> devices) =>
        [.. devices.Where(d => d.Variant is not null)
            .SelectMany(d => d.Stages.Select(s => (d.Variant, s.Level, s.Stage, Device: d)))
            .GroupBy(x => (x.Level, x.Variant))
            .Select(g => (g.Key.Level, g.Key.Variant!, (long)g.Count(x => x.Stage == "start"), (long)g.Count(x => x.Stage == "finish"),
                (long)g.Count(x => x.Stage == "fail"), (long)g.Where(x => x.Stage == "start").Select(x => x.Device).Distinct().Count()))
            .OrderBy(r => int.Parse(r.Level, CultureInfo.InvariantCulture)).ThenBy(r => r.Item2, StringComparer.Ordinal)];

    /// <summary>
    /// Brings the console's answer into the shape of ExpectedFunnel so that the lists compare
    /// directly. Variants with no starts, finishes or fails are dropped, because the expected side
    /// only has rows for stages that occurred. Levels sort as numbers, which puts 10 after 2.
    /// </summary>
    internal static List<(string, string, long, long, long, long)> ShownFunnel(JsonElement funnel) =>
        [.. funnel.GetProperty("levels").EnumerateArray().SelectMany(l => l.GetProperty("variants").EnumerateArray()
            .Where(v => v.GetProperty("starts").GetInt64() + v.GetProperty("finishes").GetInt64() + v.GetProperty("fails").GetInt64() > 0)
            .Select(v => (l.GetProperty("level").GetString()!, v.GetProperty("variant").GetString()!, v.GetProperty("starts").GetInt64(),
                v.GetProperty("finishes").GetInt64(), v.GetProperty("fails").GetInt64(), v.GetProperty("players").GetInt64())))
            .OrderBy(r => int.Parse(r.Item1, CultureInfo.InvariantCulture)).ThenBy(r => r.Item2, StringComparer.Ordinal)];

    /// <summary>
    /// Equal weights ask for an even split. Both bags hold 18 units, so the variants differ in the
    /// mix and not in the amount.
    /// </summary>
    internal const string BagExperiment = """{"experiment":"opponent-bag","variants":[{"name":"even","weight":1,"value":"6/6/6"},{"name":"red-heavy","weight":1,"value":"10/4/4"}]}""";

    [Fact]
    public async Task Two_hundred_devices_split_evenly_and_the_per_variant_funnel_is_what_their_analytics_files_hold()
    {
        await Save(("OpponentBagMix", "6/6/6"), ("OpponentBagMix@rules", BagExperiment));
        var devices = new List<(List<(string Level, string Stage)> Stages, string? Variant)>();
        for (var i = 0; i < 200; i++)
        {
            var data = Path.Combine(_folder, "device" + i);
            MakeDevice(data, i);
            // The device number is also the seed, so both the split and the games repeat from one
            // test run to the next.
            var report = Run("device" + i, i, PointedAtBackend(), null, "--headless", "--bot", "random", "--levels", "2");
            var read = ReadAnalytics(data, "opponent-bag");
            // The variant the device plays is the one it told analytics, with that variant's value.
            var tuned = report.Levels[0].Tuning.Single(t => t.Name == "OpponentBagMix");
            // The report and the analytics file are written separately, so the variant is compared
            // between them, and the value played must be the one belonging to that variant.
            Assert.Equal((read.Variant, read.Variant == "even" ? "6/6/6" : "10/4/4"), (tuned.Variant, tuned.Value));
            devices.Add(read);
        }
        var counts = devices.GroupBy(d => d.Variant).ToDictionary(g => g.Key!, g => g.Count());
        Assert.Equal(["even", "red-heavy"], counts.Keys.Order());
        // An even split of 200 is 100 each, with ten either way allowed. The identifiers are
        // fixed, so the counts do not drift between runs.
        Assert.All(counts.Values, c => Assert.InRange(c, 90, 110));

        var funnel = await Console(HttpMethod.Get, "/experiments/funnel?experiment=opponent-bag");
        // Starts, finishes and fails count records, while players counts devices: one that starts
        // a level twice adds 2 starts and 1 player.
        Assert.Equal(ExpectedFunnel(devices), ShownFunnel(funnel));
        Assert.Equal([("even", (long)counts["even"]), ("red-heavy", (long)counts["red-heavy"])],
            funnel.GetProperty("variants").EnumerateArray().Select(v => (v.GetProperty("variant").GetString(), v.GetProperty("devices").GetInt64())));
        var first = funnel.GetProperty("levels")[0].GetProperty("comparisons")[0];
        // The difference between the variants has to lie inside the interval reported with it.
        Assert.InRange(first.GetProperty("difference").GetDouble(), first.GetProperty("low").GetDouble(), first.GetProperty("high").GetDouble());
        // A second start of a device keeps its variant and does not record it again.
        Run("device0", 0, PointedAtBackend(), null, "--headless", "--bot", "random", "--levels", "1");
        Assert.Equal(devices[0].Variant, ReadAnalytics(Path.Combine(_folder, "device0"), "opponent-bag").Variant);
        // The variant alone would also match after a second, equal record, so the experiment lines
        // in the file are counted as well.
        Assert.Single(File.ReadAllLines(Path.Combine(_folder, "device0", AnalyticsKit.FileName)), l => l.Contains("\"name\":\"Experiment\"", StringComparison.Ordinal));
    }
}
