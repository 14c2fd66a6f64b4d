using Microsoft.AspNetCore.Http.Features;
using Microsoft.Data.Sqlite;
using Microsoft.Net.Http.Headers;
using Npgsql;
using RingClash.Backend.Operations;
using RingClash.Backend.Storage;

namespace RingClash.Backend.Http;

/// <summary>
/// Failures that escape a handler become the usual JSON answer, never an HTML page or a stack trace;
/// unknown paths answer 404 the same way.
/// </summary>
internal static class ErrorAnswers
{
    public static void Use(WebApplication app)
    {
        var repeated = app.Services.GetRequiredService<RepeatedErrors>();
        app.Use(async (context, next) =>
        {
            context.Response.OnStarting(CloseIfBodyIsLeft, context);
            try
            {
                await next(context);
            }
            catch (BadHttpRequestException e) when (!context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
            {
                var code = e.StatusCode == StatusCodes.Status413PayloadTooLarge ? AnswerCode.BodyTooLarge : AnswerCode.BadBody;
                await Answer.Fail(code, e.Message, e.StatusCode).ExecuteAsync(context);
            }
            catch (StoreBusyException e) when (!context.Response.HasStarted)
            {
                await Busy(context, "the server is busy: " + e.Message);
            }
            catch (Exception e) when (!context.Response.HasStarted && StoreBusyException.IsOutage(e))
            {
                // The database is down or not answering: the request did nothing, and a retry may succeed.
                if (repeated.ShouldLog("store outage", out var unlogged))
                    app.Logger.StoreOutage(e.GetBaseException().Message, Repeats(unlogged));
                await Busy(context, "the server is busy: its database is not answering");
            }
            catch (Exception e) when (!context.Response.HasStarted && IsStorageFull(e))
            {
                if (repeated.ShouldLog("disk full", out var unlogged))
                    app.Logger.RequestFailedDiskFull(e, context.Request.Method, RequestMetrics.RouteOf(context), Repeats(unlogged));
                await Answer.Fail(StorageFull("the server's disk is full; nothing was changed")).ExecuteAsync(context);
            }
            catch (Exception e) when (!context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
            {
                // One entry with its stack trace (one line in either log format); the answer carries none.
                if (repeated.ShouldLog(e.GetType().FullName + " at " + e.TargetSite, out var unlogged))
                    app.Logger.RequestFailed(e, context.Request.Method, RequestMetrics.RouteOf(context), Repeats(unlogged));
                await Answer.Fail(AnswerCode.Internal, "internal server error", StatusCodes.Status500InternalServerError)
                    .ExecuteAsync(context);
            }
        });
    }

    /// <summary>"", or how many more of the kind went unlogged since the last line.</summary>
    public static string Repeats(long unlogged) => unlogged == 0 ? "" : $" ({unlogged} more like it since the last line)";

    /// <summary>HTTP 507 with the code <see cref="AnswerCode.StorageFull"/>: the server's fault, not the request's.</summary>
    public static FieldError StorageFull(string why) => new(AnswerCode.StorageFull, "storage full: " + why, StatusCodes.Status507InsufficientStorage);

    /// <summary>
    /// No space left: a file write (Unix ENOSPC; Windows ERROR_DISK_FULL, ERROR_HANDLE_DISK_FULL), SQLite
    /// (SQLITE_FULL) or PostgreSQL (disk_full).
    /// </summary>
    public static bool IsStorageFull(Exception e) => e switch
    {
        IOException io => io.HResult is 28 or unchecked((int)0x80070070) or unchecked((int)0x80070027),
        SqliteException sqlite => sqlite.SqliteErrorCode == 13,
        PostgresException postgres => postgres.SqlState == PostgresErrorCodes.DiskFull,
        _ => false,
    };

    /// <summary>Seconds a client told "busy" should wait before it tries again.</summary>
    public const int BusyRetrySeconds = 1;

    /// <summary>HTTP 503 with Retry-After and the JSON code <see cref="AnswerCode.Busy"/>.</summary>
    public static Task Busy(HttpContext context, string message)
    {
        context.RequestServices.GetRequiredService<BackendMetrics>().Refused(BackendMetrics.BusyRefusal);
        context.Response.Headers[HeaderNames.RetryAfter] = BusyRetrySeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Answer.Fail(AnswerCode.Busy, message, StatusCodes.Status503ServiceUnavailable).ExecuteAsync(context);
    }

    /// <summary>
    /// A body too large to read is refused before it has been read, and the server then drops the
    /// connection instead of reading the rest: the answer says so, so that no client sends its next
    /// request on a connection about to close (its answer would end prematurely).
    /// </summary>
    static Task CloseIfBodyIsLeft(object state)
    {
        var context = (HttpContext)state;
        var limit = context.Features.Get<IHttpMaxRequestBodySizeFeature>()?.MaxRequestBodySize;
        if (context.Response.StatusCode == StatusCodes.Status413PayloadTooLarge || context.Request.ContentLength > limit)
            context.Response.Headers.Connection = "close";
        return Task.CompletedTask;
    }

    /// <summary>The route of every path no other route takes.</summary>
    public const string FallbackRoute = "{**path}";

    public static void MapNotFound(WebApplication app)
    {
        app.MapFallback(FallbackRoute, (HttpContext context) =>
            Answer.Fail(AnswerCode.NotFound, $"no such path: {context.Request.Path}", StatusCodes.Status404NotFound));
    }
}
