using Microsoft.AspNetCore.Http.Features;
using Microsoft.Data.Sqlite;
using Microsoft.Net.Http.Headers;
using Npgsql;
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
        app.Use(async (context, next) =>
        {
            context.Response.OnStarting(CloseIfBodyIsLeft, context);
            try
            {
                await next(context);
            }
            catch (BadHttpRequestException e) when (!context.Response.HasStarted)
            {
                var code = e.StatusCode == StatusCodes.Status413PayloadTooLarge ? AnswerCode.BodyTooLarge : AnswerCode.BadBody;
                await Answer.Fail(code, e.Message, e.StatusCode).ExecuteAsync(context);
            }
            catch (StoreBusyException e) when (!context.Response.HasStarted)
            {
                await Busy(context, "the server is busy: " + e.Message);
            }
            catch (Exception e) when (!context.Response.HasStarted && IsStorageFull(e))
            {
                app.Logger.RequestFailedDiskFull(e, context.Request.Method, context.Request.Path);
                await Answer.Fail(StorageFull("the server's disk is full; nothing was changed")).ExecuteAsync(context);
            }
            catch (Exception e) when (!context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
            {
                app.Logger.RequestFailed(e, context.Request.Method, context.Request.Path);
                await Answer.Fail(AnswerCode.Internal, "internal server error", StatusCodes.Status500InternalServerError)
                    .ExecuteAsync(context);
            }
        });
    }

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

    public static void MapNotFound(WebApplication app)
    {
        app.MapFallback("{**path}", (HttpContext context) =>
            Answer.Fail(AnswerCode.NotFound, $"no such path: {context.Request.Path}", StatusCodes.Status404NotFound));
    }
}
