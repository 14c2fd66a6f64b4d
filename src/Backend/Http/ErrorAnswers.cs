using Microsoft.AspNetCore.Http.Features;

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
            catch (Exception e) when (!context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
            {
                app.Logger.LogError(e, "Request {Method} {Path} failed", context.Request.Method, context.Request.Path);
                await Answer.Fail(AnswerCode.Internal, "internal server error", StatusCodes.Status500InternalServerError)
                    .ExecuteAsync(context);
            }
        });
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
