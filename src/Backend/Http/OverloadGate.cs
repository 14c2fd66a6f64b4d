using System.Threading.RateLimiting;

namespace RingClash.Backend.Http;

/// <summary>
/// Lets a fixed number of requests run at once; a bounded queue waits a short while for a turn and
/// everything beyond is answered "busy" at once, so a burst is answered fast instead of piling up.
/// </summary>
internal sealed class OverloadGate(int permits, int queue, TimeSpan wait) : IDisposable
{
    readonly ConcurrencyLimiter _limiter = new(new ConcurrencyLimiterOptions
    {
        PermitLimit = permits,
        QueueLimit = queue,
        QueueProcessingOrder = QueueProcessingOrder.OldestFirst,
    });

    public void Use(WebApplication app)
    {
        app.Use(async (context, next) =>
        {
            using var waiting = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
            waiting.CancelAfter(wait);
            RateLimitLease lease;
            try
            {
                lease = await _limiter.AcquireAsync(1, waiting.Token);
            }
            catch (OperationCanceledException) when (!context.RequestAborted.IsCancellationRequested)
            {
                await ErrorAnswers.Busy(context, "the server is busy: try again shortly");
                return;
            }
            using (lease)
            {
                if (lease.IsAcquired)
                    await next(context);
                else
                    await ErrorAnswers.Busy(context, "the server is busy: try again shortly");
            }
        });
    }

    public void Dispose() => _limiter.Dispose();
}
