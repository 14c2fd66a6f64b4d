using System.Globalization;
using RingClash.Backend.Http;
using RingClash.Backend.Storage;

namespace RingClash.Backend.MakerConsole;

/// <param name="FailRate">Fails over finished plus failed levels, 0 when none ended.</param>
public sealed record FunnelRow(string Level, long Starts, long Finishes, long Fails, double FailRate, long Players);

/// <param name="Total">Levels in the days; <paramref name="Levels"/> is the page of them from <paramref name="Offset"/> on.</param>
public sealed record Funnel(string From, string To, IReadOnlyList<FunnelRow> Levels, long Dropped, int Offset, int Total);

/// <summary>
/// GET /console/api/funnel?from=YYYY-MM-DD&amp;to=YYYY-MM-DD&amp;offset=N&amp;limit=N: the level funnel
/// from the analytics records (the last 30 days by default), a page of levels in their number order.
/// </summary>
internal static class ConsoleFunnel
{
    public const int DefaultDays = 30;
    public const int DefaultPageSize = 50;

    public static void Map(IEndpointRouteBuilder routes, ConsoleApi api)
    {
        routes.MapGet("/funnel", async (HttpRequest request, CancellationToken ct) =>
        {
            if (Days(api, request) is not ({ } from, { } to))
                return BadDays();
            if (!ConsoleApi.TryQueryNumber(request, "offset", 0, 0, int.MaxValue, out var offset)
                || !ConsoleApi.TryQueryNumber(request, "limit", DefaultPageSize, 1, ConsoleApi.MaxPageSize, out var limit))
                return ConsoleApi.Refuse($"offset must be 0 or more and limit from 1 to {ConsoleApi.MaxPageSize}");
            var levels = (await api.Store.GetFunnelAsync(from, to, ct))
                .OrderBy(l => LevelNumber(l.Level))
                .ThenBy(l => l.Level, StringComparer.Ordinal)
                .Select(l => new FunnelRow(l.Level, l.Starts, l.Finishes, l.Fails, FailRate(l.Finishes, l.Fails), l.Players))
                .ToList();
            // The download has every level of the days, not only the page.
            if (ConsoleCsv.Wanted(request))
                return ConsoleCsv.File($"funnel-{Date(from)}-{Date(to)}.csv", ["Level", "Starts", "Finishes", "Fails", "Fail rate", "Players reaching it"],
                    levels.Select(l => new object?[] { l.Level, l.Starts, l.Finishes, l.Fails, Percent(l.FailRate), l.Players }));
            var rows = levels.Skip((int)offset).Take((int)limit).ToList();
            return Answer.Ok(new Funnel(Date(from), Date(to), rows, await api.Store.GetDroppedAsync(from, to, ct), (int)offset, levels.Count));
        });
        routes.MapPost("/analytics/purge", (HttpRequest r, CancellationToken ct) => Purge(api, r, ct));
    }

    /// <summary>The body of POST /console/api/analytics/purge: the UTC days whose records go, YYYY-MM-DD, inclusive.</summary>
    public sealed record PurgeRequest(string? From, string? To);

    public sealed record Purged(string From, string To, long Deleted);

    static async Task<IResult> Purge(ConsoleApi api, HttpRequest request, CancellationToken ct)
    {
        var (body, refusal) = await ConsoleApi.ReadJson<PurgeRequest>(request, ct);
        if (body is null)
            return refusal!;
        var from = body.From is { } fromText ? ConsoleText.Day(fromText) : null;
        var to = body.To is { } toText ? ConsoleText.Day(toText) : null;
        if (from is null || to is null || from > to)
            return ConsoleApi.Refuse("from and to must be dates written YYYY-MM-DD, from not after to");
        var deleted = await api.Store.DeleteAnalyticsAsync(from.Value, to.Value,
            api.Audit(request, "purge analytics", $"{Date(from.Value)} to {Date(to.Value)}"), ct);
        return Answer.Ok(new Purged(Date(from.Value), Date(to.Value), deleted));
    }

    /// <summary>The days of the query's from and to (the last 30 days by default); null when they are not dates in order.</summary>
    internal static (long From, long To)? Days(ConsoleApi api, HttpRequest request)
    {
        var fromText = request.Query["from"].ToString();
        var toText = request.Query["to"].ToString();
        var to = toText.Length == 0 ? api.Today : ConsoleText.Day(toText);
        var from = fromText.Length == 0 ? to - DefaultDays + 1 : ConsoleText.Day(fromText);
        return from is null || to is null || from > to ? null : (from.Value, to.Value);
    }

    internal static IResult BadDays() => ConsoleApi.Refuse("from and to must be dates written YYYY-MM-DD, from not after to");

    /// <summary>Fails over finished plus failed levels, 0 when none ended.</summary>
    internal static double FailRate(long finishes, long fails)
    {
        var ended = finishes + fails;
        return ended == 0 ? 0 : Math.Round((double)fails / ended, 4);
    }

    /// <summary>A rate as the page shows it: "33.3 %".</summary>
    internal static string Percent(double rate) => (rate * 100).ToString("0.0", CultureInfo.InvariantCulture) + " %";

    // Level names are numbers in this game; any other name sorts after them.
    internal static long LevelNumber(string level) =>
        long.TryParse(level, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : long.MaxValue;

    internal static string Date(long day) => DateOnly.FromDayNumber(DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber + (int)day).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
