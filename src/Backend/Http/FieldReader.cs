using System.Globalization;

namespace RingClash.Backend.Http;

/// <summary>
/// Reads and checks the fields of one request. Each reader method gives a default after a problem and
/// remembers the first problem, so a handler reads all its fields and then answers <see cref="Error"/>.
/// </summary>
internal sealed class FieldReader(FieldSet fields)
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

    /// <summary>A finite decimal number with "." as the decimal mark; an exponent is allowed.</summary>
    public double Decimal(string key)
    {
        var value = Text(key, 32);
        if (Error is not null)
            return 0;
        if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) && double.IsFinite(number))
            return number;
        Fail(AnswerCode.BadField, $"field \"{key}\" must be a decimal number with \".\" as the decimal mark (got \"{Clip(value)}\")");
        return 0;
    }

    string Fail(int code, string message)
    {
        Error ??= new FieldError(code, message);
        return "";
    }

    public static string Clip(string value) => value.Length <= 32 ? value : value[..32] + "…";
}
