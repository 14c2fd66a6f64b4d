using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace RingClash.Engine;

/// <summary>
/// Sends the records of an <see cref="AnalyticsQueue"/> to the backend on a worker of its own: a
/// POST of up to <see cref="BatchSize"/> JSON lines, repeated (with a growing pause while the server
/// is away) until the answer {"code": 0} acknowledges them. The game's frame never waits for it.
/// </summary>
public sealed class AnalyticsShipper : IAsyncDisposable
{
    public const int BatchSize = 200;
    static readonly TimeSpan FirstPause = TimeSpan.FromSeconds(1);
    static readonly TimeSpan LongestPause = TimeSpan.FromMinutes(1);

    readonly AnalyticsQueue _queue;
    readonly Uri _endpoint;
    readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };
    readonly CancellationTokenSource _stop = new();
    readonly SemaphoreSlim _wake = new(0, 1);

    // Ends a pause after a failed try when the shipper is told to stop; new records do not.
    readonly CancellationTokenSource _stopping = new();
    readonly Task _worker;
    volatile bool _draining;
    bool _away;

    public AnalyticsShipper(AnalyticsQueue queue, Uri endpoint)
    {
        _queue = queue;
        _endpoint = endpoint;
        _queue.Added += Wake;
        _worker = Task.Run(Run);
    }

    /// <summary>Records acknowledged by the server since the start.</summary>
    public long Delivered { get; private set; }

    /// <summary>Sends what waits, for at most <paramref name="grace"/>, then stops; what is left goes next time.</summary>
    public async Task StopAsync(TimeSpan grace)
    {
        _queue.Added -= Wake;
        _draining = true;
        Wake();
        await _stopping.CancelAsync();
        _stop.CancelAfter(grace);
        try
        {
            await _worker;
        }
        catch (OperationCanceledException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync(TimeSpan.Zero);
        _http.Dispose();
        _stop.Dispose();
        _stopping.Dispose();
    }

    void Wake()
    {
        try
        {
            _wake.Release();
        }
        catch (SemaphoreFullException)
        {
        }
    }

    async Task Run()
    {
        var pause = FirstPause;
        var ct = _stop.Token;
        while (!ct.IsCancellationRequested)
        {
            var batch = _queue.Peek(BatchSize);
            if (batch.Count == 0)
            {
                if (_draining) return;
                await Wait(TimeSpan.FromSeconds(30), ct);
                continue;
            }
            if (await Send(batch, ct))
            {
                _queue.Acknowledge(batch.Count);
                Delivered += batch.Count;
                pause = FirstPause;
                continue;
            }
            if (_draining) return;
            await Pause(pause);
            pause = pause * 2 < LongestPause ? pause * 2 : LongestPause;
        }
    }

    async Task Wait(TimeSpan pause, CancellationToken ct)
    {
        try
        {
            await _wake.WaitAsync(pause, ct);
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>The wait after a failed try: new records do not shorten it, or a game offline would try once per record.</summary>
    async Task Pause(TimeSpan pause)
    {
        try
        {
            await Task.Delay(pause, _stopping.Token);
        }
        catch (OperationCanceledException)
        {
        }
    }

    async Task<bool> Send(IReadOnlyList<string> batch, CancellationToken ct)
    {
        try
        {
            using var content = new StringContent(string.Join("\n", batch) + "\n", Encoding.UTF8);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/x-ndjson") { CharSet = "utf-8" };
            using var response = await _http.PostAsync(_endpoint, content, ct);
            var text = await response.Content.ReadAsStringAsync(ct);
            using var answer = JsonDocument.Parse(text);
            var accepted = response.IsSuccessStatusCode
                           && answer.RootElement.ValueKind == JsonValueKind.Object
                           && answer.RootElement.TryGetProperty("code", out var code) && code.TryGetInt32(out var value) && value == 0;
            Report(accepted ? null : $"the server answered {(int)response.StatusCode}");
            return accepted;
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or TaskCanceledException && !ct.IsCancellationRequested)
        {
            Report(e.Message);
            return false;
        }
    }

    // One line when delivery stops and one when it comes back, not one per try.
    void Report(string? problem)
    {
        if (problem is not null && !_away)
            Log.Info($"Analytics delivery to {_endpoint} paused ({problem}); {_queue.Pending} records wait on disk.");
        else if (problem is null && _away)
            Log.Info($"Analytics delivery to {_endpoint} resumed.");
        _away = problem is not null;
    }
}
