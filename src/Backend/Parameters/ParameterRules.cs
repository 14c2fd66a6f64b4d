using System.Collections.Frozen;
using System.Text.Json.Serialization;
using RingClash.Backend.MakerConsole;

namespace RingClash.Backend.Parameters;

/// <summary>How the game's client reads a parameter: as a text, a whole number, or a 0/1 switch read as a number.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<ParameterKind>))]
public enum ParameterKind
{
    Text,
    Number,
    Switch,
}

/// <param name="DefaultValue">Its value in the parameter file written when none exists.</param>
public sealed record KnownParameter(string Name, ParameterKind Kind, string DefaultValue, string Remark);

/// <summary>
/// What a parameter list must be for the client to read it: names that are not empty and appear once
/// (the client takes the first of two), texts it can store, and for the names it reads as numbers a
/// 32-bit decimal integer as its reader takes it (blanks around, one sign, digits only).
/// </summary>
public static class ParameterRules
{
    public const int MaxNameLength = 64;
    public const int MaxValueLength = 1024;
    public const int MaxEntries = 200;

    public static IReadOnlyList<KnownParameter> Known { get; } =
    [
        new("ZYVersion", ParameterKind.Text, "1.0", "version of the parameter set"),
        new("ZYIrate", ParameterKind.Switch, "1", "1 shows the rating prompt"),
        new("ZYBug", ParameterKind.Switch, "0", "1 shows the bug report entry"),
        new("ZYAdgame", ParameterKind.Switch, "0", "1 advertises the other game"),
        new("Inter_VexelAds", ParameterKind.Number, "1", "interstitial network weight"),
        new("Inter_Admob", ParameterKind.Number, "1", "interstitial network weight"),
        new("Inter_Vungle", ParameterKind.Number, "0", "interstitial network weight"),
        new("Inter_Facebook", ParameterKind.Number, "0", "interstitial network weight"),
        new("Video_VexelAds", ParameterKind.Number, "1", "rewarded video network weight"),
        new("Video_Vungle", ParameterKind.Number, "0", "rewarded video network weight"),
        new("Video_Facebook", ParameterKind.Number, "0", "rewarded video network weight"),
        new("ShowBanner", ParameterKind.Switch, "1", "1 shows the banner"),
        new("InterCount", ParameterKind.Number, "3", "levels between two interstitials"),
        new("MiniProgram", ParameterKind.Switch, "0", "1 enables the mini program entry"),
        new("VerifyMode", ParameterKind.Switch, "0", "1 while the store reviews the build"),
    ];

    static readonly FrozenDictionary<string, KnownParameter> ByName = Known.ToFrozenDictionary(p => p.Name, StringComparer.Ordinal);

    /// <summary>Every problem of the list, one sentence each; empty when the client can read it all.</summary>
    public static IReadOnlyList<string> Problems(IReadOnlyList<ParameterEntry?>? entries)
    {
        if (entries is null)
            return ["the list of parameters is missing"];
        var problems = new List<string>();
        if (entries.Count > MaxEntries)
            problems.Add($"a list holds at most {MaxEntries} parameters");
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            var where = $"parameter {i + 1}";
            if (entry?.Name is not { } name || entry.Value is null)
            {
                problems.Add($"{where} needs a name and a value, both texts");
                continue;
            }
            if (name.Trim().Length == 0 || !ConsoleText.IsStorable(name, MaxNameLength) || name.Any(char.IsControl))
                problems.Add($"{where}: the name must be 1 to {MaxNameLength} characters without control characters");
            else if (!names.Add(name))
                problems.Add($"{where}: \"{name}\" is named twice; the client would only read the first");
            if (!ConsoleText.IsStorable(entry.Value, MaxValueLength) || !ConsoleText.IsStorable(entry.Remark ?? "", MaxValueLength))
                problems.Add($"{where}: the value and remark must be texts of at most {MaxValueLength} characters without NUL or broken characters");
            else if (ByName.TryGetValue(name, out var known) && ValueProblem(known, entry.Value) is { } problem)
                problems.Add($"{where}: {name} {problem}");
        }
        return problems;
    }

    static string? ValueProblem(KnownParameter known, string value) => known.Kind switch
    {
        ParameterKind.Number when !TryReadInt(value, out _) => $"is read as a whole number (32-bit, digits only), not \"{value}\"",
        ParameterKind.Switch when !TryReadInt(value, out var n) || n is not (0 or 1) => $"is a switch: 0 or 1, not \"{value}\"",
        _ => null,
    };

    /// <summary>The client's reading of a number: blanks around, one optional sign, decimal digits, within 32 bits.</summary>
    public static bool TryReadInt(string text, out int number)
    {
        number = 0;
        var s = text.AsSpan().Trim();
        var negative = false;
        if (s.Length > 0 && s[0] is '+' or '-')
        {
            negative = s[0] == '-';
            s = s[1..];
        }
        if (s.Length == 0)
            return false;
        long magnitude = 0;
        foreach (var c in s)
        {
            if (!char.IsAsciiDigit(c))
                return false;
            magnitude = magnitude * 10 + (c - '0');
            if (magnitude > 1L + int.MaxValue)
                return false;
        }
        var result = negative ? -magnitude : magnitude;
        if (result > int.MaxValue)
            return false;
        number = (int)result;
        return true;
    }
}
