using RingClash.Backend.Http;
using RingClash.Backend.Storage;

namespace RingClash.Backend.MakerConsole;

public sealed record ActivityRow(string Day, long NewDevices, long Active);

public sealed record Activity(string From, string To, IReadOnlyList<ActivityRow> Days);

/// <param name="Active">Devices of the cohort active on that day.</param>
/// <param name="Share">Active over the cohort's devices, rounded to four places.</param>
public sealed record RetentionCell(long Active, double Share);

/// <param name="D1">Null while the day after the install day has not come (by the server's clock); likewise <paramref name="D7"/>, <paramref name="D30"/>.</param>
public sealed record RetentionRow(string Day, long Devices, RetentionCell? D1, RetentionCell? D7, RetentionCell? D30);

public sealed record Retention(string From, string To, string Today, IReadOnlyList<RetentionRow> Cohorts);

/// <summary>
/// Players over time, each with "format=csv" for the same table as a file:
/// GET /console/api/activity?from=YYYY-MM-DD&amp;to=YYYY-MM-DD — every day of the range with its new
/// devices and active devices; GET /console/api/retention?from=&amp;to= — each install day of the
/// range with its devices and the share of them active 1, 7 and 30 days later. Days are UTC; the
/// last 30 days by default.
/// </summary>
internal static class ConsoleActivity
{
    public const int MaxDays = 3660;

    public static void Map(IEndpointRouteBuilder routes, ConsoleApi api)
    {
        routes.MapGet("/activity", async (HttpRequest request, CancellationToken ct) =>
        {
            if (Range(api, request) is not ({ } from, { } to))
                return Refusal();
            var counted = (await api.Store.GetActivityAsync(from, to, ct)).ToDictionary(d => d.Day);
            var days = new List<ActivityRow>((int)(to - from + 1));
            for (var day = from; day <= to; day++)
            {
                var found = counted.GetValueOrDefault(day);
                days.Add(new ActivityRow(ConsoleFunnel.Date(day), found?.NewDevices ?? 0, found?.Active ?? 0));
            }
            if (ConsoleCsv.Wanted(request))
                return ConsoleCsv.File($"activity-{ConsoleFunnel.Date(from)}-{ConsoleFunnel.Date(to)}.csv", ["day", "new devices", "active players"],
                    days.Select(d => new object?[] { d.Day, d.NewDevices, d.Active }));
            return Answer.Ok(new Activity(ConsoleFunnel.Date(from), ConsoleFunnel.Date(to), days));
        });
        routes.MapGet("/retention", async (HttpRequest request, CancellationToken ct) =>
        {
            if (Range(api, request) is not ({ } from, { } to))
                return Refusal();
            var today = api.Today;
            var cohorts = (await api.Store.GetCohortsAsync(from, to, ct))
                .Where(c => c.Devices > 0)
                .Select(c => new RetentionRow(ConsoleFunnel.Date(c.InstallDay), c.Devices,
                    Cell(c, 1, c.Day1, today), Cell(c, 7, c.Day7, today), Cell(c, 30, c.Day30, today)))
                .ToList();
            if (ConsoleCsv.Wanted(request))
                return ConsoleCsv.File($"retention-{ConsoleFunnel.Date(from)}-{ConsoleFunnel.Date(to)}.csv",
                    ["install day", "devices", "D1 active", "D1 %", "D7 active", "D7 %", "D30 active", "D30 %"],
                    cohorts.Select(c => (object?[])[c.Day, c.Devices, .. CsvCells(c.D1), .. CsvCells(c.D7), .. CsvCells(c.D30)]));
            return Answer.Ok(new Retention(ConsoleFunnel.Date(from), ConsoleFunnel.Date(to), ConsoleFunnel.Date(today), cohorts));
        });
    }

    /// <summary>The query's days (<see cref="ConsoleFunnel.Days"/>), at most <see cref="MaxDays"/> of them; null otherwise.</summary>
    static (long From, long To)? Range(ConsoleApi api, HttpRequest request) =>
        ConsoleFunnel.Days(api, request) is ({ } from, { } to) && to - from < MaxDays ? (from, to) : null;

    static IResult Refusal() =>
        ConsoleApi.Refuse($"from and to must be dates written YYYY-MM-DD, from not after to, at most {MaxDays} days apart");

    // A day still to come is no figure at all: a 0 % there would read as everybody gone.
    static RetentionCell? Cell(Cohort cohort, long age, long active, long today) =>
        cohort.InstallDay + age > today ? null : new RetentionCell(active, Math.Round((double)active / cohort.Devices, 4));

    // The percentage with one decimal, as the page shows it; "not yet" for a day still to come.
    static object?[] CsvCells(RetentionCell? cell) =>
        cell is null ? ["not yet", "not yet"] : [cell.Active, Math.Round(cell.Share * 100, 1)];
}
