using System.Text;
using System.Text.Json;

namespace RingClash.Game.Net;

/// <summary>
/// Targeting of one parameter, carried in the list as a parameter of its own, named after it with
/// <see cref="Suffix"/>, whose value is one JSON object:
/// {"rollout": 20, "value": "3"} gives 20 % of devices "3", or
/// {"experiment": "spin", "variants": [{"name": "A", "weight": 1, "value": "2"}, …]} (2 to 4 variants).
/// A client that knows no rules never asks for that name and reads the plain value. A device's share is
/// a stable hash of its identifier, so it keeps its variant across runs and restarts; an experiment's
/// hash uses the experiment's name, so every parameter of one experiment agrees on the variant.
/// </summary>
public sealed class ParamRule
{
    public const string Suffix = "@rules";
    public const int MinVariants = 2;
    public const int MaxVariants = 4;

    /// <summary>Shares are counted in hundredths of a percent.</summary>
    const uint Buckets = 10_000;

    readonly int _rolloutPercent;
    readonly string? _rolloutValue;
    readonly (string Name, int Weight, string Value)[] _variants = [];

    public string? Experiment { get; }

    ParamRule(int percent, string value)
    {
        _rolloutPercent = percent;
        _rolloutValue = value;
    }

    ParamRule(string experiment, (string, int, string)[] variants)
    {
        Experiment = experiment;
        _variants = variants;
    }

    /// <summary>The rule, or none with the reason when the text is not one.</summary>
    public static ParamRule? Parse(string text, out string? problem)
    {
        problem = null;
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Refuse("the rules are not a JSON object", out problem);
            var hasRollout = root.TryGetProperty("rollout", out var rollout);
            var hasExperiment = root.TryGetProperty("experiment", out var experiment);
            if (hasRollout == hasExperiment) return Refuse("the rules need either \"rollout\" or \"experiment\"", out problem);
            if (hasRollout)
            {
                if (!rollout.TryGetInt32(out var percent) || percent is < 0 or > 100) return Refuse("\"rollout\" must be a whole percentage from 0 to 100", out problem);
                if (!root.TryGetProperty("value", out var value) || value.ValueKind != JsonValueKind.String) return Refuse("a rollout needs a \"value\" text", out problem);
                return new ParamRule(percent, value.GetString()!);
            }
            if (experiment.ValueKind != JsonValueKind.String || experiment.GetString() is not { Length: > 0 } name) return Refuse("\"experiment\" must be a name", out problem);
            if (!root.TryGetProperty("variants", out var list) || list.ValueKind != JsonValueKind.Array
                || list.GetArrayLength() is < MinVariants or > MaxVariants) return Refuse($"an experiment has {MinVariants} to {MaxVariants} \"variants\"", out problem);
            var variants = new List<(string, int, string)>();
            foreach (var v in list.EnumerateArray())
            {
                if (v.ValueKind != JsonValueKind.Object
                    || !v.TryGetProperty("name", out var vName) || vName.ValueKind != JsonValueKind.String || vName.GetString() is not { Length: > 0 } variant
                    || !v.TryGetProperty("weight", out var vWeight) || !vWeight.TryGetInt32(out var weight) || weight is < 1 or > 1000
                    || !v.TryGetProperty("value", out var vValue) || vValue.ValueKind != JsonValueKind.String)
                    return Refuse("each variant needs a \"name\", a \"weight\" from 1 to 1000 and a \"value\" text", out problem);
                if (variants.Exists(x => x.Item1 == variant)) return Refuse($"variant \"{variant}\" is named twice", out problem);
                variants.Add((variant, weight, vValue.GetString()!));
            }
            return new ParamRule(name, [.. variants]);
        }
        catch (JsonException e)
        {
            return Refuse("the rules are not JSON (" + e.Message + ")", out problem);
        }
    }

    static ParamRule? Refuse(string reason, out string? problem)
    {
        problem = reason;
        return null;
    }

    /// <summary>
    /// The value for the device: a rollout's value inside its share (else none: the plain value holds),
    /// an experiment's variant by weight.
    /// </summary>
    public (string? Value, string? Variant) For(string device, string parameter)
    {
        if (Experiment is null)
        {
            return Bucket(device, parameter) < _rolloutPercent * (Buckets / 100) ? (_rolloutValue, null) : (null, null);
        }
        var total = 0L;
        foreach (var v in _variants) total += v.Weight;
        var point = Bucket(device, Experiment) * total / Buckets;
        foreach (var (name, weight, value) in _variants)
        {
            if (point < weight) return (value, name);
            point -= weight;
        }
        return (_variants[^1].Value, _variants[^1].Name);
    }

    /// <summary>FNV-1a over "device|key": the same on every run, spread evenly over 0 to 9,999.</summary>
    public static long Bucket(string device, string key)
    {
        var hash = 2166136261u;
        foreach (var b in Encoding.UTF8.GetBytes(device + "|" + key))
        {
            hash ^= b;
            hash *= 16777619u;
        }
        return hash % Buckets;
    }
}
