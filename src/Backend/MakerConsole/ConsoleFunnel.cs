/*
 * Answers the funnel query by turning two optional dates into day numbers, loading the per-level
 * totals for that range from the store, and returning them sorted with a computed fail rate. The
 * dropped count covers the same range.
 */
using System.Globalization;
using RingClash.Backend.Http;
using RingClash.Backend.Storage;

namespace RingClash.Backend.MakerConsole;

/// <param name="FailRate">Fails over finished plus failed levels, 0 when none ended.</param>
public sealed record FunnelRow(string Level, long Starts, long Finishes, long Fails, double FailRate, long Players);

public sealed record Funnel(string From, string To, IReadOnlyList<FunnelRow> Levels, long Dropped);

/// <summary>GET /console/api/funnel?from=YYYY-MM-DD&amp;to=YYYY-MM-DD: the level funnel from the analytics records (the last 30 days by default).</summary>
internal static class ConsoleFunnel
{
    public const int DefaultDays = 30;

    public static void Map(IEndpointRouteBuilder routes, ConsoleApi api)
    {
        routes.MapGet("/funnel", async (HttpRequest request, CancellationToken ct) =>
        {
            var fromText = request.Query["from"].ToString();
            var toText = request.Query["to"].ToString();
            var to = toText.Length == 0 ? api.Today : ConsoleText.Day(toText);
            // Both ends are included, hence the + 1: if to is day 100, from becomes 71, which
            // makes 30 days. An unreadable to leaves from null as well, and the check below
            // refuses it.
            var from = fromText.Length == 0 ? to - DefaultDays + 1 : ConsoleText.Day(fromText);
            if (from is null || to is null || from > to)
                return ConsoleApi.Refuse("from and to must be dates written YYYY-MM-DD, from not after to");
            var levels = await api.Store.GetFunnelAsync(from.Value, to.Value, ct);
            // Numeric order puts "2" before "10"; names with equal numbers, and those that are not
            // numbers, fall back to ordinal order.
            var rows = levels
                .OrderBy(l => LevelNumber(l.Level))
                .ThenBy(l => l.Level, StringComparer.Ordinal)
                .Select(Row)
                .ToList();
            return Answer.Ok(new Funnel(Date(from.Value), Date(to.Value), rows, await api.Store.GetDroppedAsync(from.Value, to.Value, ct)));
        });
    }

    static FunnelRow Row(FunnelLevel l)
    {
        var ended = l.Finishes + l.Fails;
        // The cast avoids integer division: 1 fail and 2 finishes give 0.3333. Starts that never
        // ended do not affect the rate.
        return new FunnelRow(l.Level, l.Starts, l.Finishes, l.Fails, ended == 0 ? 0 : Math.Round((double)l.Fails / ended, 4), l.Players);
    }

    // Level names are numbers in this game; any other name sorts after them.
    static long LevelNumber(string level) =>
        long.TryParse(level, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : long.MaxValue;

    /// <summary>
    /// Day 0 is 1970-01-01, so day 31 is written 1970-02-01.
    /// </summary>
    static string Date(long day) => DateOnly.FromDayNumber(DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber + (int)day).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
