using RingClash.Backend.Ranking;
using RingClash.Backend.Storage;

namespace RingClash.Backend.Operations;

/// <summary>
/// "/healthz": the process serves. "/readyz": it can do its work: the store answers, Redis (when
/// configured) is connected, and the rank index is filled. Both small JSON, no token, cheap enough
/// to poll every second; "/readyz" answers 503 while any part is not ready.
/// </summary>
internal sealed class Readiness(SqlBackendStore store, bool redisConfigured)
{
    public const string LivePath = "/healthz";
    public const string ReadyPath = "/readyz";

    /// <summary>The longest a readiness check waits for the store.</summary>
    static readonly TimeSpan StoreWait = TimeSpan.FromSeconds(1);

    /// <summary>Answers the two paths before any limit or gate, so a probe is answered even when requests are refused.</summary>
    public void Use(WebApplication app) =>
        app.Use((context, next) => context.Request.Path.Value switch
        {
            LivePath => Http.JsonAnswer.Of(new Live("ok")).ExecuteAsync(context),
            ReadyPath => Answer(context),
            _ => next(context),
        });

    async Task Answer(HttpContext context)
    {
        var state = await CheckAsync(context.RequestAborted);
        context.Response.Headers.CacheControl = "no-store";
        await Http.JsonAnswer.Of(state, state.Status == Ready ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable).ExecuteAsync(context);
    }

    public const string Ready = "ready";

    public async Task<State> CheckAsync(CancellationToken ct)
    {
        var storeOk = await store.PingAsync(StoreWait, ct);
        var index = store.Index;
        var redis = !redisConfigured ? "none" : index is RedisRankIndex { Serving: true } ? "ok" : "down";
        var rankIndex = index is null ? "filling" : Ready;
        var ready = storeOk && redis != "down" && rankIndex == Ready;
        return new State(ready ? Ready : "not ready", storeOk ? "ok" : "down", redis, rankIndex);
    }

    sealed record Live(string Status);

    /// <param name="Redis">"ok", "down", or "none" without Redis.</param>
    /// <param name="RankIndex">"ready", or "filling" while places are counted from the store.</param>
    public sealed record State(string Status, string Store, string Redis, string RankIndex);
}
