/*
 * Gives callers extension methods on ILogger, one per event, whose bodies the source generator
 * writes from the attributes. Each call checks that its level is enabled, then passes the
 * arguments on as named values beside the text. Placeholders are matched to parameters by name, so
 * renaming one side alone breaks the match. No state is kept here: callers count repeats and
 * decide when to log. Event ids must stay unique within the class.
 */
namespace RingClash.Backend;

/// <summary>
/// The backend's own log lines, made once by the logging generator: a line that is filtered out
/// costs no formatting, and the request line is written for every request.
/// </summary>
internal static partial class BackendLog
{
    // The event names are the "event" of a JSON log line. Repeats is "" or how many of the kind went unlogged since the last line.

    [LoggerMessage(EventId = 1, EventName = "request", Level = LogLevel.Information, Message = "{Method} {Route} answered {Status} in {DurationMs:0.0} ms for {Client}")]
    public static partial void RequestAnswered(this ILogger log, string method, string route, int status, double durationMs, string? client);

    /// <summary>
    /// The exception has no placeholder: the generator hands it to the logger as the entry's
    /// exception, so the provider decides how it is printed. Repeats follows the text without a
    /// space, so a non-empty value must bring its own separator.
    /// </summary>
    [LoggerMessage(EventId = 2, EventName = "disk_full", Level = LogLevel.Error, Message = "Request {Method} {Route} failed: the disk is full{Repeats}")]
    public static partial void RequestFailedDiskFull(this ILogger log, Exception error, string method, string route, string repeats);

    [LoggerMessage(EventId = 3, EventName = "unexpected_error", Level = LogLevel.Error, Message = "Request {Method} {Route} failed{Repeats}")]
    public static partial void RequestFailed(this ILogger log, Exception error, string method, string route, string repeats);

    [LoggerMessage(EventId = 4, EventName = "pruning_failed", Level = LogLevel.Warning, Message = "Pruning old daily rankings failed")]
    public static partial void PruningFailed(this ILogger log, Exception error);

    [LoggerMessage(EventId = 5, EventName = "fetch_not_counted", Level = LogLevel.Warning, Message = "Fetch of {Product}/{Path} not counted: {Problem}")]
    public static partial void FetchNotCounted(this ILogger log, string product, string path, string problem);

    /// <summary>
    /// The caller's whole sentence is passed as a value, not as the template, so braces in it are
    /// printed as they are and the event keeps one constant template.
    /// </summary>
    [LoggerMessage(EventId = 6, EventName = "parameter_file_unusable", Level = LogLevel.Warning, Message = "{Problem}")]
    public static partial void ParameterFileUnusable(this ILogger log, string problem);

    /// <summary>
    /// This is a warning but the matching recovery line is information: with the minimum level at
    /// Warning, a log shows the failure and never the return.
    /// </summary>
    [LoggerMessage(EventId = 7, EventName = "redis_failed", Level = LogLevel.Warning, Message = "Redis ({Index}) failed: {Reason}. Ranking places are counted in SQL until it is back.")]
    public static partial void RedisFailed(this ILogger log, string index, string reason);

    [LoggerMessage(EventId = 8, EventName = "redis_back", Level = LogLevel.Information, Message = "Redis ({Index}) is back; ranking places come from it again.")]
    public static partial void RedisBack(this ILogger log, string index);

    [LoggerMessage(EventId = 9, EventName = "parameter_file_refused", Level = LogLevel.Warning, Message = "{Notice}")]
    public static partial void ParameterFileRefused(this ILogger log, string notice);

    [LoggerMessage(EventId = 20, EventName = "old_staged_file_left", Level = LogLevel.Warning, Message = "The staged file {Product}/{Name} of an older backend was left in console-staging: {Rule}")]
    public static partial void OldStagedFileLeft(this ILogger log, string product, string name, string rule);

    /// <summary>
    /// Takes the problem as text and no exception, so the entry carries no stack trace.
    /// </summary>
    [LoggerMessage(EventId = 21, EventName = "store_outage", Level = LogLevel.Warning, Message = "The store is not answering ({Problem}); requests are answered busy{Repeats}")]
    public static partial void StoreOutage(this ILogger log, string problem, string repeats);

    [LoggerMessage(EventId = 22, EventName = "console_sign_in_failed", Level = LogLevel.Warning, Message = "Console sign-in with a wrong admin token from {Client}{Repeats}")]
    public static partial void SignInFailed(this ILogger log, string client, string repeats);

    [LoggerMessage(EventId = 23, EventName = "console_sign_in_limited", Level = LogLevel.Warning,
        Message = "Console sign-ins from {Client} refused for the rest of the minute after {Failures} wrong tokens{Repeats}")]
    public static partial void SignInLimited(this ILogger log, string client, int failures, string repeats);

    /// <summary>
    /// The format keeps one decimal: 2.34 seconds is written as "2.3 s". Index is the caller's
    /// wording and must read well after "the".
    /// </summary>
    [LoggerMessage(EventId = 24, EventName = "rank_index_ready", Level = LogLevel.Information, Message = "Rank index ready after {Seconds:0.0} s: places come from the {Index}.")]
    public static partial void RankIndexReady(this ILogger log, double seconds, string index);

    [LoggerMessage(EventId = 25, EventName = "rank_index_failed", Level = LogLevel.Error, Message = "Filling the rank index failed; places are counted in the store.")]
    public static partial void RankIndexFailed(this ILogger log, Exception error);
}
