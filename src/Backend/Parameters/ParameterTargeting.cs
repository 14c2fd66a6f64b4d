using System.Text.Json;

namespace RingClash.Backend.Parameters;

/// <summary>One variant of an experiment: its name, its weight among the variants and the value it gives.</summary>
public sealed record RuleVariant(string? Name, int Weight, string? Value);

/// <summary>
/// The rules of one parameter as the list carries them: the value of a parameter named after it with
/// "@rules", either {"rollout": percent, "value": text} or {"experiment": name, "variants": [...]}.
/// </summary>
public sealed record ParameterRuleText(int? Rollout, string? Value, string? Experiment, List<RuleVariant?>? Variants);

/// <param name="Parameter">The parameter whose value the experiment chooses.</param>
public sealed record ExperimentView(string AppKey, string Parameter, string Experiment, IReadOnlyList<RuleVariant> Variants);

/// <summary>
/// Targeting rides inside the parameter list without changing its shape: a client that knows no rules
/// never asks for a "…@rules" name and reads the plain value; one that does picks its value by a
/// stable hash of its device identifier. The backend only checks the rules and ends experiments.
/// </summary>
public static class ParameterTargeting
{
    public const string Suffix = "@rules";
    public const int MinVariants = 2;
    public const int MaxVariants = 4;

    // Member names as the client reads them: exactly, in lower case.
    static readonly JsonSerializerOptions RuleJson = new(JsonSerializerDefaults.Web) { PropertyNameCaseInsensitive = false };

    /// <summary>The rules of a "…@rules" value, or null when it is not one.</summary>
    public static ParameterRuleText? Read(string value)
    {
        try
        {
            return JsonSerializer.Deserialize<ParameterRuleText>(value, RuleJson);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Every problem of the rules entry <paramref name="name"/> within its list.</summary>
    public static IEnumerable<string> Problems(string name, string value, IReadOnlyList<ParameterEntry?> list)
    {
        var parameter = name[..^Suffix.Length];
        if (!list.Any(e => e?.Name == parameter))
            yield return $"{name} needs the parameter {parameter} itself in the list: its value is what clients without rules read";
        var rules = Read(value);
        if (rules is null)
        {
            yield return $"{name} must be a JSON object: {{\"rollout\": 20, \"value\": \"3\"}} or {{\"experiment\": \"name\", \"variants\": [{{\"name\": \"A\", \"weight\": 1, \"value\": \"2\"}}, …]}}";
            yield break;
        }
        if ((rules.Rollout is null) == (rules.Experiment is null))
        {
            yield return $"{name} needs either \"rollout\" or \"experiment\"";
            yield break;
        }
        if (rules.Rollout is { } percent)
        {
            if (percent is < 0 or > 100)
                yield return $"{name}: \"rollout\" is a percentage from 0 to 100";
            if (rules.Value is null)
                yield return $"{name}: a rollout needs a \"value\" text";
            else if (ParameterRules.ValueProblem(parameter, rules.Value) is { } problem)
                yield return $"{name}: the rollout's value {problem}";
            yield break;
        }
        if (rules.Experiment!.Trim().Length == 0)
            yield return $"{name}: \"experiment\" needs a name";
        var variants = rules.Variants ?? [];
        if (variants.Count is < MinVariants or > MaxVariants)
            yield return $"{name}: an experiment has {MinVariants} to {MaxVariants} variants";
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var v in variants)
        {
            if (v?.Name is not { Length: > 0 } variant || v.Value is null || v.Weight is < 1 or > 1000)
            {
                yield return $"{name}: each variant needs a \"name\", a \"weight\" from 1 to 1000 and a \"value\" text";
                continue;
            }
            if (!names.Add(variant))
                yield return $"{name}: variant \"{variant}\" is named twice";
            if (ParameterRules.ValueProblem(parameter, v.Value) is { } problem)
                yield return $"{name}: variant {variant}'s value {problem}";
        }
    }

    /// <summary>The experiments of an app key's list, one per parameter that runs one.</summary>
    public static IEnumerable<ExperimentView> Experiments(string appKey, IReadOnlyList<ParameterEntry> list)
    {
        foreach (var entry in list)
        {
            if (!entry.Name.EndsWith(Suffix, StringComparison.Ordinal) || Read(entry.Value) is not { Experiment: { } experiment, Variants: { } variants })
                continue;
            yield return new ExperimentView(appKey, entry.Name[..^Suffix.Length], experiment, [.. variants.OfType<RuleVariant>()]);
        }
    }

    /// <summary>
    /// The list after the experiment: each parameter it chose gets the variant's value as its plain
    /// value and loses its rules. Null when the list runs no such experiment or it has no such variant.
    /// </summary>
    public static IReadOnlyList<ParameterEntry>? End(IReadOnlyList<ParameterEntry> list, string experiment, string variant, out string? problem)
    {
        problem = null;
        var chosen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var e in Experiments("", list).Where(e => e.Experiment == experiment))
        {
            if (e.Variants.FirstOrDefault(v => v.Name == variant) is not { Value: { } value })
            {
                problem = $"experiment \"{experiment}\" has no variant \"{variant}\" for {e.Parameter}";
                return null;
            }
            chosen[e.Parameter] = value;
        }
        if (chosen.Count == 0)
        {
            problem = $"no parameter runs experiment \"{experiment}\"";
            return null;
        }
        return [.. list
            .Where(e => !(e.Name.EndsWith(Suffix, StringComparison.Ordinal) && chosen.ContainsKey(e.Name[..^Suffix.Length])))
            .Select(e => chosen.TryGetValue(e.Name, out var value) ? e with { Value = value } : e)];
    }
}
