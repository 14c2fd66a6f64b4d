using System.Text.Json;
using RingClash.Backend.Http;
using RingClash.Backend.Parameters;
using RingClash.Backend.Storage;

namespace RingClash.Backend.MakerConsole;

/// <param name="Running">The experiments of the newest lists.</param>
/// <param name="Recorded">Every experiment some device has told of, running or ended.</param>
public sealed record ExperimentOverview(IReadOnlyList<ExperimentView> Running, IReadOnlyList<string> Recorded);

public sealed record VariantDevices(string Variant, long Devices);

public sealed record VariantRow(string Variant, long Starts, long Finishes, long Fails, double FailRate, long Players);

/// <summary>The variant's fail rate minus the first variant's, with the 95 % confidence interval of that difference.</summary>
public sealed record VariantComparison(string Variant, string Against, double Difference, double Low, double High);

public sealed record VariantLevel(string Level, IReadOnlyList<VariantRow> Variants, IReadOnlyList<VariantComparison> Comparisons);

public sealed record VariantFunnel(string Experiment, string From, string To, IReadOnlyList<VariantDevices> Variants, IReadOnlyList<VariantLevel> Levels);

public sealed record ExperimentEnd(string? Experiment, string? Variant, string? Note);

/// <summary>
/// Experiments in the console: which run, the level funnel split by the variant each device recorded
/// (the game's "Experiment" event, once per device and experiment), and ending one, which makes the
/// chosen variant's value the plain value in a new version.
/// </summary>
internal static class ConsoleExperiments
{
    /// <summary>The game's analytics event naming a device's variant: params {"experiment", "variant"}.</summary>
    public const string ExperimentEvent = "Experiment";

    /// <summary>The normal quantile of a two-sided 95 % interval.</summary>
    const double Z95 = 1.959964;

    public static void Map(IEndpointRouteBuilder routes, ConsoleApi api)
    {
        routes.MapGet("/experiments", async (CancellationToken ct) =>
        {
            var running = await Running(api.Store, ct);
            var recorded = (await Variants(api.Store, null, ct)).Keys.Select(k => k.Experiment).Distinct().Order(StringComparer.Ordinal).ToList();
            return Answer.Ok(new ExperimentOverview(running, recorded));
        });
        routes.MapGet("/experiments/funnel", (HttpRequest request, CancellationToken ct) => Funnel(api, request, ct));
        routes.MapPost("/parameters/{appKey}/experiments/end", (string appKey, HttpRequest request, CancellationToken ct) => End(api, appKey, request, ct));
    }

    static async Task<List<ExperimentView>> Running(IConsoleStore store, CancellationToken ct)
    {
        var running = new List<ExperimentView>();
        foreach (var key in await store.ListParameterAppKeysAsync(ct))
        {
            if (await store.GetParametersAsync(key, ct: ct) is { } latest)
                running.AddRange(ParameterTargeting.Experiments(key, ParameterVersions.Entries(latest.EntriesJson!)));
        }
        return running;
    }

    static async Task<IResult> Funnel(ConsoleApi api, HttpRequest request, CancellationToken ct)
    {
        var experiment = request.Query["experiment"].ToString();
        if (experiment.Length == 0)
            return ConsoleApi.Refuse("name the experiment: ?experiment=NAME");
        if (ConsoleFunnel.Days(api, request) is not ({ } from, { } to))
            return ConsoleFunnel.BadDays();
        var variantOf = (await Variants(api.Store, experiment, ct)).ToDictionary(p => p.Key.Device, p => p.Value, StringComparer.Ordinal);
        // A running experiment's variants in the order the maker gave them (the first is the reference), then any others by name.
        var defined = (await Running(api.Store, ct)).Where(e => e.Experiment == experiment).SelectMany(e => e.Variants).Select(v => v.Name!);
        var order = defined.Concat(variantOf.Values.Order(StringComparer.Ordinal)).Distinct().ToList();
        // Per level and variant: starts, finishes, fails and the devices that started.
        var cells = new Dictionary<(string Level, string Variant), (long Starts, long Finishes, long Fails, long Players)>();
        foreach (var s in await api.Store.GetDeviceStagesAsync(from, to, ct))
        {
            if (!variantOf.TryGetValue(s.Device, out var variant))
                continue;
            var c = cells.GetValueOrDefault((s.Level, variant));
            cells[(s.Level, variant)] = s.Stage switch
            {
                "start" => (c.Starts + s.Count, c.Finishes, c.Fails, c.Players + 1),
                "finish" => (c.Starts, c.Finishes + s.Count, c.Fails, c.Players),
                _ => (c.Starts, c.Finishes, c.Fails + s.Count, c.Players),
            };
        }
        var levels = cells.Keys.Select(k => k.Level).Distinct()
            .OrderBy(ConsoleFunnel.LevelNumber).ThenBy(l => l, StringComparer.Ordinal)
            .Select(level =>
            {
                var rows = order.Select(v =>
                {
                    var c = cells.GetValueOrDefault((level, v));
                    return new VariantRow(v, c.Starts, c.Finishes, c.Fails, ConsoleFunnel.FailRate(c.Finishes, c.Fails), c.Players);
                }).ToList();
                return new VariantLevel(level, rows, Compare(rows));
            })
            .ToList();
        if (ConsoleCsv.Wanted(request))
            return Csv(levels);
        var devices = order.Select(v => new VariantDevices(v, variantOf.Values.Count(x => x == v))).ToList();
        return Answer.Ok(new VariantFunnel(experiment, ConsoleFunnel.Date(from), ConsoleFunnel.Date(to), devices, levels));
    }

    /// <summary>
    /// The split funnel as a file: a row per level and variant, each naming its level, and the
    /// difference against the first variant as numbers of percentage points a spreadsheet can use.
    /// </summary>
    static IResult Csv(IReadOnlyList<VariantLevel> levels) =>
        ConsoleCsv.File("experiment-funnel.csv",
            ["Level", "Variant", "Starts", "Finishes", "Fails", "Fail rate", "Players reaching it",
             "Fail rate − first variant's (points)", "95 % interval from", "95 % interval to"],
            levels.SelectMany(level => level.Variants.Select(v =>
            {
                var c = level.Comparisons.FirstOrDefault(c => c.Variant == v.Variant);
                return new object?[]
                {
                    level.Level, v.Variant, v.Starts, v.Finishes, v.Fails, ConsoleFunnel.Percent(v.FailRate), v.Players,
                    Points(c?.Difference), Points(c?.Low), Points(c?.High),
                };
            })));

    static double? Points(double? rate) => rate is { } r ? Math.Round(r * 100, 2) : null;

    /// <summary>Each later variant against the first: the difference of fail rates and its normal-approximation 95 % interval.</summary>
    internal static IReadOnlyList<VariantComparison> Compare(IReadOnlyList<VariantRow> rows)
    {
        var comparisons = new List<VariantComparison>();
        if (rows.Count == 0)
            return comparisons;
        var first = rows[0];
        var n1 = first.Finishes + first.Fails;
        foreach (var row in rows.Skip(1))
        {
            var n2 = row.Finishes + row.Fails;
            if (n1 == 0 || n2 == 0)
                continue;
            double p1 = (double)first.Fails / n1, p2 = (double)row.Fails / n2;
            var difference = p2 - p1;
            var margin = Z95 * Math.Sqrt(p1 * (1 - p1) / n1 + p2 * (1 - p2) / n2);
            comparisons.Add(new VariantComparison(row.Variant, first.Variant,
                Math.Round(difference, 4), Math.Round(difference - margin, 4), Math.Round(difference + margin, 4)));
        }
        return comparisons;
    }

    /// <summary>Each device's variant per experiment (the latest it told), of one experiment or of all.</summary>
    static async Task<Dictionary<(string Device, string Experiment), string>> Variants(IConsoleStore store, string? experiment, CancellationToken ct)
    {
        var found = new Dictionary<(string, string), string>();
        foreach (var e in await store.GetEventsAsync(ExperimentEvent, ct))
        {
            if (e.ParamsJson is null)
                continue;
            try
            {
                using var document = JsonDocument.Parse(e.ParamsJson);
                var root = document.RootElement;
                if (root.ValueKind == JsonValueKind.Object
                    && root.TryGetProperty("experiment", out var name) && name.ValueKind == JsonValueKind.String
                    && root.TryGetProperty("variant", out var variant) && variant.ValueKind == JsonValueKind.String
                    && (experiment is null || name.GetString() == experiment))
                    found[(e.Device, name.GetString()!)] = variant.GetString()!;
            }
            catch (JsonException)
            {
                // A record the game did not write; it names no variant.
            }
        }
        return found;
    }

    static async Task<IResult> End(ConsoleApi api, string appKey, HttpRequest request, CancellationToken ct)
    {
        if (!AppKey.IsValid(appKey))
            return ConsoleApi.Refuse("the app key must be 32 lower-case hexadecimal digits");
        var (body, refusal) = await ConsoleApi.ReadJson<ExperimentEnd>(request, ct);
        if (body is null)
            return refusal!;
        if (body.Experiment is not { Length: > 0 } experiment || body.Variant is not { Length: > 0 } variant)
            return ConsoleApi.Refuse("name the experiment and the variant that wins");
        if (await api.Store.GetParametersAsync(appKey, ct: ct) is not { } latest)
            return ConsoleApi.Missing($"app key {appKey} has no parameters");
        if (ParameterTargeting.End(ParameterVersions.Entries(latest.EntriesJson!), experiment, variant, out var problem) is not { } ended)
            return ConsoleApi.Refuse(problem!);
        var note = $"end experiment {experiment}: variant {variant} becomes the plain value";
        if (body.Note is { Length: > 0 } extra && ConsoleText.IsStorable(extra, 200))
            note += " — " + extra;
        var version = await api.Store.SaveParametersAsync(appKey, ParameterVersions.Serialize(ended), ConsoleAccess.Actor(request), note, null, api.NowMs, ct);
        await api.Record(request, "end experiment", $"app key {appKey}: version {version}, {experiment} ends with variant {variant}", ct);
        return Answer.Ok(new ParameterSaved(version));
    }
}
