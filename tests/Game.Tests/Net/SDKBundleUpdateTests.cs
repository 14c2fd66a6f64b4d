/*
 * Checks the updater end to end: Publish writes a version file and resources into the folder the
 * backend serves, the updater fetches what differs, and the tests read the resulting res folder,
 * version file, log and callback. Each test has its own temporary root, but Settings.Current, the
 * engine state and the resource roots are static, so the class shares a collection with other
 * world tests. The component begins a run by itself, so local files and settings must be in place
 * before StartUpdater. That first run has no callback; a test that wants one calls
 * startLoadBoundle afterwards and drives frames with RunUntilIdle.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using RingClash.Backend;
using RingClash.Engine;
using RingClash.Game.Net;
using RingClash.Game.Tests.Support;
using RingClash.TestSupport;
using Xunit;

namespace RingClash.Game.Tests.Net;

/// <summary>The updater against the real backend on loopback, serving a product folder on disk.</summary>
[Collection(nameof(GameWorld))]
public sealed class SDKBundleUpdateTests : IAsyncLifetime
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "ringclash-update-" + Guid.NewGuid().ToString("N"));
    BackendHost? _backend;
    LogCapture? _log;
    HeadlessHost _host = new();

    /// <summary>
    /// The path has to agree with two settings made in InitializeAsync: "updates" is the backend's
    /// UpdateRoot and "ringclash" the UpdateProduct. If either changes alone, the updater asks for
    /// files that are not there.
    /// </summary>
    string ServerFolder => Path.Combine(_root, "updates", "ringclash", "resource", "android");
    string DataFolder => Path.Combine(_root, "data");
    string ResFolder => Path.Combine(DataFolder, "res");
    /// <summary>
    /// The local copy has no extension, while the server's file is bundle_list.json.
    /// </summary>
    string LocalVersionFile => Path.Combine(ResFolder, "bundle_list");

    /// <summary>
    /// The backend starts first because port 0 lets the system choose a free port, and UpdateHost
    /// can be written only once AccountPort is known. The "builtin" root is registered without
    /// being created; the one test that needs built-in files makes the folder.
    /// </summary>
    public async ValueTask InitializeAsync()
    {
        Directory.CreateDirectory(ServerFolder);
        _backend = await BackendHost.StartAsync(new BackendOptions
        {
            AccountPort = 0,
            ParameterPort = 0,
            DataFolder = Path.Combine(_root, "backend"),
            UpdateRoot = Path.Combine(_root, "updates"),
        });
        Log.ToConsole = false;
        EngineRuntime.Reset(DataFolder);
        Assets.ClearResourceRoots();
        Assets.AddResourceRoot(Path.Combine(_root, "builtin"));
        Settings.Current = new Settings();
        Settings.Current.Set("UpdateHost", "127.0.0.1:" + _backend.AccountPort);
        Settings.Current.Set("UpdateProduct", "ringclash");
        _log = Log.Capture();
    }

    /// <summary>
    /// The engine is pointed away from the data folder and the backend stopped before the root is
    /// deleted, since both may use files below it. An IOException while deleting leaves the folder
    /// behind and does not fail the test.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        _log?.Dispose();
        Settings.Current = new Settings();
        EngineRuntime.Reset(Path.GetTempPath());
        if (_backend is not null) await _backend.DisposeAsync();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The version file and the served files are independent, so a test can list a name the server
    /// lacks, or serve a copy that should not be fetched. Files from an earlier Publish stay in
    /// place unless they are overwritten.
    /// </summary>
    void Publish(string versionJson, params (string Name, string Content)[] files)
    {
        File.WriteAllText(Path.Combine(ServerFolder, "bundle_list.json"), versionJson);
        foreach (var (name, content) in files)
        {
            var path = Path.Combine(ServerFolder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, content);
        }
    }

    /// <summary>
    /// Returns after the run the component begins by itself has ended. Whatever a test asserts
    /// right after this call is the result of that run.
    /// </summary>
    SDKBundleUpdate StartUpdater()
    {
        var updater = SceneObject.Create("SDKBundleUpdate").AddComponent<SDKBundleUpdate>();
        _host.Frame();
        RunUntilIdle(updater);
        return updater;
    }

    /// <summary>
    /// The loop also stops after a minute, so the assertion is what tells a finished run from a
    /// stuck one. The pause gives worker threads time between frames.
    /// </summary>
    void RunUntilIdle(SDKBundleUpdate updater)
    {
        var wall = Stopwatch.StartNew();
        while (updater.IsRunning && wall.Elapsed < TimeSpan.FromMinutes(1))
        {
            _host.Frame();
            Thread.Sleep(1);
        }
        Assert.False(updater.IsRunning, "the update run did not end");
    }

    [Fact]
    public void A_first_run_fetches_every_file_makes_folders_and_rewrites_the_version_file()
    {
        // The second token is a number; the exact text comparison below shows that it stays one
        // when the version file is rewritten.
        Publish("""{"version":"1.2","id":3,"resource":{"a.txt":"t1","sub/dir/b.txt":7}}""", ("a.txt", "alpha"), ("sub/dir/b.txt", "beta"));
        var updater = StartUpdater();

        Assert.Equal("alpha", File.ReadAllText(Path.Combine(ResFolder, "a.txt")));
        Assert.Equal("beta", File.ReadAllText(Path.Combine(ResFolder, "sub", "dir", "b.txt")));
        var bytes = File.ReadAllBytes(LocalVersionFile);
        // 0xEF is the first byte of the UTF-8 byte-order mark (EF BB BF), so the file must begin
        // directly with its JSON.
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal("""{"version":"1.2","id":3,"resource":{"a.txt":"t1","sub/dir/b.txt":7}}""", Encoding.UTF8.GetString(bytes));
        Assert.Equal("1.2", updater.currentVersion);
        Assert.True(_log!.Contains("本次更新文件数：2"));
        Assert.Equal("beta", updater.LoadRes("sub/dir/b.txt"));

        // The next run compares against the rewritten file: nothing to fetch, no file written, no callback.
        var before = File.GetLastWriteTimeUtc(LocalVersionFile);
        var calls = 0;
        // The call returns the version already held, before the run it starts has ended.
        Assert.Equal("1.2", updater.startLoadBoundle((_, _) => calls++));
        RunUntilIdle(updater);
        Assert.True(_log.Contains("本次更新文件数：0"));
        Assert.Equal(0, calls);
        Assert.Equal(before, File.GetLastWriteTimeUtc(LocalVersionFile));
    }

    [Fact]
    public void Names_with_characters_that_mean_something_in_an_address_are_fetched_whole()
    {
        // Unescaped, "#" would begin a fragment and "?" a query, so "m#frag.txt" would be
        // requested as "m"; a bare "%" would read as the start of an escape. The space and the
        // Chinese characters need percent-encoding too.
        string[] names = ["m#frag.txt", "what?.txt", "100%.txt", "a b/c+d.txt", "名字/表.txt", "semi;colon&amp=.txt"];
        // Each file's content is its own name, so Sha(n) is the hash of the content and LoadRes
        // returning another file's text would show at once.
        var resource = string.Join(",", names.Select(n => $"\"{n}\":\"{Sha(n)}\""));
        Publish("{\"version\":\"7\",\"resource\":{" + resource + "}}", [.. names.Select(n => (n, n))]);
        var updater = StartUpdater();

        Assert.All(names, n => Assert.Equal(n, updater.LoadRes(n)));
        Assert.Equal("7", updater.currentVersion);
        Assert.Empty(_log!.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_token_that_differs_only_in_case_is_fetched_again_and_the_callback_gets_the_new_version()
    {
        Directory.CreateDirectory(ResFolder);
        // ABC against abc makes a.txt differ only under a case-sensitive comparison. The tokens of
        // b.txt are equal although the server's content is not, so "kept" surviving proves that
        // the token decides and the content is not looked at.
        File.WriteAllText(LocalVersionFile, """{"version":"1","resource":{"a.txt":"ABC","b.txt":"same"}}""");
        File.WriteAllText(Path.Combine(ResFolder, "a.txt"), "old");
        File.WriteAllText(Path.Combine(ResFolder, "b.txt"), "kept");
        Publish("""{"version":"2","resource":{"a.txt":"abc","b.txt":"same"}}""", ("a.txt", "new"), ("b.txt", "server copy"));
        var updater = StartUpdater();
        Assert.Equal("new", File.ReadAllText(Path.Combine(ResFolder, "a.txt")));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(ResFolder, "b.txt")));
        Assert.True(_log!.Contains("本次更新文件数：1"));

        // One changed token (abc to abd) is enough for a run that reports success, with the new
        // version as the callback's text.
        Publish("""{"version":"3","resource":{"a.txt":"abd","b.txt":"same"}}""", ("a.txt", "newer"));
        (bool Ok, string Text)? result = null;
        updater.startLoadBoundle((ok, text) => result = (ok, text));
        RunUntilIdle(updater);
        Assert.Equal((true, "3"), result);
        Assert.Equal("newer", updater.LoadRes("a.txt"));
    }

    [Fact]
    public void Names_leading_out_of_the_resource_folder_are_dropped_and_nothing_is_written_outside_it()
    {
        // The three bad names cover a direct step up, a rooted path and a path that goes down one
        // folder and up two: a/../../up.txt ends beside the resource folder, not in it.
        Publish("""{"version":"1","resource":{"../escape.txt":"1","/abs.txt":"1","a/../../up.txt":"1","ok.txt":"1"}}""", ("ok.txt", "fine"));
        var updater = StartUpdater();
        Assert.Equal("fine", File.ReadAllText(Path.Combine(ResFolder, "ok.txt")));
        Assert.False(File.Exists(Path.Combine(DataFolder, "escape.txt")));
        Assert.False(File.Exists(Path.Combine(DataFolder, "up.txt")));
        // GetFiles promises no order, so the names are sorted and then reversed to match the
        // expected list. The exact list also shows that no temporary or pending file is left after
        // the run.
        Assert.Equal(["ok.txt", "bundle_list"], Directory.GetFiles(ResFolder).Select(Path.GetFileName).Order().Reverse());
        Assert.Equal(3, _log!.Lines.Count(l => l.Level == LogLevel.Error && l.Text.Contains("已跳过")));
        // The dropped names are not recorded as up to date.
        Assert.Equal("""{"version":"1","resource":{"ok.txt":"1"}}""", File.ReadAllText(LocalVersionFile));
    }

    [Fact]
    public void A_failed_download_stops_the_run_with_the_callback_and_keeps_the_old_version_file()
    {
        Directory.CreateDirectory(ResFolder);
        const string oldVersion = """{"version":"1","resource":{"a.txt":"1"}}""";
        File.WriteAllText(LocalVersionFile, oldVersion);
        // The order of the names matters: a.txt is fetched, missing.txt answers 404, and c.txt
        // shows that nothing after the failure is requested.
        Publish("""{"version":"2","resource":{"a.txt":"2","missing.txt":"2","c.txt":"2"}}""", ("a.txt", "a2"), ("c.txt", "c2"));
        // This run fails as well, but without a callback; the result comes from the second run
        // below.
        var updater = StartUpdater();
        (bool Ok, string Text)? result = null;
        updater.startLoadBoundle((ok, text) => result = (ok, text));
        RunUntilIdle(updater);
        Assert.False(result!.Value.Ok);
        Assert.Contains("404", result.Value.Text);
        Assert.Contains(_log!.Texts(LogLevel.Error), e => e.StartsWith("www.url is http://", StringComparison.Ordinal) && e.Contains("missing.txt. error:"));
        // The file a.txt is already new on disk, yet its recorded token stays "1". A later run
        // compares "1" with "2" and fetches it again, so a half-done update is repeated and not
        // taken for complete.
        Assert.Equal(oldVersion, File.ReadAllText(LocalVersionFile));
        Assert.Equal("a2", File.ReadAllText(Path.Combine(ResFolder, "a.txt")));
        Assert.False(File.Exists(Path.Combine(ResFolder, "c.txt")));
    }

    [Fact]
    public void A_file_that_cannot_be_written_keeps_its_old_token_so_the_next_run_fetches_it_again()
    {
        // A folder with the file's name makes the write fail while the download itself succeeds.
        Directory.CreateDirectory(Path.Combine(ResFolder, "blocked.txt"));
        File.WriteAllText(LocalVersionFile, """{"resource":{"blocked.txt":"old"}}""");
        Publish("""{"version":"2","resource":{"blocked.txt":"new","fresh.txt":"new","other.txt":"new"}}""", ("blocked.txt", "b"), ("fresh.txt", "f"), ("other.txt", "o"));
        StartUpdater();
        Assert.Contains("file is blocked.txt", _log!.Texts(LogLevel.Info));
        Assert.Contains(_log.Texts(LogLevel.Info), t => t.StartsWith("e is ", StringComparison.Ordinal));
        // Unlike a failed download, a failed write does not stop the run: other.txt comes after
        // the blocked name and still arrives.
        Assert.Equal("o", File.ReadAllText(Path.Combine(ResFolder, "other.txt")));
        // The version moves on to 2, but blocked.txt keeps "old". The next comparison with the
        // server's "new" therefore finds it out of date.
        Assert.Equal("""{"version":"2","resource":{"blocked.txt":"old","fresh.txt":"new","other.txt":"new"}}""", File.ReadAllText(LocalVersionFile));
    }

    [Fact]
    public void Without_a_local_file_the_built_in_version_file_and_resources_are_used()
    {
        var builtin = Path.Combine(_root, "builtin");
        Directory.CreateDirectory(builtin);
        File.WriteAllText(Path.Combine(builtin, "bundle_list.json"), """{"version":"0","resource":{"tips.txt":"b1"}}""");
        File.WriteAllText(Path.Combine(builtin, "tips.txt"), "built in");
        // The server lists the same token as the built-in version file and serves no resource, so
        // a needless fetch would fail.
        Publish("""{"version":"0","resource":{"tips.txt":"b1"}}""");
        var updater = StartUpdater();
        Assert.True(_log!.Contains("本次更新文件数：0"));
        Assert.Equal("0", updater.currentVersion);
        Assert.Equal("built in", updater.LoadRes("tips.txt"));
        // A name found neither in the resource folder nor among the built-in files gives null, not
        // an exception.
        Assert.Null(updater.LoadRes("absent.txt"));
        // A run with nothing to fetch does not copy the built-in version file into the resource
        // folder.
        Assert.False(File.Exists(LocalVersionFile));
    }

    public static TheoryData<string, string> HostileVersionFiles()
    {
        // Even numbers give relative names and odd ones rooted names: 0 becomes "../x0" and 1
        // becomes "/tmp/abs1", the path the test looks for. The good name ok.txt comes last, so
        // the run has to get past all 10,000 bad ones to fetch it.
        var many = string.Join(",", Enumerable.Range(0, 10_000).Select(i => i % 2 == 0 ? $"\"../x{i}\":\"1\"" : $"\"/tmp/abs{i}\":\"1\""));
        return new()
        {
            { "array", "[1, 2, 3]" },
            { "text", "\"bundle\"" },
            { "deep nesting", "{\"resource\":" + new string('[', 5000) + new string(']', 5000) + "}" },
            { "resource not an object", "{\"resource\": [\"a.txt\"]}" },
            { "ten thousand bad names", "{\"version\":\"9\",\"resource\":{" + many + ",\"ok.txt\":\"1\"}}" },
        };
    }

    [Theory]
    [MemberData(nameof(HostileVersionFiles))]
    public void Hostile_version_files_write_nothing_outside_the_resource_folder(string what, string versionJson)
    {
        Publish(versionJson, ("ok.txt", "fine"));
        var updater = StartUpdater();
        // The analytics file and the preferences are left out because the running engine may write
        // them to the same folder; whatever else lies outside res counts as an escape.
        var outside = Directory.GetFileSystemEntries(DataFolder, "*", SearchOption.AllDirectories)
            .Where(p => !p.StartsWith(ResFolder, StringComparison.Ordinal) && !p.EndsWith(AnalyticsKit.FileName, StringComparison.Ordinal) && !p.Contains("prefs"));
        Assert.Empty(outside);
        Assert.False(File.Exists("/tmp/abs1"), what);
        if (what == "ten thousand bad names")
        {
            Assert.Equal("fine", File.ReadAllText(Path.Combine(ResFolder, "ok.txt")));
            // Each dropped name has its own error line, so none is passed over silently.
            Assert.Equal(10_000, _log!.Lines.Count(l => l.Level == LogLevel.Error && l.Text.Contains("已跳过")));
        }
        else
        {
            // The other four documents yield no usable resource list, so the run ends before the
            // folder is created and the version stays empty.
            Assert.False(Directory.Exists(ResFolder));
            Assert.Equal("", updater.currentVersion);
        }
    }

    /// <summary>
    /// The list has three entries, so a limit of 3 is just met and a limit of 2 is exceeded by one.
    /// The limit is inclusive, and a list over it is not cut down to its first two names.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(2, false)]
    public void A_resource_list_longer_than_its_limit_is_refused_whole(int limit, bool fetched)
    {
        Settings.Current.Set("ResourceListLimit", limit.ToString(CultureInfo.InvariantCulture));
        Publish("""{"version":"5","resource":{"a.txt":"1","b.txt":"1","c.txt":"1"}}""", ("a.txt", "a"), ("b.txt", "b"), ("c.txt", "c"));

        var updater = StartUpdater();

        Assert.Equal(fetched, File.Exists(Path.Combine(ResFolder, "c.txt")));
        Assert.Equal(fetched ? "5" : "", updater.currentVersion);
        // The expected text names the numbers of the refused case, 3 entries against a limit of 2;
        // with a limit of 3 no such line may appear.
        Assert.Equal(fetched ? 0 : 1, _log!.Lines.Count(l => l.Level == LogLevel.Error && l.Text.StartsWith("版本文件条目过多: 3 > 2", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Gives 64 lowercase hex digits. Short tokens such as "t1" or "abc" in the other tests are
    /// accepted with any content, while a token made here is checked against the body that arrives.
    /// </summary>
    static string Sha(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    [Theory]
    [InlineData("cut short, no length")]
    [InlineData("captive portal page")]
    public void A_body_that_does_not_hash_to_its_token_is_a_failed_download_and_is_fetched_again_next_run(string what)
    {
        // 700 lines of 9 characters make 6,300 bytes, so the cut body below ends after 3,150.
        var good = string.Concat(Enumerable.Range(0, 700).Select(i => $"tip {i:0000}\n"));
        var oldVersion = $$$"""{"version":"1","resource":{"big.txt":"{{{Sha("old")}}}"}}""";
        Directory.CreateDirectory(ResFolder);
        File.WriteAllText(LocalVersionFile, oldVersion);
        File.WriteAllText(Path.Combine(ResFolder, "big.txt"), "old");
        // The server's lambda reads this variable at each request, so setting it to false later
        // makes the same server send the whole file.
        var broken = true;
        // The version file is good throughout; the resource alone is damaged. NoLength matters for
        // the cut body: with no announced length the connection simply ends, and the hash is what
        // reveals the missing half. The portal page is a complete answer with the wrong content.
        using var server = new RawHttpServer(request =>
            request.Path.EndsWith("bundle_list.json", StringComparison.Ordinal) ? new RawReply(Body: $$$"""{"version":"2","resource":{"big.txt":"{{{Sha(good)}}}"}}""")
            : !broken ? new RawReply(Body: good)
            : what.StartsWith("cut", StringComparison.Ordinal) ? new RawReply(Body: good[..(good.Length / 2)]) { NoLength = true }
            : new RawReply(Body: "<html><body>Sign in to use this network</body></html>"));
        Settings.Current.Set("UpdateHost", new Uri(server.BaseUrl).Authority);

        var updater = StartUpdater();
        (bool Ok, string Text)? result = null;
        updater.startLoadBoundle((ok, text) => result = (ok, text));
        RunUntilIdle(updater);
        Assert.False(result!.Value.Ok);
        Assert.Contains("SHA-256", result.Value.Text);
        // Two errors, one from the run the component began itself and one from the run with the
        // callback. The second shows that a rejected body is requested again.
        Assert.Equal(2, _log!.Texts(LogLevel.Error).Count(e => e.StartsWith("www.url is http://", StringComparison.Ordinal) && e.Contains("big.txt. error:SHA-256")));
        // The rejected body never replaced the file, and neither the recorded token nor the
        // version moved.
        Assert.Equal("old", updater.LoadRes("big.txt"));
        Assert.Equal(oldVersion, File.ReadAllText(LocalVersionFile));
        Assert.Equal("1", updater.currentVersion);

        broken = false;
        updater.startLoadBoundle((ok, text) => result = (ok, text));
        RunUntilIdle(updater);
        Assert.Equal((true, "2"), result);
        Assert.Equal(good, updater.LoadRes("big.txt"));
    }

    /// <summary>
    /// A null local file means none is written. A refused local file counts as missing, so "local
    /// names a member twice" fetches a.txt although both sides say "1". A local file with a
    /// byte-order mark is read, so its equal token leaves nothing to fetch.
    /// </summary>
    public static TheoryData<string, string?, string, string[]> OddVersionFiles() => new()
    {
        // what, local file, server file, files fetched
        { "server names a member twice", null, """{"version":"2","resource":{"a.txt":"1","a.txt":"2"}}""", [] },
        { "server names the version twice", null, """{"version":"2","version":"3","resource":{"a.txt":"1"}}""", [] },
        { "server holds a lone surrogate", null, """{"version":"2","resource":{"a.txt":"\ud800"}}""", [] },
        { "local names a member twice", """{"version":"1","resource":{"a.txt":"1","a.txt":"1"}}""", """{"version":"2","resource":{"a.txt":"1"}}""", ["a.txt"] },
        { "server begins with a byte-order mark", """{"version":"1","resource":{"a.txt":"1"}}""", "\uFEFF" + """{"version":"2","resource":{"a.txt":"2"}}""", ["a.txt"] },
        { "local begins with a byte-order mark", "\uFEFF" + """{"version":"1","resource":{"a.txt":"1"}}""", """{"version":"2","resource":{"a.txt":"1"}}""", [] },
    };

    [Theory]
    [MemberData(nameof(OddVersionFiles))]
    public void Version_files_with_duplicate_names_are_refused_and_those_with_a_byte_order_mark_are_read(string what, string? local, string server, string[] fetched)
    {
        if (local is not null)
        {
            Directory.CreateDirectory(ResFolder);
            File.WriteAllBytes(LocalVersionFile, Encoding.UTF8.GetBytes(local));
        }
        File.WriteAllBytes(Path.Combine(ServerFolder, "bundle_list.json"), Encoding.UTF8.GetBytes(server));
        File.WriteAllText(Path.Combine(ServerFolder, "a.txt"), "served");
        var updater = StartUpdater();
        // When the local mark is read correctly a.txt stays absent from the disk: equal tokens are
        // enough to skip a file, whether or not it exists.
        Assert.Equal(fetched.Length > 0, File.Exists(Path.Combine(ResFolder, "a.txt")));
        // Three descriptions contain "twice", two for the server file and one for the local file,
        // and each gives one error. The lone surrogate is refused as well, but without the word
        // "Duplicate".
        Assert.Equal(what.Contains("twice") ? 1 : 0, _log!.Texts(LogLevel.Error).Count(e => e.Contains("Duplicate")));
        // The count is logged even when the server's file is refused; it is then 0.
        Assert.True(_log.Contains("本次更新文件数：" + fetched.Length), what);

        // The run is over: a later one starts afresh and reports its end.
        Publish("""{"version":"5","resource":{"a.txt":"5"}}""", ("a.txt", "five"));
        (bool Ok, string Text)? result = null;
        updater.startLoadBoundle((ok, text) => result = (ok, text));
        RunUntilIdle(updater);
        Assert.Equal((true, "5"), result);
        Assert.Equal("five", updater.LoadRes("a.txt"));
    }

    [Fact]
    public void An_unwritable_resource_folder_ends_every_run_with_one_failed_callback()
    {
        Directory.CreateDirectory(DataFolder);
        // A plain file called res makes it impossible to create the folder or anything in it.
        File.WriteAllText(ResFolder, "a file where the folder should be");
        Publish("""{"version":"2","resource":{"a.txt":"1"}}""", ("a.txt", "served"));
        var updater = StartUpdater();
        // Two further runs show that a failed one leaves the updater able to start again. The
        // extra frame after each run would bring out a second callback.
        for (var run = 0; run < 2; run++)
        {
            var results = new List<bool>();
            updater.startLoadBoundle((ok, _) => results.Add(ok));
            RunUntilIdle(updater);
            _host.Frame();
            Assert.Equal([false], results);
        }
        Assert.Equal("", updater.currentVersion);
        Assert.Equal("a file where the folder should be", File.ReadAllText(ResFolder));
    }

    [Fact]
    public void Temporary_files_left_by_a_cut_off_write_are_removed_at_start_and_never_served()
    {
        Directory.CreateDirectory(Path.Combine(ResFolder, "sub"));
        // The listed keep.tmp looks like a leftover by its ending. Clean-up has to spare names in
        // the version file, or it would delete a real resource.
        File.WriteAllText(LocalVersionFile, """{"version":"1","resource":{"a.txt":"1","keep.tmp":"1"}}""");
        File.WriteAllText(Path.Combine(ResFolder, "a.txt"), "old whole");
        File.WriteAllText(Path.Combine(ResFolder, "a.txt.tmp"), "new ha");
        File.WriteAllText(Path.Combine(ResFolder, "sub", "b.txt.tmp"), "half");
        File.WriteAllText(Path.Combine(ResFolder, "keep.tmp"), "a listed resource");
        // The tokens match and no files are published, so the contents read below can come only
        // from what was on disk.
        Publish("""{"version":"1","resource":{"a.txt":"1","keep.tmp":"1"}}""");
        var updater = StartUpdater();
        Assert.Equal("old whole", updater.LoadRes("a.txt"));
        Assert.False(File.Exists(Path.Combine(ResFolder, "a.txt.tmp")));
        Assert.False(File.Exists(Path.Combine(ResFolder, "sub", "b.txt.tmp")));
        Assert.Equal("a listed resource", updater.LoadRes("keep.tmp"));
    }

    [Fact]
    public void Names_a_cut_off_run_was_replacing_are_fetched_again_even_when_the_server_went_back_to_the_recorded_token()
    {
        // A run to version 2 wrote a.txt and was killed before it recorded anything; the server then went back to version 1.
        Directory.CreateDirectory(ResFolder);
        File.WriteAllText(LocalVersionFile, """{"version":"1","resource":{"a.txt":"1","b.txt":"1"}}""");
        // The pending file is a JSON array of the names a run was about to replace. Both tokens
        // equal the server's, so by comparison alone the count would be 0 and a.txt would keep
        // "two"; the list forces both names to be fetched.
        File.WriteAllText(Path.Combine(ResFolder, SDKBundleUpdate.PendingFile), """["a.txt","b.txt"]""");
        File.WriteAllText(Path.Combine(ResFolder, "a.txt"), "two");
        File.WriteAllText(Path.Combine(ResFolder, "b.txt"), "one");
        Publish("""{"version":"1","resource":{"a.txt":"1","b.txt":"1"}}""", ("a.txt", "one"), ("b.txt", "one"));
        var updater = StartUpdater();
        Assert.True(_log!.Contains("本次更新文件数：2"));
        Assert.Equal("one", updater.LoadRes("a.txt"));
        // A completed run removes the list, otherwise the same names would be fetched again at
        // each start.
        Assert.False(File.Exists(Path.Combine(ResFolder, SDKBundleUpdate.PendingFile)));
    }
}
