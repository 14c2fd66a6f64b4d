using System.Globalization;
using System.Text.RegularExpressions;

namespace RingClash.Backend.Http;

/// <summary>
/// Reads and checks the fields of one request. Each reader method gives a default after a problem and
/// remembers the first problem, so a handler reads all its fields and then answers <see cref="Error"/>.
/// </summary>
internal sealed partial class FieldReader(FieldSet fields)
{
    public const int NameLength = 64;
    public const int AddressLength = 1024;

    public FieldError? Error { get; private set; }

    /// <summary>A required text; empty is refused unless <paramref name="allowEmpty"/>.</summary>
    public string Text(string key, int maxLength = NameLength, bool allowEmpty = false)
    {
        if (!fields.TryGet(key, out var value))
            return Fail(AnswerCode.MissingField, $"missing field \"{key}\"");
        if (value.Length == 0 && !allowEmpty)
            return Fail(AnswerCode.MissingField, $"field \"{key}\" is empty");
        if (value.Length > maxLength)
            return Fail(AnswerCode.BadField, $"field \"{key}\" is longer than {maxLength} characters");
        // PostgreSQL text cannot hold U+0000, and no client text needs it.
        if (value.Contains('\0'))
            return Fail(AnswerCode.BadField, $"field \"{key}\" contains a NUL character");
        return value;
    }

    /// <summary>A text that may be absent (then empty).</summary>
    public string OptionalText(string key, int maxLength = NameLength) =>
        fields.Has(key) ? Text(key, maxLength, allowEmpty: true) : "";

    /// <summary>The game's numeric store id.</summary>
    public string GameCode()
    {
        var value = Text("gameCode", 20);
        if (Error is null && !value.All(char.IsAsciiDigit))
            return Fail(AnswerCode.BadField, $"field \"gameCode\" must be decimal digits (got \"{Clip(value)}\")");
        return value;
    }

    public int Int32(string key)
    {
        var value = Text(key, 16);
        if (Error is not null)
            return 0;
        if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
            return number;
        Fail(AnswerCode.BadField, $"field \"{key}\" must be a whole number (got \"{Clip(value)}\")");
        return 0;
    }

    /// <summary>
    /// A finite number written the way the game writes a float (general format, invariant culture):
    /// "1234", "-0.5", "1.234568E+07". No sign "+", no blanks, no leading zeros, no other exponent form.
    /// </summary>
    public double Decimal(string key)
    {
        var value = Text(key, 32);
        if (Error is not null)
            return 0;
        if (ClientNumber().IsMatch(value)
            && double.TryParse(value, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
                CultureInfo.InvariantCulture, out var number)
            && double.IsFinite(number))
            return number;
        Fail(AnswerCode.BadField,
            $"field \"{key}\" must be a decimal number as the game writes it, with \".\" as the decimal mark, e.g. 1234.5 or 1.234568E+07 (got \"{Clip(value)}\")");
        return 0;
    }

    string Fail(int code, string message)
    {
        Error ??= new FieldError(code, message);
        return "";
    }

    [GeneratedRegex(@"^-?(0|[1-9][0-9]*)(\.[0-9]+)?(E[+-][0-9]{2})?\z")]
    private static partial Regex ClientNumber();

    public static string Clip(string value) => value.Length <= 32 ? value : value[..32] + "…";
}
