using System.Net;

namespace RingClash.Backend;

/// <summary>How to run the backend. Folders left null lie inside <see cref="DataFolder"/>.</summary>
public sealed record BackendOptions
{
    public const int DefaultAccountPort = 8080;
    public const int DefaultParameterPort = 7070;
    public const long DefaultUploadLimitBytes = 5 * 1024 * 1024;
    public const int DefaultDailyRetentionDays = 7;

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

    /// <summary>Request and server logging on the console; off by default so an embedding app stays quiet.</summary>
    public bool Verbose { get; init; }

    /// <summary>The server time, score days and record times; tests pass their own clock.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;
}
