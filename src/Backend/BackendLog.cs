namespace RingClash.Backend;

/// <summary>
/// The backend's own log lines, made once by the logging generator: a line that is filtered out
/// costs no formatting, and the request line is written for every request.
/// </summary>
internal static partial class BackendLog
{
    [LoggerMessage(EventId = 1, Level = LogLevel.Information, Message = "{Method} {Path} answered {Status} in {Milliseconds:0.0} ms")]
    public static partial void RequestAnswered(this ILogger log, string method, PathString path, int status, double milliseconds);

    [LoggerMessage(EventId = 2, Level = LogLevel.Error, Message = "Request {Method} {Path} failed: the disk is full")]
    public static partial void RequestFailedDiskFull(this ILogger log, Exception error, string method, PathString path);

    [LoggerMessage(EventId = 3, Level = LogLevel.Error, Message = "Request {Method} {Path} failed")]
    public static partial void RequestFailed(this ILogger log, Exception error, string method, PathString path);

    [LoggerMessage(EventId = 4, Level = LogLevel.Warning, Message = "Pruning old daily rankings failed")]
    public static partial void PruningFailed(this ILogger log, Exception error);

    [LoggerMessage(EventId = 5, Level = LogLevel.Warning, Message = "Fetch of {Product}/{Path} not counted: {Problem}")]
    public static partial void FetchNotCounted(this ILogger log, string product, string path, string problem);

    [LoggerMessage(EventId = 6, Level = LogLevel.Warning, Message = "{Problem}")]
    public static partial void ParameterFileUnusable(this ILogger log, string problem);

    [LoggerMessage(EventId = 7, Level = LogLevel.Warning, Message = "Redis ({Index}) failed: {Reason}. Ranking places are counted in SQL until it is back.")]
    public static partial void RedisFailed(this ILogger log, string index, string reason);

    [LoggerMessage(EventId = 8, Level = LogLevel.Information, Message = "Redis ({Index}) is back; ranking places come from it again.")]
    public static partial void RedisBack(this ILogger log, string index);

    [LoggerMessage(EventId = 9, Level = LogLevel.Warning, Message = "{Notice}")]
    public static partial void ParameterFileRefused(this ILogger log, string notice);
    [LoggerMessage(EventId = 20, Level = LogLevel.Warning, Message = "The staged file {Product}/{Name} of an older backend was left in console-staging: {Rule}")]
    public static partial void OldStagedFileLeft(this ILogger log, string product, string name, string rule);
}
