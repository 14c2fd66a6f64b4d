/*
 * Registers a token-bucket policy for each kind of writing request, and one shared answer for
 * refusals. A policy acts only on endpoints that name it, once the rate limiter middleware is in
 * the pipeline. Buckets are keyed by ClientAddress.KeyOf, so IPv6 clients of one /64 network share
 * theirs. A request that finds its bucket empty goes to OnRejected, which counts the refusal and
 * writes the answer.
 */
using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Net.Http.Headers;

namespace RingClash.Backend.Http;

/// <summary>Per-address limits of the writing requests; a request over its limit is answered 429 with Retry-After.</summary>
internal static class RateLimits
{
    public const string Registration = "registration";
    public const string Login = "login";
    public const string Score = "score";
    public const string Upload = "upload";
    public const string Analytics = "analytics";

    public static void Add(IServiceCollection services, BackendOptions options)
    {
        services.AddRateLimiter(limiter =>
        {
            limiter.OnRejected = (rejected, ct) =>
            {
                // Rounded up and at least 1, so the client is not told to return too early: a wait
                // of 2.3 s gives 3, 0.2 s gives 1. A lease without the metadata gives 60.
                var seconds = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)) : 60;
                rejected.HttpContext.RequestServices.GetRequiredService<Operations.BackendMetrics>().Refused(Operations.BackendMetrics.RateLimitRefusal);
                // Set before ExecuteAsync, since headers can't change once the body write has
                // started the response.
                rejected.HttpContext.Response.Headers[HeaderNames.RetryAfter] = seconds.ToString(CultureInfo.InvariantCulture);
                return new ValueTask(Answer.Fail(AnswerCode.RateLimited, $"too many requests of this kind from your address: try again in {seconds} s",
                    StatusCodes.Status429TooManyRequests).ExecuteAsync(rejected.HttpContext));
            };
            // With a limit of 30, a bucket holds 30 tokens and regains one every 2 s. A limit of 0
            // or less, or an exempt address, means no limiter.
            Policy(limiter, Registration, options.RegistrationsPerMinute, options.LimitLoopback);
            Policy(limiter, Login, options.LoginsPerMinute, options.LimitLoopback);
            Policy(limiter, Score, options.ScoresPerMinute, options.LimitLoopback);
            Policy(limiter, Upload, options.UploadsPerMinute, options.LimitLoopback);
            Policy(limiter, Analytics, options.AnalyticsBatchesPerMinute, options.LimitLoopback);
        });
    }

    // A bucket of a minute's worth of requests, refilled one at a time: a client may burst up to the
    // limit and then goes on at the limit's pace.
    static void Policy(RateLimiterOptions limiter, string name, int perMinute, bool limitLoopback) =>
        limiter.AddPolicy(name, context => ClientAddress.KeyOf(context, limitLoopback) is { } client && perMinute > 0
            ? RateLimitPartition.GetTokenBucketLimiter(client, _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = perMinute,
                TokensPerPeriod = 1,
                ReplenishmentPeriod = TimeSpan.FromMinutes(1) / perMinute,
                QueueLimit = 0,
            })
            : RateLimitPartition.GetNoLimiter(""));
}
