using RingClash.Engine;
using RingClash.Game;

namespace RingClash.App;

/// <summary>
/// For one run: the analytics kit's lines also go to a queue on disk in the data folder, and a
/// shipper delivers them to the account server. At the end it sends what waits for a moment;
/// whatever is still unsent goes on the next run.
/// </summary>
public sealed class AnalyticsDelivery : IDisposable
{
    public const string QueueFolder = "analytics-queue";
    static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(2);

    readonly AnalyticsQueue _queue;
    readonly AnalyticsShipper _shipper;

    AnalyticsDelivery(AnalyticsQueue queue, AnalyticsShipper shipper)
    {
        _queue = queue;
        _shipper = shipper;
    }

    public static Uri Endpoint => new($"http://{GameSettings.AccountHost}:{GameSettings.AccountPort}/app/v1/analytics");

    /// <summary>Starts delivery when the setting AnalyticsUpload is on; null when off or when the queue cannot be kept.</summary>
    public static AnalyticsDelivery? Start(string dataFolder)
    {
        if (!GameSettings.AnalyticsUpload) return null;
        try
        {
            var queue = new AnalyticsQueue(Path.Combine(dataFolder, QueueFolder), Device.UniqueId);
            AnalyticsKit.Queue = queue;
            return new AnalyticsDelivery(queue, new AnalyticsShipper(queue, Endpoint));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or UriFormatException)
        {
            Log.Error($"Analytics delivery not started ({e.Message}); records stay in {AnalyticsKit.FileName}.");
            return null;
        }
    }

    public void Dispose()
    {
        if (ReferenceEquals(AnalyticsKit.Queue, _queue)) AnalyticsKit.Queue = null;
        _shipper.StopAsync(StopGrace).GetAwaiter().GetResult();
        _shipper.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _queue.Dispose();
    }
}
