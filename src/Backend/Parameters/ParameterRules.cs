using System.Collections.Frozen;
using System.Text.Json.Serialization;
using RingClash.Backend.MakerConsole;

namespace RingClash.Backend.Parameters;

/// <summary>
/// How the game's client reads a parameter: as a text, a whole number, a 0/1 switch read as a number,
/// whole seconds or a Red/Blue/Black colour mix, each of the last two also as a level curve ("1:2,5:3").
/// </summary>
[JsonConverter(typeof(JsonStringEnumConverter<ParameterKind>))]
public enum ParameterKind
{
    Text,
    Number,
    Switch,
    Seconds,
    ColourMix,
}

/// <param name="DefaultValue">Its value in the parameter file written when none exists.</param>
/// <param name="Min">For seconds and colour mixes: the smallest value the game takes; smaller ones are clamped.</param>
/// <param name="Max">The largest value the game takes; larger ones are clamped.</param>
public sealed record KnownParameter(string Name, ParameterKind Kind, string DefaultValue, string Remark, int Min = 0, int Max = 0);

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
        new("RotateSeconds", ParameterKind.Seconds, "5", "the rotate phase's countdown", 2, 30),
        new("OpponentSpinSeconds", ParameterKind.Seconds, "2", "how long the opponent's ring spins in each countdown (at most the countdown)", 0, 30),
        new("DoorOpenSeconds", ParameterKind.Seconds, "5", "how long the doors stay open; the rings are judged 2 s after they open", 3, 30),
        new("PlayerBagMix", ParameterKind.ColourMix, "6/6/6", "Red/Blue/Black counts of the player's ring's bag of 18", 0, 18),
        new("OpponentBagMix", ParameterKind.ColourMix, "6/6/6", "Red/Blue/Black counts of the opponent's ring's bag of 18", 0, 18),
        new("StartTip", ParameterKind.Text, "", "the start screen's tip line (empty: the tips file's line for the level)"),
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
            else if (name.EndsWith(ParameterTargeting.Suffix, StringComparison.Ordinal))
                problems.AddRange(ParameterTargeting.Problems(name, entry.Value, entries).Select(p => $"{where}: {p}"));
        }
        return problems;
    }

    /// <summary>Why the client could not read <paramref name="value"/> as the parameter named <paramref name="name"/>; null when it can.</summary>
    public static string? ValueProblem(string name, string value) =>
        ByName.TryGetValue(name, out var known) ? ValueProblem(known, value) : null;

    static string? ValueProblem(KnownParameter known, string value) => known.Kind switch
    {
        ParameterKind.Number when !TryReadInt(value, out _) => $"is read as a whole number (32-bit, digits only), not \"{value}\"",
        ParameterKind.Switch when !TryReadInt(value, out var n) || n is not (0 or 1) => $"is a switch: 0 or 1, not \"{value}\"",
        ParameterKind.Seconds when !IsCurve(value, v => TryReadInt(v, out _)) =>
            $"is whole seconds, or a level curve such as \"1:2,5:3\" (from level 5 on, 3), not \"{value}\"",
        ParameterKind.ColourMix when !IsCurve(value, IsMix) =>
            $"is a Red/Blue/Black mix such as \"6/6/6\", or a level curve such as \"1:6/6/6,10:8/5/5\", not \"{value}\"",
        _ => null,
    };

    /// <summary>A value that holds at every level, or steps "level:value" with rising levels from 1 on.</summary>
    static bool IsCurve(string value, Func<string, bool> isStep)
    {
        if (!value.Contains(':'))
            return isStep(value);
        var last = 0;
        foreach (var part in value.Split(','))
        {
            var colon = part.IndexOf(':');
            if (colon < 0 || !TryReadInt(part[..colon], out var level) || level <= last || !isStep(part[(colon + 1)..]))
                return false;
            last = level;
        }
        return true;
    }

    static bool IsMix(string value)
    {
        var parts = value.Split('/');
        return parts.Length == 3 && parts.All(p => TryReadInt(p, out _));
    }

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
