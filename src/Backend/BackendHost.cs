using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Timeouts;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Data.Sqlite;
using Npgsql;
using RingClash.Backend.Http;
using RingClash.Backend.MakerConsole;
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
    readonly SqlBackendStore _store;
    readonly IRankIndex _index;
    readonly ParameterVersions _versions;
    readonly CancellationTokenSource _stopping = new();
    readonly Task _pruning;
    readonly BackendOptions _options;
    int _stopped;

    BackendHost(WebApplication accounts, WebApplication parameters, SqlBackendStore store, IRankIndex index, ParameterVersions versions,
        BackendOptions options, Folders folders, string? generatedToken)
    {
        GeneratedAdminToken = generatedToken;
        _accounts = accounts;
        _parameters = parameters;
        _store = store;
        _index = index;
        _versions = versions;
        _options = options;
        BindAddress = options.BindAddress;
        AccountPort = BoundPort(accounts);
        ParameterPort = BoundPort(parameters);
        DataFolder = folders.Data;
        UpdateRoot = folders.Updates;
        ParameterFile = folders.Parameters;
        UploadFolder = folders.Uploads;
        _pruning = Task.Run(PruneInBackground);
    }

    public IPAddress BindAddress { get; }

    /// <summary>The port actually bound for accounts, rankings, uploads and update files.</summary>
    public int AccountPort { get; }

    /// <summary>The port actually bound for online parameters.</summary>
    public int ParameterPort { get; }

    /// <summary>"http://127.0.0.1:8080", say.</summary>
    public string AccountUrl => Url(AccountPort);

    public string ParameterUrl => Url(ParameterPort);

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

    /// <summary>"http://127.0.0.1:8080/console/", the maker's console.</summary>
    public string ConsoleUrl => AccountUrl + "/console/";

    /// <summary>Where the console is; the token itself only on the start that made it, and never again.</summary>
    public string ConsoleLine() =>
        GeneratedAdminToken is { } token
            ? $"Maker's console: {ConsoleUrl} (admin token, shown only now and kept in {AdminTokenFile}: {token})"
            : $"Maker's console: {ConsoleUrl} (admin token: the setting AdminToken / {Program.AdminTokenVariable}, or the file {AdminTokenFile})";

    /// <summary>The database file or server, for the start-up line.</summary>
    public string StoreLocation => _store.Location;

    /// <summary>Where ranking places come from, for the start-up line.</summary>
    public string RankIndexDescription => _index.Description;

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
        var store = await OpenStore(options, folders, ct);
        IRankIndex? index = null;
        ParameterVersions? versions = null;

        var built = new List<WebApplication>();
        var started = new List<WebApplication>();
        try
        {
            var parameters = BuildParameters(options, folders, store, out versions);
            built.Add(parameters);
            var accounts = BuildAccounts(options, folders, store, access, versions, out var updates);
            built.Add(accounts);
            index = await OpenIndex(options, store, accounts.Services.GetRequiredService<ILoggerFactory>().CreateLogger("RingClash.Backend.Ranking"), ct);
            await store.UseIndexAsync(index, ct);
            await store.DeleteDaysBeforeAsync(OldestKeptDay(options), ct);
            // The file's lists become the first versions before anything is served.
            await versions.ImportFileAsync(ct);
            await updates.AdoptOldStagingAsync(Path.Combine(folders.Data, "console-staging"), accounts.Logger, ct);
            await Listen(accounts, options, "account", started, ct);
            await Listen(parameters, options, "parameter", started, ct);
            return new BackendHost(accounts, parameters, store, index, versions, options, folders, generatedToken);
        }
        catch
        {
            foreach (var app in started)
                await app.StopAsync(CancellationToken.None);
            foreach (var app in built)
                await app.DisposeAsync();
            versions?.Dispose();
            store.Dispose();
            if (index is not null)
                await index.DisposeAsync();
            throw;
        }
    }

    /// <summary>Stops both ports (requests under way may finish) and releases the database. Safe to call twice.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1)
            return;
        await Task.WhenAll(_accounts.StopAsync(), _parameters.StopAsync());
        await _accounts.DisposeAsync();
        await _parameters.DisposeAsync();
        _versions.Dispose();
        await _stopping.CancelAsync();
        await _pruning;
        _store.Dispose();
        await _index.DisposeAsync();
        _stopping.Dispose();
    }

    /// <summary>
    /// Deletes the daily rankings whose day ended more than <see cref="BackendOptions.DailyRetentionDays"/>
    /// days ago (by the backend's clock); gives the rows deleted.
    /// </summary>
    internal Task<int> PruneOldDaysAsync(CancellationToken ct = default) => _store.DeleteDaysBeforeAsync(OldestKeptDay(_options), ct);

    static long OldestKeptDay(BackendOptions options) =>
        RankingQuery.DayOf(options.Clock.GetUtcNow().ToUnixTimeMilliseconds()) - options.DailyRetentionDays;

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

    string Url(int port) =>
        BindAddress.AddressFamily == AddressFamily.InterNetworkV6 ? $"http://[{BindAddress}]:{port}" : $"http://{BindAddress}:{port}";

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
                     (options.UploadsPerMinute, nameof(options.UploadsPerMinute)) })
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

    static WebApplication BuildAccounts(BackendOptions options, Folders folders, IBackendStore store, ConsoleAccess access, ParameterVersions versions, out ConsoleUpdates updates)
    {
        var app = NewApp(options, options.AccountPort, options.UploadLimitBytes + UploadApi.MultipartOverhead);
        access.Guard(app);
        var console = (IConsoleStore)store;
        var game = app.MapGroup(GameApiPrefix);
        new AccountApi(store, options).Map(game);
        UploadApi.Map(game, folders.Uploads, options.UploadLimitBytes, new UploadQuota(folders.Uploads, options), options.LimitLoopback);
        UpdateFiles.Map(app, folders.Updates, (IContentStore)store, (product, path, ct) => CountFetch(app, console, options.Clock, product, path, ct));
        new AnalyticsApi(console, options.Clock).Map(game);
        updates = MapConsole(app, new ConsoleApi(console, options.Clock), (IContentStore)store, versions, folders);
        ErrorAnswers.MapNotFound(app);
        return app;
    }

    static ConsoleUpdates MapConsole(WebApplication app, ConsoleApi api, IContentStore content, ParameterVersions versions, Folders folders)
    {
        ConsolePage.Map(app);
        var calls = app.MapGroup(ConsoleAccess.ApiPrefix);
        ConsoleRankings.Map(calls, api);
        ConsoleFunnel.Map(calls, api);
        ConsoleParameters.Map(calls, api, versions);
        ConsoleExperiments.Map(calls, api);
        var updates = new ConsoleUpdates(api, content, folders.Updates, folders.Incoming);
        updates.Map(calls);
        return updates;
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

    static WebApplication BuildParameters(BackendOptions options, Folders folders, IBackendStore store, out ParameterVersions versions)
    {
        var app = NewApp(options, options.ParameterPort, FieldSet.MaxFormBytes);
        versions = new ParameterVersions((IConsoleStore)store, new ParameterFile(folders.Parameters, app.Logger), options.Clock, app.Logger);
        ParameterApi.Map(app, versions);
        ErrorAnswers.MapNotFound(app);
        return app;
    }

    /// <summary>A web application on one port with the limits and error answers both ports share.</summary>
    static WebApplication NewApp(BackendOptions options, int port, long maxRequestBytes)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
            // Never Development: that would answer failures with the developer page and its stack trace.
            EnvironmentName = Environments.Production,
        });
        builder.Logging.ClearProviders();
        // Failures always reach standard error with their stack traces; --verbose adds requests and
        // server events. Kestrel's own warnings (a rejected connection, say) would flood it under load,
        // and a failed start is reported by the caller in one line.
        builder.Logging.AddConsole(console => console.LogToStandardErrorThreshold = LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.None);
        // The host's own request lines carry the query, and a ranking query carries the kmAccount.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);
        if (!options.Verbose)
        {
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
            builder.Logging.AddFilter("Microsoft", LogLevel.Error);
        }
        // The embedding app owns Ctrl+C and the process lifetime, not the web host.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(5));
        builder.Services.AddSingleton(_ => new OverloadGate(options.MaxRequests, options.RequestQueue, options.BusyWait));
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
            kestrel.Listen(options.BindAddress, port, listen => listen.Use(new ConnectionGate(options.MaxConnections).Wrap));
        });
        var app = builder.Build();
        if (options.Verbose)
            LogRequests(app);
        app.Services.GetRequiredService<OverloadGate>().Use(app);
        app.UseRequestTimeouts();
        ErrorAnswers.Use(app);
        app.UseRateLimiter();
        return app;
    }

    /// <summary>One line per request: method, path (never the query), status and time taken.</summary>
    static void LogRequests(WebApplication app)
    {
        app.Use(async (context, next) =>
        {
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            try
            {
                await next(context);
            }
            finally
            {
                // The time taken is only worked out for a line that is written.
                if (app.Logger.IsEnabled(LogLevel.Information))
                    app.Logger.RequestAnswered(context.Request.Method, context.Request.Path, context.Response.StatusCode,
                        System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        });
    }

    static async Task Listen(WebApplication app, BackendOptions options, string role, List<WebApplication> started, CancellationToken ct)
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
                $"The backend's {role} port could not be opened on {options.BindAddress}: {e.Message}", e);
        }
    }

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
