using System.Net;

namespace RingClash.Backend;

/// <summary>Plain lines for a person, or one JSON object per line for a log collector.</summary>
public enum LogFormat { Text, Json }

/// <summary>How to run the backend. Folders left null lie inside <see cref="DataFolder"/>.</summary>
public sealed record BackendOptions
{
    public const int DefaultAccountPort = 8080;
    public const int DefaultParameterPort = 7070;
    public const long DefaultUploadLimitBytes = 5 * 1024 * 1024;
    public const int DefaultMaxConnections = 10_000;
    public const int DefaultMaxConnectionsPerAddress = 256;
    public const int DefaultMaxRequests = 256;
    public const int DefaultRequestQueue = 2048;
    public const int DefaultDatabaseConnections = 32;
    public const int DefaultDailyRetentionDays = 7;
    public const int DefaultAnalyticsDays = 400;

    /// <summary>The app key the parameter file is created for when it does not exist yet.</summary>
    public const string DefaultAppKey = "3f6c2a9d8b1e4c7f0a5d2e9b6c3f8a1d";

    public IPAddress BindAddress { get; init; } = IPAddress.Loopback;

    /// <summary>Accounts, rankings, uploads and update files; 0 picks a free port.</summary>
    public int AccountPort { get; init; } = DefaultAccountPort;

    /// <summary>Online parameters; 0 picks a free port.</summary>
    public int ParameterPort { get; init; } = DefaultParameterPort;

    /// <summary>Holds the database file "backend.db" (relative paths are taken from the working folder).</summary>
    /// <remarks>With <see cref="PostgresConnectionString"/> set, no database file is made; the folders stay here.</remarks>
    public string DataFolder { get; init; } = "backend-data";

    /// <summary>Served as /gameupdate/{product}/...: default &lt;data&gt;/gameupdate.</summary>
    public string? UpdateRoot { get; init; }

    /// <summary>The editable parameter list: default &lt;data&gt;/params.json.</summary>
    public string? ParameterFile { get; init; }

    /// <summary>Where uploaded images are stored: default &lt;data&gt;/uploads.</summary>
    public string? UploadFolder { get; init; }

    /// <summary>
    /// Keeps accounts and rankings in this PostgreSQL database instead of the SQLite file, e.g.
    /// "Host=db.internal;Database=ringclash;Username=ringclash;Password=…". Null: SQLite.
    /// </summary>
    public string? PostgresConnectionString { get; init; }

    /// <summary>
    /// Takes ranking places from sorted sets on this Redis server, shared by every backend on the same
    /// database, e.g. "127.0.0.1:6379" (StackExchange.Redis configuration). Null: an in-process index.
    /// </summary>
    public string? RedisConfiguration { get; init; }

    /// <summary>Days a finished daily ranking is kept after its UTC day ended, before it is deleted.</summary>
    public int DailyRetentionDays { get; init; } = DefaultDailyRetentionDays;

    public long UploadLimitBytes { get; init; } = DefaultUploadLimitBytes;

    /// <summary>The app key of the default parameter list written when the parameter file is missing.</summary>
    public string AppKey { get; init; } = DefaultAppKey;

    /// <summary>
    /// The bearer token of the maker's console at "/console/" (at least 16 characters). Null: the
    /// token kept in the data folder's "admin-token" file, made at the first start.
    /// </summary>
    public string? AdminToken { get; init; }

    /// <summary>Request and server logging on the console; off by default so an embedding app stays quiet.</summary>
    public bool Verbose { get; init; }

    /// <summary>How log lines are written: plain text, or one JSON object per line for a log collector.</summary>
    public LogFormat LogFormat { get; init; } = LogFormat.Text;

    /// <summary>
    /// Serves the maker's console and its API on this address and port of their own instead of the
    /// account port (port 0 picks a free one). Null: on the account port.
    /// </summary>
    public IPEndPoint? ConsoleBind { get; init; }

    /// <summary>False turns the maker's console and its API off: their paths answer 404.</summary>
    public bool ConsoleEnabled { get; init; } = true;

    /// <summary>Console calls with a wrong token per client address per minute before the address is answered 429; 0: no limit.</summary>
    public int ConsoleSignInFailuresPerMinute { get; init; } = 10;

    /// <summary>Serves "/metrics" on this address and port of their own (an internal network, say) instead of the account port. Null: on the account port.</summary>
    public IPEndPoint? MetricsBind { get; init; }

    /// <summary>
    /// Connections served at once per port. A connection beyond them is answered "busy" at once
    /// (up to 1,024 more at a time; past those the server closes new connections unanswered). Keep
    /// both ports' sum plus 2,048 below the process's open-file limit, less room for the database.
    /// </summary>
    public int MaxConnections { get; init; } = DefaultMaxConnections;

    /// <summary>
    /// Connections one client address may hold per port (IPv6: per /64 network), so that one client
    /// cannot take every connection; 0: no cap. Trusted proxies are not counted, nor loopback unless
    /// <see cref="LimitLoopback"/>.
    /// </summary>
    public int MaxConnectionsPerAddress { get; init; } = DefaultMaxConnectionsPerAddress;

    /// <summary>
    /// Reverse proxies whose forwarding header (X-Forwarded-For) names the client: a request from one
    /// of these networks counts as its client's for the limits and logs; from anyone else the header
    /// is ignored. None by default.
    /// </summary>
    public IReadOnlyList<IPNetwork> TrustedProxies { get; init; } = [];

    /// <summary>Time a client has to send its request line and headers (a trickle of headers is cut off).</summary>
    public TimeSpan HeadersTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Time a whole request may take, body and answer included; then it is answered 408.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>An idle kept-alive connection is closed after this.</summary>
    public TimeSpan KeepAliveTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Slowest accepted request body and answer, in bytes per second, after a grace of 5 s.</summary>
    public double MinDataRate { get; init; } = 240;

    /// <summary>Requests handled at once per port; more wait in a queue.</summary>
    public int MaxRequests { get; init; } = DefaultMaxRequests;

    /// <summary>Requests that may wait for a turn; beyond this a request is answered "busy" at once.</summary>
    public int RequestQueue { get; init; } = DefaultRequestQueue;

    /// <summary>
    /// The longest wait for a turn, and for a database connection; then the answer is "busy" with
    /// Retry-After, so an overloaded server still answers within seconds.
    /// </summary>
    public TimeSpan BusyWait { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Open SQLite connections at most (PostgreSQL: the connection string's Max Pool Size, driver default 100).</summary>
    public int DatabaseConnections { get; init; } = DefaultDatabaseConnections;

    /// <summary>Device and game registrations per client address per minute (a token bucket that holds a minute's worth); 0: no limit.</summary>
    public int RegistrationsPerMinute { get; init; } = 60;

    /// <summary>Guest and platform logins per client address per minute; 0: no limit.</summary>
    public int LoginsPerMinute { get; init; } = 120;

    /// <summary>Score uploads per client address per minute; 0: no limit.</summary>
    public int ScoresPerMinute { get; init; } = 300;

    /// <summary>Image uploads per client address per minute; 0: no limit.</summary>
    public int UploadsPerMinute { get; init; } = 20;

    /// <summary>
    /// Apply the per-address limits to loopback clients too. Off by default: on loopback the client is
    /// the player's own game (the embedded backend) or a proxy in front of everyone.
    /// </summary>
    public bool LimitLoopback { get; init; }

    /// <summary>The upload folder holds at most this much; then uploads answer "storage full".</summary>
    public long UploadFolderLimitBytes { get; init; } = 1L << 30;

    /// <summary>Bytes of uploads one client address may store per UTC day (IPv6: per /64 network).</summary>
    public long UploadBytesPerAddressPerDay { get; init; } = 50L << 20;

    /// <summary>An upload or analytics batch is refused as "storage full" when it would leave less free disk space than this.</summary>
    public long MinFreeDiskBytes { get; init; } = 256L << 20;

    /// <summary>Days analytics records are kept after their UTC day, then deleted; 0 keeps them all.</summary>
    public int AnalyticsDays { get; init; } = DefaultAnalyticsDays;

    /// <summary>Analytics batches per client address per minute; 0: no limit. The game sends one at a time.</summary>
    public int AnalyticsBatchesPerMinute { get; init; } = 60;

    /// <summary>Bytes of analytics batches one client address may send per day (a bucket refilled over the day); 0: no cap.</summary>
    public long AnalyticsBytesPerAddressPerDay { get; init; } = 64L << 20;

    /// <summary>
    /// The platform login types ("platformType") the account port accepts besides "guest"; none by
    /// default. The login request carries no proof from the platform, so an enabled type trusts its
    /// sender: enable one only behind a gateway that verifies the player's platform account.
    /// </summary>
    public IReadOnlySet<string> PlatformTypes { get; init; } = new HashSet<string>();

    /// <summary>The scores a ranking without an entry in <see cref="ScoreRanges"/> accepts: 0 to 1e9 by default.</summary>
    public ScoreRange DefaultScoreRange { get; init; } = ScoreRange.Default;

    /// <summary>Accepted scores per rank name ("rankName"), for rankings that differ from <see cref="DefaultScoreRange"/>.</summary>
    public IReadOnlyDictionary<string, ScoreRange> ScoreRanges { get; init; } = new Dictionary<string, ScoreRange>();

    /// <summary>The server time, score days and record times; tests pass their own clock.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;
}
