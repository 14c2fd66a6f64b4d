using RingClash.Backend.Ranking;
using RingClash.Backend.Storage;

namespace RingClash.Backend.Operations;

/// <summary>
/// "/healthz": the process serves. "/readyz": it can do its work: the store answers, Redis (when
/// configured) is connected; it names whether the rank index is filled and where places come from
/// meanwhile. Both small JSON, no token, cheap enough to poll every second; "/readyz" answers 503
/// while the store or a configured Redis is not there.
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
        // A backend whose index is still filling serves all the same: its places are counted in the store.
        var rankIndex = store.IndexReady ? Ready : "filling";
        var ready = storeOk && redis != "down";
        return new State(ready ? Ready : "not ready", storeOk ? "ok" : "down", redis, rankIndex, store.IndexReady ? "index" : "store");
    }

    sealed record Live(string Status);

    /// <param name="Redis">"ok", "down", or "none" without Redis.</param>
    /// <param name="RankIndex">"ready", or "filling" while places are counted from the store.</param>
    /// <param name="Places">Where places come from now: "index", or "store" while the index fills.</param>
    public sealed record State(string Status, string Store, string Redis, string RankIndex, string Places);
}
