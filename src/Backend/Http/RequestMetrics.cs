using System.Diagnostics;
using RingClash.Backend.Operations;

namespace RingClash.Backend.Http;

/// <summary>Counts and times every answer of a port by its route; with --verbose also logs one line per request.</summary>
internal static class RequestMetrics
{
    public const string Unmatched = "unmatched";

    /// <summary>The route template the request matched ("/app/v1/rank/upload"), never its query; "unmatched" for none.</summary>
    public static string RouteOf(HttpContext context) =>
        context.GetEndpoint() is RouteEndpoint { RoutePattern.RawText: { } route } && route != ErrorAnswers.FallbackRoute ? route : Unmatched;

    public static void Use(WebApplication app, string port)
    {
        var metrics = app.Services.GetRequiredService<BackendMetrics>();
        app.Use(async (context, next) =>
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                await next(context);
            }
            finally
            {
                var took = Stopwatch.GetElapsedTime(started);
                var route = RouteOf(context);
                metrics.Answered(port, route, context.Response.StatusCode, took);
                // Only --verbose lets request lines through; the client's address is worked out only for a line that is written.
                if (app.Logger.IsEnabled(LogLevel.Information))
                    app.Logger.RequestAnswered(context.Request.Method, route, context.Response.StatusCode, took.TotalMilliseconds,
                        context.Connection.RemoteIpAddress?.ToString());
            }
        });
    }
}
