using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Data.Sqlite;
using Npgsql;
using RingClash.Backend.Http;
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

    readonly WebApplication _accounts;
    readonly WebApplication _parameters;
    readonly SqlBackendStore _store;
    readonly IRankIndex _index;
    readonly CancellationTokenSource _stopping = new();
    readonly Task _pruning;
    readonly BackendOptions _options;
    int _stopped;

    BackendHost(WebApplication accounts, WebApplication parameters, SqlBackendStore store, IRankIndex index, BackendOptions options, Folders folders)
    {
        _accounts = accounts;
        _parameters = parameters;
        _store = store;
        _index = index;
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
        try
        {
            Directory.CreateDirectory(folders.Data);
            Directory.CreateDirectory(folders.Updates);
            Directory.CreateDirectory(folders.Uploads);
            Parameters.ParameterFile.CreateIfMissing(folders.Parameters, options.AppKey);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BackendStartException($"The backend cannot use its data folder {folders.Data}: {e.Message}", e);
        }
        var store = await OpenStore(options, folders, ct);
        IRankIndex? index = null;

        var built = new List<WebApplication>();
        var started = new List<WebApplication>();
        try
        {
            var accounts = BuildAccounts(options, folders, store);
            built.Add(accounts);
            index = await OpenIndex(options, store, accounts.Services.GetRequiredService<ILoggerFactory>().CreateLogger("RingClash.Backend.Ranking"), ct);
            await store.UseIndexAsync(index, ct);
            await store.DeleteDaysBeforeAsync(OldestKeptDay(options), ct);
            var parameters = BuildParameters(options, folders);
            built.Add(parameters);
            await Listen(accounts, "account", started, ct);
            await Listen(parameters, "parameter", started, ct);
            return new BackendHost(accounts, parameters, store, index, options, folders);
        }
        catch
        {
            foreach (var app in started)
                await app.StopAsync(CancellationToken.None);
            foreach (var app in built)
                await app.DisposeAsync();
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
                    _accounts.Logger.LogWarning(e, "Pruning old daily rankings failed");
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
                return SqliteBackendStore.Open(Path.Combine(folders.Data, DatabaseFileName));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
            {
                throw new BackendStartException($"The backend cannot use its data folder {folders.Data}: {e.Message}", e);
            }
        }
        try
        {
            return await PostgresBackendStore.OpenAsync(postgres, ct);
        }
        catch (ArgumentException e)
        {
            throw new BackendStartException($"The PostgreSQL connection string is not valid: {e.Message}", e);
        }
        catch (NpgsqlException e)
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

    static WebApplication BuildAccounts(BackendOptions options, Folders folders, IBackendStore store)
    {
        var app = NewApp(options, options.AccountPort, options.UploadLimitBytes + UploadApi.MultipartOverhead);
        ErrorAnswers.Use(app);
        new AccountApi(store, options.Clock).Map(app);
        UploadApi.Map(app, folders.Uploads, options.UploadLimitBytes);
        UpdateFiles.Map(app, folders.Updates);
        ErrorAnswers.MapNotFound(app);
        return app;
    }

    static WebApplication BuildParameters(BackendOptions options, Folders folders)
    {
        var app = NewApp(options, options.ParameterPort, FieldSet.MaxFormBytes);
        ErrorAnswers.Use(app);
        ParameterApi.Map(app, new ParameterFile(folders.Parameters, app.Logger));
        ErrorAnswers.MapNotFound(app);
        return app;
    }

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
        if (options.Verbose)
            builder.Logging.AddSimpleConsole(console => console.SingleLine = true);
        // The embedding app owns Ctrl+C and the process lifetime, not the web host.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(5));
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = maxRequestBytes;
            kestrel.Listen(options.BindAddress, port);
        });
        return builder.Build();
    }

    static async Task Listen(WebApplication app, string role, List<WebApplication> started, CancellationToken ct)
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
    }

    static int BoundPort(WebApplication app) =>
        new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single()).Port;

    sealed record Folders(string Data, string Updates, string Parameters, string Uploads)
    {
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
