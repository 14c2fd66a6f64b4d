using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using RingClash.Backend.Http;

namespace RingClash.Backend;

/// <summary>
/// The overload check: many connections that trickle their headers, then a burst of clients each
/// sending one device registration as the game does, then probes until service is back. Sends only
/// to loopback and is bounded in count and in time.
/// </summary>
internal static class Flood
{
    public const int MaxClients = 20_000;

    /// <summary>The longest hold of the slow connections and the longest answer time asked for.</summary>
    public const double MaxHoldSeconds = 60;

    /// <summary>The slow connections send one more header line this often.</summary>
    static readonly TimeSpan TrickleEvery = TimeSpan.FromSeconds(2);

    /// <summary>The whole run is cancelled after this, whatever the server does (the longest hold and answers fit well inside).</summary>
    public static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(4);

    /// <param name="Target">The account port on a loopback address.</param>
    /// <param name="AnswerWithin">Every burst request must be answered, success or "busy", within this.</param>
    /// <param name="Hold">The slow connections keep trickling at least this long, to see whether the server cuts them off.</param>
    public sealed record Settings(IPEndPoint Target, int Slow, int Burst, TimeSpan AnswerWithin, TimeSpan Hold);

    /// <summary>Failed: an answer that is neither success nor busy; Dropped: the connection ended without an answer.</summary>
    public enum Outcome { Ok, Busy, Limited, Failed, Dropped, Unanswered }

    /// <param name="SlowCutOff">Slow connections the server closed while they were held.</param>
    /// <param name="Recovery">From the end of the flood to the first of ten probes in a row that all succeed.</param>
    public sealed record Result(
        int Slow, int SlowCutOff, TimeSpan SlowestCutOff, IReadOnlyDictionary<Outcome, int> Burst, TimeSpan SlowestAnswer,
        TimeSpan Recovery, bool Recovered, TimeSpan AnswerWithin)
    {
        public int Count(Outcome outcome) => Burst.GetValueOrDefault(outcome);

        /// <summary>Every burst request answered (success, busy or rate-limited) in time, and service back within a second.</summary>
        public bool Passed =>
            Count(Outcome.Failed) + Count(Outcome.Dropped) + Count(Outcome.Unanswered) == 0 && SlowestAnswer <= AnswerWithin && Recovered && Recovery <= TimeSpan.FromSeconds(1);

        public string Summary() =>
            $"slow connections {Slow} (closed by the server: {SlowCutOff}, the last after {SlowestCutOff.TotalSeconds:0.0} s); " +
            $"burst {Burst.Values.Sum()}: ok {Count(Outcome.Ok)}, busy {Count(Outcome.Busy)}, rate-limited {Count(Outcome.Limited)}, " +
            $"failed {Count(Outcome.Failed)}, dropped {Count(Outcome.Dropped)}, unanswered {Count(Outcome.Unanswered)}; slowest answer {SlowestAnswer.TotalSeconds:0.00} s; " +
            (Recovered ? $"full service {Recovery.TotalMilliseconds:0} ms after the flood" : "service did not come back") +
            $" — {(Passed ? "passed" : "FAILED")}";
    }

    public static bool IsLoopback(IPEndPoint target) => IPAddress.IsLoopback(target.Address);

    public static async Task<Result> RunAsync(Settings settings, CancellationToken ct = default)
    {
        if (!IsLoopback(settings.Target))
            throw new ArgumentException("The flood sends only to a loopback address.", nameof(settings));
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)settings.Slow, (uint)MaxClients, nameof(settings.Slow));
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)settings.Burst, (uint)MaxClients, nameof(settings.Burst));
        ArgumentOutOfRangeException.ThrowIfGreaterThan(settings.Hold, TimeSpan.FromSeconds(MaxHoldSeconds), nameof(settings.Hold));
        ArgumentOutOfRangeException.ThrowIfGreaterThan(settings.AnswerWithin, TimeSpan.FromSeconds(MaxHoldSeconds), nameof(settings.AnswerWithin));
        using var run = CancellationTokenSource.CreateLinkedTokenSource(ct);
        run.CancelAfter(RunLimit);
        using var endSlow = CancellationTokenSource.CreateLinkedTokenSource(run.Token);

        var started = Stopwatch.StartNew();
        var slow = Enumerable.Range(0, settings.Slow).Select(_ => Trickle(settings.Target, endSlow.Token)).ToArray();
        // Let the slow connections take their places before the burst arrives.
        await Task.Delay(TimeSpan.FromMilliseconds(200 + settings.Slow / 20), run.Token);

        var deadline = settings.AnswerWithin * 2;
        var burst = await Task.WhenAll(Enumerable.Range(0, settings.Burst)
            .Select(i => Send(settings.Target, "flood-" + i, deadline, run.Token)));
        if (settings.Hold > started.Elapsed)
            await Task.Delay(settings.Hold - started.Elapsed, run.Token);
        await endSlow.CancelAsync();
        var cutOff = (await Task.WhenAll(slow)).Where(t => t is not null).Select(t => t!.Value).ToArray();

        var (recovered, recovery) = await Recover(settings.Target, run.Token);
        return new Result(
            settings.Slow, cutOff.Length, cutOff.DefaultIfEmpty().Max(),
            burst.GroupBy(b => b.Outcome).ToDictionary(g => g.Key, g => g.Count()),
            burst.Select(b => b.Took).DefaultIfEmpty().Max(), recovery, recovered, settings.AnswerWithin);
    }

    /// <summary>A request that never finishes its headers; gives how long the server kept it, or null if it never closed it.</summary>
    static async Task<TimeSpan?> Trickle(IPEndPoint target, CancellationToken end)
    {
        var clock = Stopwatch.StartNew();
        using var tcp = new TcpClient(target.AddressFamily);
        try
        {
            await tcp.ConnectAsync(target, end);
            var stream = tcp.GetStream();
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"POST /app/v1/mobile/register HTTP/1.1\r\nHost: {target}\r\n"), end);
            var closed = stream.ReadAsync(new byte[4096], end).AsTask();
            for (var line = 0; !end.IsCancellationRequested; line++)
            {
                if (await Task.WhenAny(closed, Task.Delay(TrickleEvery, end)) == closed)
                    return end.IsCancellationRequested ? null : clock.Elapsed;
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"X-Trickle-{line}: 1\r\n"), end);
            }
        }
        catch (OperationCanceledException) when (end.IsCancellationRequested)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or SocketException)
        {
            return clock.Elapsed;
        }
        return null;
    }

    /// <summary>One device registration the way the game client sends it: HTTP/1.0, a raw form body.</summary>
    static async Task<(Outcome Outcome, TimeSpan Took)> Send(IPEndPoint target, string imei, TimeSpan deadline, CancellationToken ct)
    {
        var clock = Stopwatch.StartNew();
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(deadline);
        var body = Encoding.UTF8.GetBytes($"imei={imei}&androidId={imei}&address={imei}&mobileType=android&gameCode=1000000001");
        var request = Encoding.ASCII.GetBytes(
            $"POST /app/v1/mobile/register HTTP/1.0\r\nHost: {target}\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: {body.Length}\r\n\r\n");
        try
        {
            using var tcp = new TcpClient(target.AddressFamily);
            await tcp.ConnectAsync(target, timeout.Token);
            var stream = tcp.GetStream();
            await stream.WriteAsync(request.Concat(body).ToArray(), timeout.Token);
            using var received = new MemoryStream();
            await stream.CopyToAsync(received, timeout.Token);
            return (Classify(received.ToArray()), clock.Elapsed);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            return (Outcome.Unanswered, clock.Elapsed);
        }
        catch (Exception e) when (e is IOException or SocketException)
        {
            return (Outcome.Dropped, clock.Elapsed);
        }
    }

    static Outcome Classify(byte[] response)
    {
        var split = response.AsSpan().IndexOf("\r\n\r\n"u8);
        if (split < 0)
            return Outcome.Dropped;
        var head = Encoding.ASCII.GetString(response, 0, split);
        try
        {
            using var json = JsonDocument.Parse(response.AsMemory(split + 4));
            var code = json.RootElement.GetProperty("code").GetInt32();
            return (head.Split(' ') is [_, var status, ..] ? status : "", code) switch
            {
                ("200", AnswerCode.Ok) => Outcome.Ok,
                ("503", AnswerCode.Busy) when head.Contains("\r\nRetry-After: ", StringComparison.OrdinalIgnoreCase) => Outcome.Busy,
                ("429", AnswerCode.RateLimited) when head.Contains("\r\nRetry-After: ", StringComparison.OrdinalIgnoreCase) => Outcome.Limited,
                _ => Outcome.Failed,
            };
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return Outcome.Failed;
        }
    }

    /// <summary>Probes one after another until ten in a row succeed; gives the time to the first of them.</summary>
    static async Task<(bool Recovered, TimeSpan Took)> Recover(IPEndPoint target, CancellationToken ct)
    {
        var clock = Stopwatch.StartNew();
        var streakStart = TimeSpan.Zero;
        var streak = 0;
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            var started = clock.Elapsed;
            var (outcome, _) = await Send(target, "probe-" + BackendIds.New(), TimeSpan.FromSeconds(2), ct);
            if (outcome != Outcome.Ok)
            {
                streak = 0;
                await Task.Delay(20, ct);
                continue;
            }
            if (streak++ == 0)
                streakStart = started;
            if (streak == 10)
                return (true, streakStart);
        }
        return (false, clock.Elapsed);
    }
}
