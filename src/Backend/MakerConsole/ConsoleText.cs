using System.Globalization;

namespace RingClash.Backend.MakerConsole;

/// <summary>Checks on texts from outside that both stores can keep and the game's client can read back.</summary>
internal static class ConsoleText
{
    /// <summary>
    /// True for well-formed UTF-16 without U+0000 (PostgreSQL text cannot hold it) of at most
    /// <paramref name="maxLength"/> characters.
    /// </summary>
    public static bool IsStorable(string text, int maxLength)
    {
        if (text.Length > maxLength || text.Contains('\0'))
            return false;
        return IsWellFormed(text);
    }

    static bool IsWellFormed(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                i++;
            else if (char.IsSurrogate(text[i]))
                return false;
        }
        return true;
    }

    /// <summary>A "YYYY-MM-DD" date as a UTC day number (days since 1970); null when absent or malformed.</summary>
    public static long? Day(string? text) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)
            ? date.DayNumber - DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber
            : null;
}
