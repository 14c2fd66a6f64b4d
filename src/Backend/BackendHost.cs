using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Timeouts;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Data.Sqlite;
using Npgsql;
using RingClash.Backend.Http;
using RingClash.Backend.MakerConsole;
using RingClash.Backend.Operations;
using RingClash.Backend.Parameters;
using RingClash.Backend.Ranking;
using RingClash.Backend.Storage;

namespace RingClash.Backend;

/// <summary>
/// The running backend: the account port (accounts, rankings, uploads, update files) and the
/// parameter port, each its own small web application. Start it with <see cref="StartAsync"/>,
/// stop it with <see cref="StopAsync"/> or by disposing it.
/// </summary>
public sealed class BackendHost : IAsyncDisposable
{
    public const string DatabaseFileName = "backend.db";

    /// <summary>The path prefix of the game's calls (accounts, rankings, uploads, analytics).</summary>
    public const string GameApiPrefix = "/app/v1";

    readonly WebApplication _accounts;
    readonly WebApplication _parameters;
    // The console's and the metrics' own ports, when they have them.
    readonly WebApplication? _console;
    readonly WebApplication? _metricsApp;
    readonly SqlBackendStore _store;
    readonly IRankIndex _index;
    readonly ParameterVersions _versions;
    readonly CancellationTokenSource _stopping = new();
    readonly Task _pruning;
    readonly Task _filling;
    readonly BackendOptions _options;
    int _stopped;

    BackendHost(Apps apps, SqlBackendStore store, IRankIndex index, ParameterVersions versions, BackendOptions options, Folders folders, string? generatedToken)
    {
        GeneratedAdminToken = generatedToken;
        _accounts = apps.Accounts;
        _parameters = apps.Parameters;
        _console = apps.Console;
        _metricsApp = apps.Metrics;
        _store = store;
        _index = index;
        _versions = versions;
        _options = options;
        BindAddress = options.BindAddress;
        AccountPort = BoundPort(apps.Accounts);
        ParameterPort = BoundPort(apps.Parameters);
        DataFolder = folders.Data;
        UpdateRoot = folders.Updates;
        ParameterFile = folders.Parameters;
        UploadFolder = folders.Uploads;
        ConsoleUrl = !options.ConsoleEnabled ? null
            : apps.Console is { } console ? Url(options.ConsoleBind!.Address, BoundPort(console)) + "/console/"
            : AccountUrl + "/console/";
        MetricsUrl = (apps.Metrics is { } metrics ? Url(options.MetricsBind!.Address, BoundPort(metrics)) : AccountUrl) + MetricsPath;
        _pruning = Task.Run(PruneInBackground);
        _filling = Task.Run(FillIndexAsync);
    }

    public const string MetricsPath = "/metrics";

    public IPAddress BindAddress { get; }

    /// <summary>The port actually bound for accounts, rankings, uploads and update files.</summary>
    public int AccountPort { get; }

    /// <summary>The port actually bound for online parameters.</summary>
    public int ParameterPort { get; }

    /// <summary>"http://127.0.0.1:8080", say.</summary>
    public string AccountUrl => Url(BindAddress, AccountPort);

    public string ParameterUrl => Url(BindAddress, ParameterPort);

    /// <summary>"http://127.0.0.1:8080/metrics", or the metrics' own address.</summary>
    public string MetricsUrl { get; }

    public string DataFolder { get; }

    public string UpdateRoot { get; }

    public string ParameterFile { get; }

    public string UploadFolder { get; }

    /// <summary>
    /// The console's admin token when this start made it (no setting, no token file yet), so the
    /// caller can show it once; null otherwise. It is kept in <see cref="AdminTokenFile"/>.
    /// </summary>
    public string? GeneratedAdminToken { get; }

    public string AdminTokenFile => Path.Combine(DataFolder, ConsoleAccess.TokenFileName);

    /// <summary>"http://127.0.0.1:8080/console/", the maker's console; null when it is turned off.</summary>
    public string? ConsoleUrl { get; }

    /// <summary>
    /// Where the console is; the token itself only on the start that made it, and never again. A log
    /// collector (<paramref name="showToken"/> false) is told where the token is kept instead.
    /// </summary>
    public string ConsoleLine(bool showToken = true) =>
        ConsoleUrl is null ? "Maker's console: off."
        : GeneratedAdminToken is { } token
            ? showToken
                ? $"Maker's console: {ConsoleUrl} (admin token, shown only now and kept in {AdminTokenFile}: {token})"
                : $"Maker's console: {ConsoleUrl} (admin token made now and kept in {AdminTokenFile}, readable by its owner only; never written to the log)"
            : $"Maker's console: {ConsoleUrl} (admin token: the setting AdminToken / {Program.AdminTokenVariable}, or the file {AdminTokenFile})";

    /// <summary>
    /// A warning when the console listens off loopback: it is plain HTTP, so the token would cross the
    /// network readable and anyone who reaches the port may guess at it. Null on loopback or when off.
    /// </summary>
    public string? ConsoleWarning()
    {
        var address = _options.ConsoleBind?.Address ?? BindAddress;
        return ConsoleUrl is null || IPAddress.IsLoopback(address) ? null
            : $"Warning: the maker's console listens on plain HTTP at {ConsoleUrl}, off loopback: its admin token would cross the network unencrypted. "
              + "Serve it through a reverse proxy with TLS (docs/operations.md, \"Reverse proxy\"), or keep it on loopback with --console-bind 127.0.0.1:PORT.";
    }

    /// <summary>The database file or server, for the start-up line.</summary>
    public string StoreLocation => _store.Location;

    /// <summary>Where ranking places come from, for the start-up line.</summary>
    public string RankIndexDescription => _index.Description;

    /// <summary>
    /// True once places come from the rank index; while it is being filled after a start (the ports
    /// are open meanwhile) places are counted in the store, and this is false.
    /// </summary>
    public bool RankIndexReady => _store.IndexReady;

    /// <summary>The store the server runs on, for tests and benchmarks that seed or inspect it.</summary>
    internal SqlBackendStore Store => _store;

    /// <summary>How often finished daily rankings past their retention are looked for.</summary>
    internal static readonly TimeSpan PruneInterval = TimeSpan.FromHours(1);

    /// <summary>
    /// Creates the folders, the database and (if missing) the parameter file, then starts listening.
    /// A port that is taken, or a data folder that cannot be used, throws <see cref="BackendStartException"/>.
    /// </summary>
    public static async Task<BackendHost> StartAsync(BackendOptions options, CancellationToken ct = default)
    {
        Validate(options);
        var folders = Folders.Of(options);
        ConsoleAccess access;
        string? generatedToken;
        try
        {
            Directory.CreateDirectory(folders.Data);
            Directory.CreateDirectory(folders.Updates);
            Directory.CreateDirectory(folders.Uploads);
            if (Directory.Exists(folders.Incoming))
                Directory.Delete(folders.Incoming, recursive: true);
            Parameters.ParameterFile.CreateIfMissing(folders.Parameters, options.AppKey);
            access = ConsoleAccess.Open(options.AdminToken, folders.Data, out generatedToken);
        }
        catch (ArgumentException e)
        {
            throw new BackendStartException(e.Message, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BackendStartException($"The backend cannot use its data folder {folders.Data}: {e.Message}", e);
        }
        SqlBackendStore? store = null;
        IRankIndex? index = null;
        ParameterVersions? versions = null;
        ConsoleUpdates? updates = null;
        var built = new List<WebApplication>();
        var started = new List<WebApplication>();
        try
        {
            store = await OpenStore(options, folders, ct);
            var shared = new Shared(new BackendMetrics(), new RepeatedErrors(), new Readiness(store, options.RedisConfiguration is not null));
            var parameters = BuildParameters(options, shared, folders, store, out versions);
            built.Add(parameters);
            var accounts = BuildAccounts(options, shared, folders, store);
            built.Add(accounts);
            var console = options.ConsoleBind is { } consoleBind ? NewApp(options, shared, "console", consoleBind, options.UploadLimitBytes + UploadApi.MultipartOverhead) : null;
            if (options.ConsoleEnabled)
                updates = AddConsole(console ?? accounts, options, shared, store, access, versions, folders);
            var metrics = options.MetricsBind is { } metricsBind ? NewApp(options, shared, "metrics", metricsBind, FieldSet.MaxFormBytes) : null;
            MapMetrics(metrics ?? accounts, shared.Metrics, store);
            foreach (var own in (WebApplication?[])[console, metrics])
            {
                if (own is null)
                    continue;
                ErrorAnswers.MapNotFound(own);
                built.Add(own);
            }
            ErrorAnswers.MapNotFound(accounts);

            index = await OpenIndex(options, store, accounts.Services.GetRequiredService<ILoggerFactory>().CreateLogger("RingClash.Backend.Ranking"), ct);
            await store.DeleteDaysBeforeAsync(OldestKeptDay(options), ct);
            await PruneAnalyticsAsync(store, options, ct);
            // The file's lists become the first versions before anything is served.
            await versions.ImportFileAsync(ct);
            if (updates is not null)
                await updates.AdoptOldStagingAsync(Path.Combine(folders.Data, "console-staging"), accounts.Logger, ct);
            await Listen(accounts, options.BindAddress, "account", started, ct);
            await Listen(parameters, options.BindAddress, "parameter", started, ct);
            if (console is not null)
                await Listen(console, options.ConsoleBind!.Address, "console", started, ct);
            if (metrics is not null)
                await Listen(metrics, options.MetricsBind!.Address, "metrics", started, ct);
            return new BackendHost(new Apps(accounts, parameters, console, metrics), store, index, versions, options, folders, generatedToken);
        }
        catch
        {
            foreach (var app in started)
                await app.StopAsync(CancellationToken.None);
            foreach (var app in built)
                await app.DisposeAsync();
            versions?.Dispose();
            store?.Dispose();
            if (index is not null)
                await index.DisposeAsync();
            // A token nobody was shown is no use: the start that serves makes and shows a new one.
            if (generatedToken is not null)
                File.Delete(Path.Combine(folders.Data, ConsoleAccess.TokenFileName));
            throw;
        }
    }

    /// <summary>Stops every port (requests under way may finish) and releases the database. Safe to call twice.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1)
            return;
        var apps = new[] { _accounts, _parameters, _console, _metricsApp }.OfType<WebApplication>().ToArray();
        await Task.WhenAll(apps.Select(app => app.StopAsync()));
        foreach (var app in apps)
            await app.DisposeAsync();
        _versions.Dispose();
        await _stopping.CancelAsync();
        await _pruning;
        await _filling;
        _store.Dispose();
        await _index.DisposeAsync();
        _stopping.Dispose();
    }

    /// <summary>
    /// Deletes the daily rankings whose day ended more than <see cref="BackendOptions.DailyRetentionDays"/>
    /// days ago (by the backend's clock), and analytics past theirs; gives the ranking rows deleted.
    /// </summary>
    internal async Task<int> PruneOldDaysAsync(CancellationToken ct = default)
    {
        var deleted = await _store.DeleteDaysBeforeAsync(OldestKeptDay(_options), ct);
        await PruneAnalyticsAsync(_store, _options, ct);
        await _store.CompactLogAsync(ct);
        return deleted;
    }

    /// <summary>Deletes the analytics records older than <see cref="BackendOptions.AnalyticsDays"/> days (none when it is 0).</summary>
    static Task PruneAnalyticsAsync(SqlBackendStore store, BackendOptions options, CancellationToken ct) =>
        options.AnalyticsDays == 0
            ? Task.CompletedTask
            : store.DeleteAnalyticsAsync(long.MinValue, RankingQuery.DayOf(options.Clock.GetUtcNow().ToUnixTimeMilliseconds()) - options.AnalyticsDays - 1, null, ct);

    static long OldestKeptDay(BackendOptions options) =>
        RankingQuery.DayOf(options.Clock.GetUtcNow().ToUnixTimeMilliseconds()) - options.DailyRetentionDays;

    /// <summary>Fills the rank index while the ports serve: a restart answers at once, its places from the store until the index is ready.</summary>
    async Task FillIndexAsync()
    {
        var watch = Stopwatch.StartNew();
        try
        {
            await _store.UseIndexAsync(_index, _stopping.Token);
            _accounts.Logger.RankIndexReady(watch.Elapsed.TotalSeconds, _index.Description);
        }
        catch (OperationCanceledException) when (_stopping.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            _accounts.Logger.RankIndexFailed(e);
        }
    }

    async Task PruneInBackground()
    {
        var ct = _stopping.Token;
        try
        {
            // The first round ran before the ports opened.
            while (true)
            {
                await Task.Delay(PruneInterval, ct);
                try
                {
                    await PruneOldDaysAsync(ct);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // The next round tries again; serving goes on meanwhile.
                    _accounts.Logger.PruningFailed(e);
                }
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    static string Url(IPAddress address, int port) =>
        address.AddressFamily == AddressFamily.InterNetworkV6 ? $"http://[{address}]:{port}" : $"http://{address}:{port}";

    static void Validate(BackendOptions options)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)options.AccountPort, (uint)IPEndPoint.MaxPort, nameof(options.AccountPort));
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)options.ParameterPort, (uint)IPEndPoint.MaxPort, nameof(options.ParameterPort));
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.UploadLimitBytes, nameof(options.UploadLimitBytes));
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.MaxConnections, nameof(options.MaxConnections));
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.MaxRequests, nameof(options.MaxRequests));
        ArgumentOutOfRangeException.ThrowIfNegative(options.RequestQueue, nameof(options.RequestQueue));
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.DatabaseConnections, nameof(options.DatabaseConnections));
        foreach (var (perMinute, name) in new[] { (options.RegistrationsPerMinute, nameof(options.RegistrationsPerMinute)),
                     (options.LoginsPerMinute, nameof(options.LoginsPerMinute)), (options.ScoresPerMinute, nameof(options.ScoresPerMinute)),
                     (options.UploadsPerMinute, nameof(options.UploadsPerMinute)), (options.AnalyticsBatchesPerMinute, nameof(options.AnalyticsBatchesPerMinute)) })
            ArgumentOutOfRangeException.ThrowIfNegative(perMinute, name);
        ArgumentOutOfRangeException.ThrowIfNegative(options.UploadFolderLimitBytes, nameof(options.UploadFolderLimitBytes));
        ArgumentOutOfRangeException.ThrowIfNegative(options.UploadBytesPerAddressPerDay, nameof(options.UploadBytesPerAddressPerDay));
        ArgumentOutOfRangeException.ThrowIfNegative(options.MinFreeDiskBytes, nameof(options.MinFreeDiskBytes));
        foreach (var range in options.ScoreRanges.Values.Append(options.DefaultScoreRange))
            if (!double.IsFinite(range.Min) || !double.IsFinite(range.Max) || range.Min > range.Max)
                throw new ArgumentException($"The score range {range} is not a finite range with its minimum first.", nameof(options));
        foreach (var (time, name) in new[] { (options.HeadersTimeout, nameof(options.HeadersTimeout)), (options.RequestTimeout, nameof(options.RequestTimeout)),
                     (options.KeepAliveTimeout, nameof(options.KeepAliveTimeout)), (options.BusyWait, nameof(options.BusyWait)) })
            ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(time, TimeSpan.Zero, name);
        if (!double.IsFinite(options.MinDataRate) || options.MinDataRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(options), "The minimum data rate must be a positive number of bytes per second.");
        ArgumentOutOfRangeException.ThrowIfNegative(options.DailyRetentionDays, nameof(options.DailyRetentionDays));
        ArgumentOutOfRangeException.ThrowIfNegative(options.AnalyticsDays, nameof(options.AnalyticsDays));
        ArgumentOutOfRangeException.ThrowIfNegative(options.MaxConnectionsPerAddress, nameof(options.MaxConnectionsPerAddress));
        ArgumentOutOfRangeException.ThrowIfNegative(options.AnalyticsBytesPerAddressPerDay, nameof(options.AnalyticsBytesPerAddressPerDay));
        if (options.PostgresConnectionString is { } postgres && string.IsNullOrWhiteSpace(postgres))
            throw new ArgumentException("The PostgreSQL connection string is empty; leave it null for SQLite.", nameof(options));
        if (options.RedisConfiguration is { } redis && string.IsNullOrWhiteSpace(redis))
            throw new ArgumentException("The Redis configuration is empty; leave it null for the in-process index.", nameof(options));
        if (!AppKey.IsValid(options.AppKey))
            throw new ArgumentException("The app key must be 32 lower-case hexadecimal digits.", nameof(options));
    }

    static async Task<SqlBackendStore> OpenStore(BackendOptions options, Folders folders, CancellationToken ct)
    {
        if (options.PostgresConnectionString is not { } postgres)
        {
            try
            {
                return SqliteBackendStore.Open(Path.Combine(folders.Data, DatabaseFileName), options.DatabaseConnections, options.BusyWait);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException or InvalidDataException)
            {
                throw new BackendStartException($"The backend cannot use its data folder {folders.Data}: {e.Message}", e);
            }
        }
        try
        {
            return await PostgresBackendStore.OpenAsync(postgres, options.BusyWait, ct);
        }
        catch (ArgumentException e)
        {
            throw new BackendStartException($"The PostgreSQL connection string is not valid: {e.Message}", e);
        }
        catch (Exception e) when (e is NpgsqlException or InvalidDataException)
        {
            throw new BackendStartException($"The backend cannot use its PostgreSQL database: {e.Message}", e);
        }
    }

    static async Task<IRankIndex> OpenIndex(BackendOptions options, SqlBackendStore store, ILogger log, CancellationToken ct)
    {
        if (options.RedisConfiguration is not { } redis)
            return new MemoryRankIndex();
        try
        {
            return await RedisRankIndex.ConnectAsync(redis, await store.StoreIdAsync(ct), log);
        }
        catch (ArgumentException e)
        {
            throw new BackendStartException($"The Redis configuration is not valid: {e.Message}", e);
        }
    }

    static WebApplication BuildAccounts(BackendOptions options, Shared shared, Folders folders, IBackendStore store)
    {
        var app = NewApp(options, shared, "account", new IPEndPoint(options.BindAddress, options.AccountPort), options.UploadLimitBytes + UploadApi.MultipartOverhead);
        var console = (IConsoleStore)store;
        var game = app.MapGroup(GameApiPrefix);
        new AccountApi(store, options).Map(game);
        UploadApi.Map(game, folders.Uploads, options.UploadLimitBytes, new UploadQuota(folders.Uploads, options), options.LimitLoopback);
        UpdateFiles.Map(app, folders.Updates, (IContentStore)store, (product, path, ct) => CountFetch(app, console, options.Clock, product, path, ct));
        new AnalyticsApi(console, options, options.PostgresConnectionString is null ? folders.Data : null).Map(game);
        return app;
    }

    /// <summary>The console's page and API on <paramref name="app"/>: the account port's, or the console's own.</summary>
    static ConsoleUpdates AddConsole(WebApplication app, BackendOptions options, Shared shared, IBackendStore store, ConsoleAccess access, ParameterVersions versions, Folders folders)
    {
        access.Guard(app, shared.Metrics, shared.Errors, options.ConsoleSignInFailuresPerMinute);
        ConsolePage.Map(app);
        var api = new ConsoleApi((IConsoleStore)store, options.Clock);
        var calls = app.MapGroup(ConsoleAccess.ApiPrefix);
        ConsoleRankings.Map(calls, api);
        ConsoleBars.Map(calls, api);
        ConsoleFunnel.Map(calls, api);
        ConsoleChanges.Map(calls, api);
        ConsoleActivity.Map(calls, api);
        ConsoleParameters.Map(calls, api, versions);
        ConsoleExperiments.Map(calls, api);
        var updates = new ConsoleUpdates(api, (IContentStore)store, folders.Updates, folders.Incoming);
        updates.Map(calls);
        return updates;
    }

    /// <summary>"/metrics" on the account port or the metrics' own; the state gauges are read at each scrape.</summary>
    static void MapMetrics(WebApplication app, BackendMetrics metrics, SqlBackendStore store)
    {
        metrics.Registry.AddBeforeCollectCallback(() =>
        {
            metrics.WriteQueueDepth.Set(store.QueuedScores);
            if (store.Index is MemoryRankIndex memory)
                metrics.RankIndexEntries.Set(memory.Count);
        });
        store.CommitTimed = metrics.Committed;
        app.MapGet(MetricsPath, (HttpResponse response, CancellationToken ct) => metrics.WriteAsync(response, ct));
    }

    // A count that cannot be written never stops the file from being served.
    static async Task CountFetch(WebApplication app, IConsoleStore store, TimeProvider clock, string product, string path, CancellationToken ct)
    {
        try
        {
            await store.CountFetchAsync(product, path, clock.GetUtcNow().ToUnixTimeMilliseconds(), ct);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or ObjectDisposedException)
        {
            app.Logger.FetchNotCounted(product, path, e.Message);
        }
    }

    static WebApplication BuildParameters(BackendOptions options, Shared shared, Folders folders, IBackendStore store, out ParameterVersions versions)
    {
        var app = NewApp(options, shared, "parameter", new IPEndPoint(options.BindAddress, options.ParameterPort), FieldSet.MaxFormBytes);
        versions = new ParameterVersions((IConsoleStore)store, new ParameterFile(folders.Parameters, app.Logger), options.Clock, app.Logger);
        ParameterApi.Map(app, versions);
        ErrorAnswers.MapNotFound(app);
        return app;
    }

    /// <summary>A web application on one port with the limits, health paths, metrics and error answers every port shares.</summary>
    static WebApplication NewApp(BackendOptions options, Shared shared, string role, IPEndPoint listen, long maxRequestBytes)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
            // Never Development: that would answer failures with the developer page and its stack trace.
            EnvironmentName = Environments.Production,
        });
        BackendLogging.Configure(builder.Logging, options);
        // The embedding app owns Ctrl+C and the process lifetime, not the web host.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(5));
        builder.Services.AddSingleton(_ => new OverloadGate(options.MaxRequests, options.RequestQueue, options.BusyWait));
        builder.Services.AddSingleton(shared.Metrics);
        builder.Services.AddSingleton(shared.Errors);
        RateLimits.Add(builder.Services, options);
        builder.Services.AddRequestTimeouts(timeouts => timeouts.DefaultPolicy = new RequestTimeoutPolicy
        {
            Timeout = options.RequestTimeout,
            TimeoutStatusCode = StatusCodes.Status408RequestTimeout,
            WriteTimeoutResponse = context => Answer.Fail(AnswerCode.RequestTimeout,
                $"the request took longer than {options.RequestTimeout.TotalSeconds:0.#} s", StatusCodes.Status408RequestTimeout).ExecuteAsync(context),
        });
        // A burst of connections waits in the kernel's queue rather than being refused (the kernel caps it at somaxconn).
        builder.Services.Configure<SocketTransportOptions>(sockets => sockets.Backlog = 4096);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = maxRequestBytes;
            kestrel.Limits.MaxConcurrentConnections = options.MaxConnections + ConnectionGate.AnsweringRoom;
            kestrel.Limits.RequestHeadersTimeout = options.HeadersTimeout;
            kestrel.Limits.KeepAliveTimeout = options.KeepAliveTimeout;
            kestrel.Limits.MinRequestBodyDataRate = new MinDataRate(options.MinDataRate, TimeSpan.FromSeconds(5));
            kestrel.Limits.MinResponseDataRate = new MinDataRate(options.MinDataRate, TimeSpan.FromSeconds(5));
            var gate = new ConnectionGate(options.MaxConnections, options.MaxConnectionsPerAddress, options.TrustedProxies, options.LimitLoopback);
            kestrel.Listen(listen, port => port.Use(gate.Wrap));
        });
        var app = builder.Build();
        if (options.TrustedProxies.Count > 0)
            TrustProxies(app, options.TrustedProxies);
        RequestMetrics.Use(app, role);
        shared.Readiness.Use(app);
        MalformedBodyGuard.Use(app);
        app.Services.GetRequiredService<OverloadGate>().Use(app);
        app.UseRequestTimeouts();
        ErrorAnswers.Use(app);
        app.UseRateLimiter();
        return app;
    }

    /// <summary>
    /// The client address of a request from a trusted proxy is the one its X-Forwarded-For names,
    /// read from the right for as long as each hop is itself trusted; the defaults (loopback trusted)
    /// are cleared, so that no other sender can name an address.
    /// </summary>
    static void TrustProxies(WebApplication app, IReadOnlyList<System.Net.IPNetwork> proxies)
    {
        var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = null };
        forwarded.KnownIPNetworks.Clear();
        forwarded.KnownProxies.Clear();
        foreach (var network in proxies)
            forwarded.KnownIPNetworks.Add(network);
        app.UseForwardedHeaders(forwarded);
    }

    static async Task Listen(WebApplication app, IPAddress address, string role, List<WebApplication> started, CancellationToken ct)
    {
        try
        {
            await app.StartAsync(ct);
            started.Add(app);
        }
        catch (IOException e)
        {
            throw new BackendStartException($"The backend's {role} port could not be opened: {e.Message}", e);
        }
        catch (SocketException e)
        {
            // Most often an address that is not one of this machine's (--bind).
            throw new BackendStartException(
                $"The backend's {role} port could not be opened on {address}: {e.Message}", e);
        }
    }

    /// <summary>What every port of one backend shares.</summary>
    sealed record Shared(BackendMetrics Metrics, RepeatedErrors Errors, Readiness Readiness);

    sealed record Apps(WebApplication Accounts, WebApplication Parameters, WebApplication? Console, WebApplication? Metrics);

    static int BoundPort(WebApplication app) =>
        new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single()).Port;

    sealed record Folders(string Data, string Updates, string Parameters, string Uploads)
    {
        /// <summary>Where console uploads are received before the store takes them; what a crash left there is removed at start.</summary>
        public string Incoming => Path.Combine(Data, "content-incoming");

        public static Folders Of(BackendOptions options)
        {
            var data = Path.GetFullPath(options.DataFolder);
            return new Folders(
                data,
                Path.GetFullPath(options.UpdateRoot ?? Path.Combine(data, "gameupdate")),
                Path.GetFullPath(options.ParameterFile ?? Path.Combine(data, "params.json")),
                Path.GetFullPath(options.UploadFolder ?? Path.Combine(data, "uploads")));
        }
    }

    sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
