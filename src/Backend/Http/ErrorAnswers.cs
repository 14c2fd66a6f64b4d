using Microsoft.Net.Http.Headers;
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
            catch (Exception e) when (!context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
            {
                app.Logger.LogError(e, "Request {Method} {Path} failed", context.Request.Method, context.Request.Path);
                await Answer.Fail(AnswerCode.Internal, "internal server error", StatusCodes.Status500InternalServerError)
                    .ExecuteAsync(context);
            }
        });
    }

    /// <summary>Seconds a client told "busy" should wait before it tries again.</summary>
    public const int BusyRetrySeconds = 1;

    /// <summary>HTTP 503 with Retry-After and the JSON code <see cref="AnswerCode.Busy"/>.</summary>
    public static Task Busy(HttpContext context, string message)
    {
        context.Response.Headers[HeaderNames.RetryAfter] = BusyRetrySeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Answer.Fail(AnswerCode.Busy, message, StatusCodes.Status503ServiceUnavailable).ExecuteAsync(context);
    }

    public static void MapNotFound(WebApplication app)
    {
        app.MapFallback("{**path}", (HttpContext context) =>
            Answer.Fail(AnswerCode.NotFound, $"no such path: {context.Request.Path}", StatusCodes.Status404NotFound));
    }
}
