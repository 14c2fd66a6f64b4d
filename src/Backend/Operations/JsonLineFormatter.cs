/*
 * Turns a log entry into a single line of JSON. The console logger calls Write, which unpacks the
 * entry and passes its parts to Line. Line writes the fixed members first, then the named values
 * through Value, then the exception. Line is static and keeps no state between calls, so it also
 * works without a logger.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging.Console;

namespace RingClash.Backend.Operations;

/// <summary>
/// One JSON object per log entry and line: "time" (UTC), "level", "event", "category", "message",
/// the entry's named values ("method", "route", "status", "durationMs", "client", …) and "exception"
/// with its stack trace. Only what a message names is written; no message names a secret.
/// </summary>
internal sealed class JsonLineFormatter() : ConsoleFormatter(Name)
{
    /// <summary>
    /// Hides the inherited instance property of the same name. BackendLogging selects the formatter
    /// by this text, and the base constructor registers it under the same one.
    /// </summary>
    public new const string Name = "ringclash-json";

    /// <summary>
    /// Leaves non-ASCII letters and characters such as &lt; readable, yet still escapes quotes and
    /// line breaks, so a stack trace stays on one line.
    /// </summary>
    static readonly JsonWriterOptions Writing = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// A state that is not a list of pairs casts to null and adds no named values. Scopes are not
    /// written.
    /// </summary>
    public override void Write<TState>(in LogEntry<TState> logEntry, IExternalScopeProvider? scopeProvider, TextWriter textWriter) =>
        textWriter.Write(Line(logEntry.LogLevel, logEntry.EventId, logEntry.Category, logEntry.Formatter(logEntry.State, logEntry.Exception),
            logEntry.State as IReadOnlyList<KeyValuePair<string, object?>>, logEntry.Exception));

    /// <summary>One entry as a JSON line, ending in "\n": also for the lines the program itself writes at start.</summary>
    public static string Line(LogLevel level, EventId eventId, string category, string message,
        IReadOnlyList<KeyValuePair<string, object?>>? values = null, Exception? exception = null)
    {
        using var buffer = new MemoryStream();
        // Disposing the writer flushes it, so this block must close before the buffer is read.
        using (var json = new Utf8JsonWriter(buffer, Writing))
        {
            json.WriteStartObject();
            json.WriteString("time", DateTimeOffset.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteString("level", Level(level));
            // The name wins over the number; an unnamed event with id 0 is left out.
            if (eventId.Name is { } name)
                json.WriteString("event", name);
            else if (eventId.Id != 0)
                json.WriteNumber("event", eventId.Id);
            json.WriteString("category", category);
            json.WriteString("message", message);
            // Skips the message template and names that would repeat a fixed member. "DurationMs"
            // becomes "durationMs".
            foreach (var (key, value) in values ?? [])
                if (key != "{OriginalFormat}" && key is not ("time" or "level" or "event" or "category" or "message" or "exception"))
                    Value(json, JsonNamingPolicy.CamelCase.ConvertName(key), value);
            if (exception is not null)
                json.WriteString("exception", exception.ToString());
            json.WriteEndObject();
        }
        // GetBuffer returns the whole backing array, unused tail included, so Length bounds what
        // is decoded.
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length) + "\n";
    }

    static void Value(Utf8JsonWriter json, string key, object? value)
    {
        switch (value)
        {
            case null:
                json.WriteNull(key);
                break;
            case int or long or short or byte or uint or ulong:
                json.WriteNumber(key, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            // JSON has no NaN or infinity and WriteNumber throws on them, so they fall through to
            // text. A finite 12.34567 is written as 12.346.
            case double d when double.IsFinite(d):
                json.WriteNumber(key, Math.Round(d, 3));
                break;
            case bool b:
                json.WriteBoolean(key, b);
                break;
            default:
                json.WriteString(key, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
        }
    }

    static string Level(LogLevel level) => level switch
    {
        LogLevel.Trace => "trace",
        LogLevel.Debug => "debug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        LogLevel.Critical => "critical",
        LogLevel.None => "none",
    };
}
