namespace RingClash.Backend.Storage;

/// <summary>
/// What the maker's console reads and changes: rankings and registrations, analytics records, the
/// versions of the parameter lists, update fetches and the record of the console's own changes.
/// Thread-safe like <see cref="IBackendStore"/>; times are milliseconds since 1970 (UTC).
/// </summary>
public interface IConsoleStore
{
    /// <summary>Every (game code, rank name) that holds scores, with its number of all-time rows and of rows of the UTC day <paramref name="today"/>.</summary>
    Task<IReadOnlyList<RankingName>> ListRankingNamesAsync(long today, CancellationToken ct = default);

    /// <summary>
    /// One page of a ranking in its order; <paramref name="search"/> (empty: everybody) keeps the rows
    /// whose user name contains it, ignoring ASCII letter case, and each row keeps its place in the whole ranking.
    /// </summary>
    Task<ConsoleRankingPage> GetRankingPageAsync(string gameCode, string rankName, long? day, string search, int offset, int limit, CancellationToken ct = default);

    /// <summary>Every row of a ranking in its order, as <see cref="GetRankingPageAsync"/> gives them a page at a time.</summary>
    IAsyncEnumerable<ConsoleRankEntry> ReadRankingAsync(string gameCode, string rankName, long? day, string search, CancellationToken ct = default);

    /// <summary>
    /// Deletes an account's score rows of the periods asked for and records who did it, in one
    /// transaction, the rank index told once it has committed; gives how many rows went (0: none was there).
    /// </summary>
    Task<int> RemoveScoreAsync(string gameCode, string rankName, ScorePeriods periods, string kmAccount, AuditEntry audit, CancellationToken ct = default);

    /// <summary>
    /// Bars an account from a ranking (or gives a barred one the new reason) and deletes its scores
    /// there in every period, recorded in one transaction; its uploads to the ranking are refused from
    /// the commit on. Gives how many score rows went; null, with nothing changed, for an unknown account.
    /// </summary>
    Task<int?> BarAsync(RankBar bar, AuditEntry audit, CancellationToken ct = default);

    /// <summary>Lifts a bar and records who did it; false when the account was not barred there.</summary>
    Task<bool> UnbarAsync(string gameCode, string rankName, string kmAccount, AuditEntry audit, CancellationToken ct = default);

    /// <summary>The accounts barred from a ranking, the latest bar first.</summary>
    Task<IReadOnlyList<RankBar>> ListBarsAsync(string gameCode, string rankName, CancellationToken ct = default);

    /// <summary>New devices and new accounts per UTC day from <paramref name="fromDay"/> on, days without any left out.</summary>
    Task<IReadOnlyList<RegistrationDay>> GetRegistrationsAsync(long fromDay, CancellationToken ct = default);

    /// <summary>
    /// New devices and active devices per UTC day over from..to (inclusive), days with neither left out.
    /// A device is active on a day when it registered, logged in or sent an analytics record timed that day.
    /// </summary>
    Task<IReadOnlyList<ActivityDay>> GetActivityAsync(long fromDay, long toDay, CancellationToken ct = default);

    /// <summary>The devices that installed (first registered) on each UTC day of from..to and how many of them were active 1, 7 and 30 days later; days without installs left out.</summary>
    Task<IReadOnlyList<Cohort>> GetCohortsAsync(long fromDay, long toDay, CancellationToken ct = default);

    /// <summary>True when a device has registered with the backend under this id: the "imei" it sent, or the kmUdid it was given.</summary>
    Task<bool> DeviceRegisteredAsync(string device, CancellationToken ct = default);

    /// <summary>Stores the records whose id is new and gives how many that were; a repeated id is skipped.</summary>
    Task<int> StoreAnalyticsAsync(IReadOnlyList<AnalyticsRow> rows, CancellationToken ct = default);

    /// <summary>Deletes the analytics records of the UTC days from..to (inclusive), recording who did it when <paramref name="audit"/> is given; gives how many.</summary>
    Task<long> DeleteAnalyticsAsync(long fromDay, long toDay, AuditEntry? audit, CancellationToken ct = default);

    /// <summary>Level starts, finishes, fails and players per level name, over the UTC days from..to (inclusive).</summary>
    Task<IReadOnlyList<FunnelLevel>> GetFunnelAsync(long fromDay, long toDay, CancellationToken ct = default);

    /// <summary>Level starts, finishes and fails per device and level over the UTC days from..to, for splitting the funnel by variant.</summary>
    Task<IReadOnlyList<DeviceLevelStage>> GetDeviceStagesAsync(long fromDay, long toDay, CancellationToken ct = default);

    /// <summary>Every record of the analytics event <paramref name="name"/> (any day), oldest first: which device told what.</summary>
    Task<IReadOnlyList<DeviceEvent>> GetEventsAsync(string name, CancellationToken ct = default);

    /// <summary>How many records the clients' queues reported dropping, over the same days.</summary>
    Task<long> GetDroppedAsync(long fromDay, long toDay, CancellationToken ct = default);

    Task<IReadOnlyList<string>> ListParameterAppKeysAsync(CancellationToken ct = default);

    /// <summary>The newest version of an app key's list, or null when it has none.</summary>
    Task<ParameterVersion?> GetParametersAsync(string appKey, long? version = null, CancellationToken ct = default);

    /// <summary>Every version of an app key, newest first, without their lists.</summary>
    Task<IReadOnlyList<ParameterVersion>> ListParameterVersionsAsync(string appKey, CancellationToken ct = default);

    /// <summary>
    /// Adds the next version of an app key's list. <paramref name="fileHash"/> marks a version read from
    /// the parameter file; the file is read again only when its hash differs from the last one recorded.
    /// </summary>
    Task<long> SaveParametersAsync(string appKey, string entriesJson, string author, string note, string? fileHash, long nowMs, CancellationToken ct = default);

    /// <summary>The file hash of the newest version of the app key that came from the parameter file.</summary>
    Task<string?> GetLastFileHashAsync(string appKey, CancellationToken ct = default);

    /// <summary>Counts one fetch of an update file on the UTC day of <paramref name="nowMs"/>.</summary>
    Task CountFetchAsync(string product, string path, long nowMs, CancellationToken ct = default);

    /// <summary>Fetches per file of a product from <paramref name="fromDay"/> on, most fetched first.</summary>
    Task<IReadOnlyList<FileFetches>> GetFetchesAsync(string product, long fromDay, CancellationToken ct = default);

    Task AddAuditAsync(AuditEntry entry, CancellationToken ct = default);

    /// <summary>
    /// A page of the changes made through the console that match <paramref name="filter"/>, newest first:
    /// the <paramref name="limit"/> entries just older than the entry <paramref name="before"/> (the newest
    /// when both cursors are null), or those just newer than <paramref name="after"/>. Ids grow in the
    /// order entries are committed and nothing is ever deleted, so paging by them neither repeats nor
    /// skips an entry that arrives meanwhile.
    /// </summary>
    Task<AuditPage> GetAuditPageAsync(AuditFilter filter, long? before, long? after, int limit, CancellationToken ct = default);

    /// <summary>The <paramref name="limit"/> entries matching <paramref name="filter"/> just older than the entry <paramref name="before"/>, newest first, without counting them.</summary>
    Task<IReadOnlyList<AuditLine>> ListAuditAsync(AuditFilter filter, long before, int limit, CancellationToken ct = default);
}

/// <param name="Entries">Rows of the all-time ranking.</param>
/// <param name="TodayEntries">Rows of the current UTC day's ranking.</param>
public sealed record RankingName(string GameCode, string RankName, long Entries, long TodayEntries);

/// <summary>Which of an account's rows in a ranking a removal takes: every period's, or one period's (the all-time one when <paramref name="Day"/> is null).</summary>
public readonly record struct ScorePeriods(bool Every, long? Day)
{
    public static ScorePeriods All => new(true, null);

    public static ScorePeriods One(long? day) => new(false, day);
}

/// <param name="UserName">The account's nickname when it has one; filled in by a listing.</param>
public sealed record RankBar(string GameCode, string RankName, string KmAccount, string UserName, string Reason, string Actor, long BarredMs);

/// <param name="Place">The row's place in the whole ranking, 1 for the best.</param>
public sealed record ConsoleRankEntry(long Place, string KmAccount, string UserName, int UserHead, double Score, long AchievedMs);

/// <param name="Total">Rows that match the search, over all pages.</param>
public sealed record ConsoleRankingPage(long Total, IReadOnlyList<ConsoleRankEntry> Rows);

public sealed record RegistrationDay(long Day, long Devices, long Accounts);

public sealed record ActivityDay(long Day, long NewDevices, long Active);

/// <param name="Devices">Devices whose install day it is.</param>
/// <param name="Day1">Of those, the ones active on the day after; likewise <paramref name="Day7"/> and <paramref name="Day30"/>.</param>
public sealed record Cohort(long InstallDay, long Devices, long Day1, long Day7, long Day30);

/// <param name="Stage">"start", "finish" or "fail" when the record tells of a level, with its <paramref name="Level"/>.</param>
public sealed record AnalyticsRow(
    string Id, string Device, long TimeMs, string Call, string Name, string? ParamsJson, string? Stage, string? Level, long ReceivedMs);

public sealed record FunnelLevel(string Level, long Starts, long Finishes, long Fails, long Players);

/// <param name="Stage">"start", "finish" or "fail".</param>
public sealed record DeviceLevelStage(string Device, string Level, string Stage, long Count);

public sealed record DeviceEvent(string Device, long TimeMs, string? ParamsJson);

/// <param name="EntriesJson">The list as the parameter port answers it; null in a listing of versions.</param>
public sealed record ParameterVersion(string AppKey, long Version, string Author, string Note, long CreatedMs, string? EntriesJson);

public sealed record FileFetches(string Path, long Fetches, long LastMs);

public sealed record AuditEntry(long AtMs, string Actor, string Action, string Detail);

/// <summary>Which changes to show: of one kind (<paramref name="Action"/>) and by one person (<paramref name="Actor"/>), null for any.</summary>
public sealed record AuditFilter(string? Action, string? Actor);

/// <summary>A recorded change with its id, the key the log pages by.</summary>
public sealed record AuditLine(long Id, long AtMs, string Actor, string Action, string Detail);

/// <param name="Start">The place of the first entry among those matching, the newest being 1 (for an empty page, the place the next one would have).</param>
/// <param name="Total">Entries matching the filter.</param>
/// <param name="Actions">Every kind of change ever recorded; <paramref name="Actors"/> everyone who made one. Both in ordinal order.</param>
public sealed record AuditPage(IReadOnlyList<AuditLine> Entries, long Start, long Total, IReadOnlyList<string> Actions, IReadOnlyList<string> Actors);
