namespace RingClash.Backend.Storage;

/// <summary>
/// Everything the backend keeps. Implementations are thread-safe: the server calls them from many
/// requests at once. Times are milliseconds since 1970 (UTC), passed in so that a test clock rules them.
/// </summary>
public interface IBackendStore : IDisposable
{
    /// <summary>Where the data lives, for the start-up line: a file path or a database and its server, never a password.</summary>
    string Location { get; }

    /// <summary>Registers a device, or finds it again by (game code, imei); returns its kmUdid.</summary>
    /// <param name="newKmUdid">The id to hand out when the device is new.</param>
    Task<string> RegisterDeviceAsync(DeviceRegistration device, string newKmUdid, long nowMs, CancellationToken ct = default);

    /// <summary>Records (or refreshes) another game of the maker, keyed by its platform id.</summary>
    Task RegisterGameAsync(GameRegistration game, long nowMs, CancellationToken ct = default);

    Task<bool> DeviceExistsAsync(string kmUdid, CancellationToken ct = default);

    /// <summary>
    /// Finds or creates the account of a login: a guest account per device, a platform account per
    /// (game code, platform, platform account). A non-empty nickname or head replaces the stored one.
    /// </summary>
    /// <param name="newKmAccount">The id to hand out when the account is new.</param>
    Task<AccountRecord> LoginAsync(AccountLogin login, string newKmAccount, long nowMs, CancellationToken ct = default);

    Task<bool> AccountExistsAsync(string kmAccount, CancellationToken ct = default);

    /// <summary>
    /// Keeps the account's best score of all time and of the UTC day of <paramref name="nowMs"/>;
    /// false, with nothing stored, when the account is barred from the ranking.
    /// </summary>
    Task<bool> SaveScoreAsync(ScoreUpload score, long nowMs, CancellationToken ct = default);

    /// <summary>The best <paramref name="limit"/> entries, highest first, and the caller's own place.</summary>
    Task<RankingPage> GetRankingAsync(RankingQuery query, CancellationToken ct = default);

    /// <summary>Deletes the daily rankings of the UTC days before <paramref name="day"/>; gives the rows deleted.</summary>
    Task<int> DeleteDaysBeforeAsync(long day, CancellationToken ct = default);

    /// <summary>
    /// Adds many new score rows, each in the period it names, in one transaction: for seeding large
    /// rankings. Equal imported scores rank by the times the rows carry. A row whose (game code, rank name, period, account) is already stored, or repeated in
    /// the list, fails the whole import and nothing is written.
    /// </summary>
    Task ImportScoresAsync(IEnumerable<ScoreRecord> scores, CancellationToken ct = default);
}

public sealed record DeviceRegistration(string GameCode, string Imei, string AndroidId, string Address, string MobileType);

public sealed record GameRegistration(string PlatformId, string PlatformUrl, string PlatformVersion, string Name, string MobileType);

/// <param name="PlatformAccount">The platform's account id; for a guest login, the kmUdid.</param>
public sealed record AccountLogin(
    string KmUdid, string GameCode, string PlatformType, string PlatformAccount, string Nikename, string Head, string MobileType);

public sealed record AccountRecord(string KmAccount, string Nikename, string Head);

public sealed record ScoreUpload(string GameCode, string RankName, string KmAccount, string UserName, int UserHead, double Score);

/// <param name="Day">The UTC day number of a daily ranking's row; null for the all-time one.</param>
/// <param name="AchievedMs">When the score was reached, by the server's clock: of two equal imported scores the earlier ranks higher.</param>
public sealed record ScoreRecord(
    string GameCode, string RankName, long? Day, string KmAccount, string UserName, int UserHead, double Score, long AchievedMs);

/// <param name="Day">The UTC day number (days since 1970) for a daily ranking; null for the all-time one.</param>
public sealed record RankingQuery(string GameCode, string RankName, long? Day, string KmAccount, int Limit)
{
    const long MsPerDay = 86_400_000;

    /// <summary>The UTC day number of a time in milliseconds since 1970.</summary>
    public static long DayOf(long ms) => ms >= 0 ? ms / MsPerDay : (ms - MsPerDay + 1) / MsPerDay;
}

public sealed record RankEntry(int Rank, string UserName, int UserHead, double UserScore);

/// <param name="Rank">The caller's place, 1 for the best; 0 when the caller has no score there.</param>
public sealed record SelfRank(int Rank, double UserScore);

public sealed record RankingPage(IReadOnlyList<RankEntry> List, SelfRank Self);
