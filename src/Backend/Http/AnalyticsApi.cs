using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Threading.RateLimiting;
using Microsoft.Net.Http.Headers;
using RingClash.Backend.MakerConsole;
using RingClash.Backend.Storage;

namespace RingClash.Backend.Http;

/// <param name="Received">Lines in the batch.</param>
/// <param name="Stored">Records stored now; the others were stored before (a repeat) or refused.</param>
/// <param name="Refused">Lines that are not a record; they are acknowledged too, since sending them again would not mend them.</param>
public sealed record AnalyticsReceipt(int Received, int Stored, int Refused);

/// <summary>
/// POST /app/v1/analytics: a batch of analytics records from the game, one JSON object a line, each
/// {"id", "device", "time", "call", "name", "params"?}. Each id is stored once, so the game may send
/// a batch again until it hears the answer.
/// </summary>
/// <param name="databaseFolder">The folder the database file is in, whose disk keeps <see cref="BackendOptions.MinFreeDiskBytes"/> free; null for a database elsewhere.</param>
internal sealed partial class AnalyticsApi(IConsoleStore store, BackendOptions options, string? databaseFolder)
{
    /// <summary>Under the game's prefix: "/app/v1/analytics".</summary>
    public const string Route = "/analytics";
    public const int MaxRecords = 1000;
    public const int MaxBatchBytes = 1024 * 1024;
    const int MaxParamsBytes = 4096;
    const int UnknownDeviceRetrySeconds = 10;

    // A client address's bytes as a bucket of a day's worth in KiB, refilled over the day.
    readonly PartitionedRateLimiter<string>? _bytes = options.AnalyticsBytesPerAddressPerDay / 1024 is var kib and > 0
        ? PartitionedRateLimiter.Create<string, string>(client => RateLimitPartition.GetTokenBucketLimiter(client, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = (int)Math.Min(kib, int.MaxValue),
            TokensPerPeriod = 1,
            ReplenishmentPeriod = TimeSpan.FromDays(1) / Math.Min(kib, int.MaxValue),
            QueueLimit = 0,
        }))
        : null;

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapPost(Route, (HttpRequest r, CancellationToken ct) => Receive(r, ct)).RequireRateLimiting(RateLimits.Analytics);
        if (_bytes is { } bytes)
            routes.ServiceProvider.GetRequiredService<IHostApplicationLifetime>().ApplicationStopped.Register(bytes.Dispose);
    }

    async Task<IResult> Receive(HttpRequest request, CancellationToken ct)
    {
        if (request.ContentLength > MaxBatchBytes)
            return Answer.Fail(AnswerCode.BodyTooLarge, $"a batch holds at most {MaxBatchBytes} bytes", StatusCodes.Status413PayloadTooLarge);
        var now = options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        var rows = new List<AnalyticsRow>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int received = 0, refused = 0;
        // UTF-8 only: a body that begins like another encoding's byte-order mark is not read as that encoding.
        using var reader = new StreamReader(request.Body, new UTF8Encoding(false, throwOnInvalidBytes: false), detectEncodingFromByteOrderMarks: false);
        var read = 0L;
        while (await reader.ReadLineAsync(ct) is { } text)
        {
            var line = read == 0 && text.StartsWith('\uFEFF') ? text[1..] : text;
            read += line.Length + 1;
            if (read > MaxBatchBytes)
                return Answer.Fail(AnswerCode.BodyTooLarge, $"a batch holds at most {MaxBatchBytes} bytes", StatusCodes.Status413PayloadTooLarge);
            if (line.Length == 0)
                continue;
            if (++received > MaxRecords)
                return Answer.Fail(AnswerCode.BadBody, $"a batch holds at most {MaxRecords} records", StatusCodes.Status400BadRequest);
            if (Parse(line, now) is { } row && seen.Add(row.Id))
                rows.Add(row);
            else
                refused++;
        }
        if (_bytes is not null && ClientAddress.KeyOf(request.HttpContext, options.LimitLoopback) is { } client)
        {
            using var lease = _bytes.AttemptAcquire(client, (int)Math.Min((read + 1023) / 1024, options.AnalyticsBytesPerAddressPerDay / 1024));
            if (!lease.IsAcquired)
            {
                var wait = lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)) : 3600;
                request.HttpContext.Response.Headers[HeaderNames.RetryAfter] = wait.ToString(CultureInfo.InvariantCulture);
                return Answer.Fail(AnswerCode.RateLimited, $"your address has sent its {options.AnalyticsBytesPerAddressPerDay} bytes of analytics for today: try again in {wait} s",
                    StatusCodes.Status429TooManyRequests);
            }
        }
        // A batch's rows take a few times its bytes on disk, with their index.
        if (databaseFolder is not null && DiskSpace.FreeBytes(databaseFolder) - 4 * read < options.MinFreeDiskBytes)
            return Answer.Fail(ErrorAnswers.StorageFull("the server's disk is full; the records were not stored"));
        // Records may arrive before their device's registration has (the game queues both at start):
        // "retry later" keeps them in the game's queue rather than store records of no known device.
        foreach (var device in rows.Select(row => row.Device).Distinct(StringComparer.Ordinal))
        {
            if (!await store.DeviceRegisteredAsync(device, ct))
            {
                request.HttpContext.Response.Headers[HeaderNames.RetryAfter] = UnknownDeviceRetrySeconds.ToString(CultureInfo.InvariantCulture);
                return Answer.Fail(AnswerCode.UnknownDevice, "unknown device: retry later, once it has registered", StatusCodes.Status409Conflict);
            }
        }
        var stored = await store.StoreAnalyticsAsync(rows, ct);
        request.HttpContext.RequestServices.GetRequiredService<Operations.BackendMetrics>().AnalyticsStored(stored);
        return Answer.Ok(new AnalyticsReceipt(received, stored, refused));
    }

    static AnalyticsRow? Parse(string line, long now)
    {
        try
        {
            using var document = JsonDocument.Parse(line);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return null;
            var id = Text(root, "id", 64);
            var device = Text(root, "device", 64);
            var call = Text(root, "call", 32);
            var name = Text(root, "name", 256);
            if (id is not { Length: >= 8 } || !id.All(c => char.IsAsciiLetterOrDigit(c) || c == '-') || device is not { Length: > 0 }
                || call is not { Length: > 0 } || name is null)
                return null;
            if (!root.TryGetProperty("time", out var time) || !time.TryGetInt64(out var timeMs) || timeMs < 0)
                return null;
            string? parameters = null;
            if (root.TryGetProperty("params", out var map) && map.ValueKind != JsonValueKind.Null)
            {
                parameters = map.GetRawText();
                if (map.ValueKind != JsonValueKind.Object || parameters.Length > MaxParamsBytes || !ConsoleText.IsStorable(parameters, MaxParamsBytes))
                    return null;
            }
            var (stage, level) = LevelStage(call, name);
            return new AnalyticsRow(id, device, timeMs, call, name, parameters, stage, level, now);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Which level step a record tells of: the kit's own level calls, or the game's counted events
    /// "StartLevel3", "Level3Finish" and "Level3Fail".
    /// </summary>
    internal static (string? Stage, string? Level) LevelStage(string call, string name)
    {
        switch (call)
        {
            case "levelStarted": return ("start", name);
            case "levelCompleted": return ("finish", name);
            case "levelFailed": return ("fail", name);
            case "event" when LevelEvent().Match(name) is { Success: true } m:
                return (m.Groups[1].Success ? "start" : m.Groups[3].Value == "Finish" ? "finish" : "fail",
                        m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value);
            default: return (null, null);
        }
    }

    [GeneratedRegex(@"^(?:StartLevel([0-9]{1,9})|Level([0-9]{1,9})(Finish|Fail))$", RegexOptions.CultureInvariant)]
    private static partial Regex LevelEvent();

    static string? Text(JsonElement root, string key, int maxLength) =>
        root.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String
        && value.GetString() is { } text && ConsoleText.IsStorable(text, maxLength)
            ? text
            : null;
}
