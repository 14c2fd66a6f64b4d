/*
 * Runs two backend processes, nginx, game players and a score uploader together, kills one backend
 * midway and compares what the clients were told with what the database holds. The single test
 * creates a schema, starts the backends and then the proxy, and lets RunPlayer and the nested
 * Uploader work side by side until the players are done. Only then does it read the rows directly,
 * through Rows, and check scores, places, analytics and served parameters. Each run has its own
 * schema, ports and folder. DisposeAsync stops the processes before it drops the schema and
 * deletes the folder they use.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Npgsql;
using RingClash.Engine;

namespace RingClash.Backend.Tests;

/// <summary>
/// The scaled-out shape for real: Debian's nginx in front of two backend processes on one PostgreSQL
/// and one Redis, eight headless players and a score uploader going through the proxy, and one
/// backend SIGKILLed and started again while they play. Afterwards every answered score and every
/// acknowledged analytics record is stored once, places equal a ranking counted by hand, both
/// backends serve the same parameters and content, and every level the players played is recorded.
/// The nginx configuration is the one docs/scale-out.md shows.
/// </summary>
public sealed class ScaleOutTests : IAsyncLifetime
{
    /// <summary>
    /// An absolute path, as the test checks for the file itself and is skipped where nginx is not
    /// installed.
    /// </summary>
    const string Nginx = "/usr/sbin/nginx";
    const string Rank = "scaleout";
    /// <summary>
    /// Also the number of the uploader's accounts, which are registered apart from the players'
    /// own.
    /// </summary>
    const int Players = 8;
    /// <summary>
    /// Passed to each player and expected again as the number of levels in its report.
    /// </summary>
    const int LevelsEach = 4;

    /// <summary>
    /// Holds the data of the backends and players, the players' logs and nginx's files. It is
    /// deleted at the end, whatever the outcome.
    /// </summary>
    readonly string _folder = Directory.CreateTempSubdirectory("ringclash-scaleout-").FullName;
    /// <summary>
    /// A name of its own keeps runs on one server apart. It goes into the SQL unquoted, which works
    /// because it starts with a letter and has only lower-case letters, digits and an underscore.
    /// </summary>
    readonly string _schema = "test_" + Guid.NewGuid().ToString("N");
    readonly List<Process> _processes = [];
    /// <summary>
    /// Also takes the backend started after the kill, so it can hold three entries, the killed
    /// process among them.
    /// </summary>
    readonly List<BackendProcess> _backends = [];

    static CancellationToken Ct => TestContext.Current.CancellationToken;

    /// <summary>
    /// Nothing is prepared here, since the test decides first whether it has the servers it needs
    /// or is skipped.
    /// </summary>
    public ValueTask InitializeAsync() => ValueTask.CompletedTask;

    /// <summary>
    /// The order matters: processes still running would go on using the schema and the folder that
    /// are removed after them.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        foreach (var backend in _backends)
            backend.Dispose();
        foreach (var process in _processes)
        {
            // nginx runs a worker process under its master, so the whole tree is ended and not
            // just the process started here.
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            process.Dispose();
        }
        // A skipped test may never have created the schema, hence IF EXISTS. CASCADE takes the
        // tables in it along.
        if (StoreServers.Postgres is { } server)
            await SharedIndexTests.Execute(server, $"DROP SCHEMA IF EXISTS {_schema} CASCADE");
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task Two_backends_behind_nginx_lose_nothing_and_agree_when_one_is_killed_mid_run()
    {
        var server = StoreServers.RequirePostgres();
        var redis = StoreServers.RequireRedis();
        if (!File.Exists(Nginx))
        {
            Assert.Skip("needs nginx: apt-get install nginx-light (.ci/run does)");
            return;
        }
        await SharedIndexTests.Execute(server, $"CREATE SCHEMA {_schema}");
        // The search path leads unqualified table names to this run's schema, for the backends and
        // for the test's own queries alike. The pool limit holds for each process by itself.
        var database = new NpgsqlConnectionStringBuilder(server) { SearchPath = _schema, MaxPoolSize = 10 }.ToString();
        // Two ports for each backend, accounts and parameters, and the last two for the same pair
        // on the proxy.
        int[] ports = [.. Enumerable.Range(0, 6).Select(_ => StoreServers.FreePort())];
        var (proxyAccounts, proxyParameters) = (ports[4], ports[5]);
        (int Account, int Parameter)[] backends = [(ports[0], ports[1]), (ports[2], ports[3])];
        var running = new BackendProcess[2];
        for (var b = 0; b < 2; b++)
            running[b] = await StartBackend(b, backends[b], database, redis);
        await StartNginx(backends, proxyAccounts, proxyParameters);

        // The players, and beside them a stream of score uploads for accounts of their own, all through the proxy.
        var players = Enumerable.Range(0, Players).Select(p => Task.Run(() => RunPlayer(p, proxyAccounts, proxyParameters), Ct)).ToArray();
        // The uploader knows only the proxy's address, so it cannot tell which backend answers and
        // has to live through the kill.
        using var uploads = new Uploader($"http://127.0.0.1:{proxyAccounts}");
        // Not awaited yet: it runs beside the players and stops by itself once they have all
        // ended.
        var uploading = uploads.RunAsync(Players, () => players.All(p => p.IsCompleted));

        // Once players are registering through both backends, one of them is killed, then started again.
        await Poll.Until(async () => await Count(database, "SELECT COUNT(*) FROM devices") >= Players / 2 && uploads.Answered >= 20, "players registered");
        // Only for the test's output, to show how much of the play was still to come when the
        // backend went down.
        var playing = players.Count(p => !p.IsCompleted);
        running[0].Kill();
        TestContext.Current.TestOutputHelper?.WriteLine($"backend 0 killed with {playing} of {Players} players still playing");
        // Read after the kill, and the backend is not started again until 20 more uploads are
        // answered, so these show that the other one carries the load alone.
        var answeredAtKill = uploads.Answered;
        await Poll.Until(() => uploads.Answered >= answeredAtKill + 20, "uploads answered by the backend left");
        // Comes back on the same ports and in the same folder, so nginx's configuration still
        // fits.
        running[0] = await StartBackend(0, backends[0], database, redis);

        var exits = await Task.WhenAll(players);
        // Awaited so that an exception in the uploader fails the test, and so that its best scores
        // are final before they are compared.
        await uploading;
        Assert.All(exits, exit => Assert.True(exit == 0, $"a player ended with {exit}: see {_folder}"));

        // Every answered upload is stored, once per account and ranking.
        var stored = await Rows(database, $"SELECT km_account, score, seq FROM scores WHERE rank_name = '{Rank}' AND period = -1");
        // Both lists are sorted and compared whole, so a missing account, an extra one and one
        // stored twice all fail.
        Assert.Equal(uploads.Best.Keys.Order(), stored.Select(r => (string)r[0]).Order());
        // A lost upload would leave a stored score below the best one the uploader saw answered.
        foreach (var row in stored)
            Assert.True((double)row[1] >= uploads.Best[(string)row[0]], $"{row[0]}: stored {row[1]}, answered {uploads.Best[(string)row[0]]}");

        // Places through the proxy (from either backend) equal a ranking worked out from the rows.
        var order = stored.OrderByDescending(r => (double)r[1]).ThenBy(r => (long)r[2]).ThenBy(r => (string)r[0], StringComparer.Ordinal)
            .Select(r => (string)r[0]).ToList();
        // nginx gives requests to its servers in turn, so each place is read twice in a row to
        // hear both backends. IndexOf counts from 0 and places from 1.
        foreach (var account in order)
            for (var read = 0; read < 2; read++)
                Assert.Equal(order.IndexOf(account) + 1, await uploads.Place(account));

        // Every record a player's queue had acknowledged is stored once, and its levels are all there.
        for (var p = 0; p < Players; p++)
        {
            var data = PlayerFolder(p);
            // The player wrote its device id here. The same id opens its queue and finds its rows
            // in the database.
            var device = File.ReadAllText(Path.Combine(data, "device-id")).Trim();
            // The queue is opened here only because the player's process has ended, and it is
            // closed again before the next player's turn.
            using (var queue = new AnalyticsQueue(Path.Combine(data, "analytics-queue"), device))
                await SendWhatIsLeft(queue, proxyAccounts);
            // What the player wrote to its own file, as time, kind of call and name. Both sides
            // are sorted, so the order of arrival does not matter, while a lost or doubled record
            // does.
            var written = File.ReadAllLines(Path.Combine(data, AnalyticsKit.FileName))
                .Select(line => JsonDocument.Parse(line).RootElement)
                .Select(r => (r.GetProperty("time").GetInt64(), r.GetProperty("call").GetString()!, r.GetProperty("name").GetString()!))
                .Order().ToList();
            var kept = (await Rows(database, "SELECT time_ms, kind, name FROM analytics WHERE device = @device", ("@device", device)))
                .Select(r => ((long)r[0], (string)r[1], (string)r[2])).Order().ToList();
            Assert.Equal(written, kept);
            var report = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "report.json"))).RootElement;
            var played = report.GetProperty("levels").EnumerateArray().Select(l => l.GetProperty("level").GetInt32()).ToList();
            Assert.Equal(LevelsEach, played.Count);
            // The report tells which levels were played, and each must have its start among the
            // stored records.
            Assert.All(played, level => Assert.Contains(kept, r => r.Item3 == $"StartLevel{level}"));
        }

        // Both backends serve the same parameters and the same content.
        using var http = new HttpClient();
        // Asked at each backend's own ports, past the proxy, so that each answer is known to come
        // from a different process. The parameters are compared by their text, the bundle list by
        // its status.
        var answers = await Task.WhenAll(backends.Select(async b => (
            await http.GetStringAsync($"http://127.0.0.1:{b.Parameter}/gameserver/app/v1/gameParam/{BackendOptions.DefaultAppKey}", Ct),
            (int)(await http.GetAsync($"http://127.0.0.1:{b.Account}/gameupdate/ringclash/resource/android/bundle_list.json", Ct)).StatusCode)));
        Assert.Equal(answers[0], answers[1]);
        // Two equal answers could also be equally empty, so one is checked for real content.
        Assert.Contains("dataList", answers[0].Item1);
    }

    /// <summary>
    /// A run sends what waits for a moment at its end and leaves the rest for the next run; on a busy
    /// machine a batch may still be on its way then. The next run is played here: it sends them all.
    /// </summary>
    static async Task SendWhatIsLeft(AnalyticsQueue queue, int accountPort)
    {
        // The usual case: the player delivered everything before it ended, and no shipper is
        // needed.
        if (queue.Pending == 0)
            return;
        TestContext.Current.TestOutputHelper?.WriteLine($"{queue.Pending} records left for the next run");
        // Delivers through the proxy, as the player did. The shipper is disposed of when this
        // method ends, before the caller closes the queue it reads from.
        await using var shipper = new AnalyticsShipper(queue, new Uri($"http://127.0.0.1:{accountPort}/app/v1/analytics"));
        await Poll.Until(() => queue.Pending == 0, "the records left for the next run delivered");
    }

    string PlayerFolder(int player) => Path.Combine(_folder, "player-" + player.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Blocks until the game has ended, which is why the test runs it on tasks of its own. Returns
    /// the exit code, 0 for a good run.
    /// </summary>
    int RunPlayer(int player, int accountPort, int parameterPort)
    {
        var data = PlayerFolder(player);
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "RingClash")) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Each player gets its own data folder and a seed from 1 to 8, so that no two play alike
        // by design. Both hosts are set to the proxy's ports, never to a backend's.
        foreach (var argument in (string[])["--headless", "--autoplay", "--no-backend", "--data", data, "--seed", (player + 1).ToString(CultureInfo.InvariantCulture),
                     "--levels", LevelsEach.ToString(CultureInfo.InvariantCulture), "--report", Path.Combine(data, "report.json"),
                     "--set", "AccountHost=127.0.0.1", "--set", $"AccountPort={accountPort}", "--set", "ParamHost=127.0.0.1", "--set", $"ParamPort={parameterPort}"])
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var output = new StringBuilder();
        // The two streams report on different threads and StringBuilder is not thread-safe, hence
        // the lock. At the end of a stream Data is null, which just adds an empty line.
        process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        // Both streams must be read while the game runs, as it would stall on a full pipe.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Without a time limit, this also waits for the redirected streams to end, so the log
        // written next is complete.
        process.WaitForExit();
        lock (output)
            File.WriteAllText(Path.Combine(_folder, $"player-{player}.log"), output.ToString());
        return process.ExitCode;
    }

    async Task<BackendProcess> StartBackend(int which, (int Account, int Parameter) ports, string database, string redis)
    {
        var backend = await BackendProcess.StartAsync(Path.Combine(_folder, "backend-" + which.ToString(CultureInfo.InvariantCulture)),
            ["--account-port", ports.Account.ToString(CultureInfo.InvariantCulture), "--parameter-port", ports.Parameter.ToString(CultureInfo.InvariantCulture),
             "--redis", redis, "--trusted-proxy", "127.0.0.1"],
            new Dictionary<string, string> { [Program.PostgresVariable] = database });
        _backends.Add(backend);
        return backend;
    }

    /// <summary>
    /// Writes a configuration with one upstream for accounts and one for parameters, starts nginx
    /// on it and returns once it accepts connections.
    /// </summary>
    async Task StartNginx((int Account, int Parameter)[] backends, int accountPort, int parameterPort)
    {
        var folder = Path.Combine(_folder, "nginx");
        Directory.CreateDirectory(folder);
        // Makes one line per backend. With max_fails=0 nginx does not set a server aside after
        // failures, so the restarted backend gets its turns again at once.
        string Upstream(Func<(int Account, int Parameter), int> port) =>
            string.Concat(backends.Select(b => $"        server 127.0.0.1:{port(b)} max_fails=0;\n"));
        // With "$$" only double braces are filled in, which leaves nginx's own braces and
        // variables as they are. "daemon off" keeps the master as the process started here, so it
        // can be watched and killed. The temporary paths lie in the test's folder, so no system
        // folder is needed. Kept-alive upstream connections need HTTP/1.1 and an empty Connection
        // header.
        File.WriteAllText(Path.Combine(folder, "nginx.conf"), $$"""
            daemon off;
            pid {{folder}}/nginx.pid;
            error_log {{folder}}/error.log;
            worker_processes 1;
            events { worker_connections 1024; }
            http {
                access_log off;
                client_body_temp_path {{folder}}/body;
                proxy_temp_path {{folder}}/proxy;
                fastcgi_temp_path {{folder}}/fastcgi;
                uwsgi_temp_path {{folder}}/uwsgi;
                scgi_temp_path {{folder}}/scgi;
                client_max_body_size 6m;
                upstream accounts {
            {{Upstream(b => b.Account)}}        keepalive 32;
                }
                upstream parameters {
            {{Upstream(b => b.Parameter)}}        keepalive 32;
                }
                proxy_http_version 1.1;
                proxy_set_header Connection "";
                proxy_set_header Host $host;
                proxy_set_header X-Forwarded-For $proxy_add_x_forwarded_for;
                server { listen 127.0.0.1:{{accountPort}}; location / { proxy_pass http://accounts; } }
                server { listen 127.0.0.1:{{parameterPort}}; location / { proxy_pass http://parameters; } }
            }
            """);
        var start = new ProcessStartInfo(Nginx) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in (string[])["-c", Path.Combine(folder, "nginx.conf"), "-p", folder + "/"])
            start.ArgumentList.Add(argument);
        var nginx = Process.Start(start)!;
        // Noted before the wait below, so that it is ended even when it never starts to listen.
        _processes.Add(nginx);
        // The output is thrown away but has to be read, or a full pipe could stall nginx.
        nginx.ErrorDataReceived += (_, _) => { };
        nginx.BeginErrorReadLine();
        await Poll.Until(async () =>
        {
            // When nginx has ended, for instance over a port in use, this fails at once with its
            // error log instead of waiting on.
            Assert.False(nginx.HasExited, "nginx ended: " + (File.Exists(Path.Combine(folder, "error.log")) ? File.ReadAllText(Path.Combine(folder, "error.log")) : ""));
            using var probe = new TcpClient();
            try
            {
                await probe.ConnectAsync(IPAddress.Loopback, accountPort, Ct);
                return true;
            }
            catch (SocketException)
            {
                // Refused means not listening yet, so the poll tries again. Other errors are let
                // through.
                return false;
            }
        }, "nginx listening");
    }

    /// <summary>
    /// The cast works because PostgreSQL's COUNT is a bigint, which Npgsql hands over as a boxed
    /// long. It does not fit a query with a smaller integer type.
    /// </summary>
    static async Task<long> Count(string database, string sql) => (long)(await Rows(database, sql))[0][0];

    static async Task<List<object[]>> Rows(string database, string sql, params (string Name, object Value)[] parameters)
    {
        await using var connection = new NpgsqlConnection(database);
        await connection.OpenAsync(Ct);
        await using var command = new NpgsqlCommand(sql, connection);
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value);
        var rows = new List<object[]>();
        await using var reader = await command.ExecuteReaderAsync(Ct);
        while (await reader.ReadAsync(Ct))
        {
            // A new array for each row, since GetValues fills the one it is given and a shared one
            // would make all rows look like the last.
            var row = new object[reader.FieldCount];
            reader.GetValues(row);
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>
    /// Guest accounts uploading rising scores through the proxy until told to stop, each upload sent
    /// again until it is answered (a request cut by the kill is answered 502 by nginx); keeps each
    /// account's best answered score.
    /// </summary>
    sealed class Uploader(string proxy) : IDisposable
    {
        readonly HttpClient _http = new();
        /// <summary>
        /// Raised by several uploads at once and read by the polling test, hence the interlocked
        /// and volatile access.
        /// </summary>
        int _answered;

        /// <summary>
        /// Written under its own lock while uploads run. The test reads it without one, after it
        /// has awaited RunAsync.
        /// </summary>
        public Dictionary<string, double> Best { get; } = [];

        public int Answered => Volatile.Read(ref _answered);

        /// <summary>
        /// Registers the accounts one after another, then uploads for all of them at once. Each
        /// makes at least ten uploads, even if the players are done sooner.
        /// </summary>
        public async Task RunAsync(int accounts, Func<bool> done)
        {
            var ids = new string[accounts];
            for (var a = 0; a < accounts; a++)
            {
                // Takes two steps: the device's registration gives the id with which the guest
                // account is made, and the uploads then go by that account.
                var device = await Post("/app/v1/mobile/register", $"imei=uploader-{a}&androidId=x&address=x&mobileType=android&gameCode=1000000001");
                ids[a] = (await Post("/app/v1/member/register", $"kmUdid={device.GetProperty("kmUdid").GetString()}&platformType=guest&nikename=u{a}&mobileType=android&gameCode=1000000001"))
                    .GetProperty("kmAccount").GetString()!;
            }
            await Task.WhenAll(ids.Select(async (account, a) =>
            {
                // Few distinct scores, so ties between accounts are decided by who reached a score first.
                for (var n = 0; !done() || n < 10; n++)
                {
                    // Whole-number division, so each score is sent up to three times before the
                    // next. Account 0 sends 0, 0, 0, 1 and account 2 sends 0, 1, 1, 1, which makes
                    // them reach the same score at different times.
                    var score = (n + a % 3) / 3;
                    await Post("/app/v1/rank/upload", $"kmUdid={account}&userHead=1&userName=u{a}&rankName={Rank}&userScore={score}&mobileType=android&gameCode=1000000001");
                    // The score counts only now that it has been answered. The uploads of
                    // different accounts finish on different threads, and a Dictionary does not
                    // allow writes at the same time.
                    lock (Best)
                        Best[account] = Math.Max(Best.GetValueOrDefault(account), score);
                    Interlocked.Increment(ref _answered);
                }
            }));
        }

        /// <summary>
        /// Asks once, without trying again, so it is meant for when both backends are up.
        /// </summary>
        public async Task<int> Place(string account)
        {
            var text = await _http.GetStringAsync($"{proxy}/app/v1/rank/total?kmUdid={account}&rankName={Rank}&gameCode=1000000001", Ct);
            return JsonDocument.Parse(text).RootElement.GetProperty("content").GetProperty("self").GetProperty("rank").GetInt32();
        }

        // Asked again until answered: the killed backend's requests go to the other one meanwhile.
        async Task<JsonElement> Post(string path, string form)
        {
            JsonElement? content = null;
            // An upload whose answer was cut off may already be stored and is then sent a second
            // time, which must not leave a second row.
            await Poll.Until(async () => (content = await TryPost(path, form)) is not null, $"{path} answered");
            return content!.Value;
        }

        async Task<JsonElement?> TryPost(string path, string form)
        {
            try
            {
                using var content = new StringContent(form, Encoding.UTF8, "application/x-www-form-urlencoded");
                using var response = await _http.PostAsync(proxy + path, content, Ct);
                // An error page from nginx is not JSON, so parsing it throws and the request
                // counts as unanswered.
                var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync(Ct)).RootElement;
                // Needs both a good status and code 0, so a refusal is tried again like a lost
                // request. Clone makes the content independent of the document it was parsed from.
                return response.IsSuccessStatusCode && answer.GetProperty("code").GetInt32() == 0 ? answer.GetProperty("content").Clone() : null;
            }
            catch (Exception e) when (e is HttpRequestException or JsonException)
            {
                return null;
            }
        }

        public void Dispose() => _http.Dispose();
    }
}
