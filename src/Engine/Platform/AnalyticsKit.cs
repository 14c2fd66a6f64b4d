using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace RingClash.Engine;

/// <summary>One call that reached the analytics kit.</summary>
public sealed record AnalyticsRecord(string Call, string Name, IDictionary<string, object?>? Parameters);

/// <summary>
/// The analytics kit stand-in: initialise, level started / completed / failed, and events with an
/// optional parameter map. Each call becomes one JSON line in "analytics.jsonl" in the data folder
/// and is kept in memory (with the caller's map itself) for tests: the most recent
/// <see cref="KeptRecords"/> of them, so a long session does not grow without end. It never throws:
/// a float JSON numbers cannot carry is written as "NaN" or "Infinity", a value the writer cannot
/// take at all as its text, and a line that cannot be written is reported once until one can.
/// </summary>
public static class AnalyticsKit
{
    public const string FileName = "analytics.jsonl";

    /// <summary>How many of the latest calls are kept in memory.</summary>
    public const int KeptRecords = 100;

    static readonly object Gate = new();
    static readonly List<AnalyticsRecord> Kept = [];
    static readonly JsonSerializerOptions Json = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    static bool _fileFailing;

    public static bool Initialized { get; private set; }

    /// <summary>Where each line also goes for delivery to the backend; none by default.</summary>
    public static AnalyticsQueue? Queue { get; set; }

    public static IReadOnlyList<AnalyticsRecord> Records
    {
        get { lock (Gate) return Kept.ToArray(); }
    }

    public static void Initialize()
    {
        Initialized = true;
        Write(new AnalyticsRecord("initialize", "", null));
    }

    public static void LevelStarted(string level) => Write(new AnalyticsRecord("levelStarted", level, null));

    public static void LevelCompleted(string level) => Write(new AnalyticsRecord("levelCompleted", level, null));

    public static void LevelFailed(string level) => Write(new AnalyticsRecord("levelFailed", level, null));

    public static void LogEvent(string name, IDictionary<string, object?>? parameters = null) => Write(new AnalyticsRecord("event", name, parameters));

    static void Write(AnalyticsRecord record)
    {
        var line = new Dictionary<string, object?>
        {
            ["time"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            ["call"] = record.Call,
            ["name"] = record.Name,
        };
        if (record.Parameters is not null) line["params"] = record.Parameters;
        lock (Gate)
        {
            if (Kept.Count == KeptRecords) Kept.RemoveAt(0);
            Kept.Add(record);
            try
            {
                Directory.CreateDirectory(App.DataFolder);
                File.AppendAllText(Path.Combine(App.DataFolder, FileName), Serialize(line) + "\n", new UTF8Encoding(false));
                _fileFailing = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                if (_fileFailing) return;
                _fileFailing = true;
                Log.Error($"Analytics line not written ({e.Message}); later lines are tried, and this is said again only after one is written.");
            }
            Queue?.Add(line);
        }
    }

    /// <summary>The line as JSON; a parameter the writer refuses (a cycle, a type it cannot write) goes as its invariant text.</summary>
    static string Serialize(Dictionary<string, object?> line)
    {
        try
        {
            return JsonSerializer.Serialize(line, Json);
        }
        catch (Exception e) when (IsRefusal(e) && line.TryGetValue("params", out var given) && given is IDictionary<string, object?> parameters)
        {
            var written = new JsonObject();
            foreach (var (key, value) in parameters)
            {
                try
                {
                    written[key] = JsonSerializer.SerializeToNode(value, Json);
                }
                catch (Exception refused) when (IsRefusal(refused))
                {
                    written[key] = Convert.ToString(value, CultureInfo.InvariantCulture);
                }
            }
            line["params"] = written;
            return JsonSerializer.Serialize(line, Json);
        }
    }

    static bool IsRefusal(Exception e) => e is NotSupportedException or JsonException or InvalidOperationException or ArgumentException;

    internal static void Reset()
    {
        lock (Gate)
        {
            Kept.Clear();
            _fileFailing = false;
        }
        Initialized = false;
        Queue = null;
    }
}
