using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace RingClash.Engine;

/// <summary>
/// The preferences store: whole numbers, floats and texts by key, kept in one file in the data
/// folder. Values live in memory until <see cref="Flush"/>, which writes a temporary file, syncs
/// it to disk and renames it over the old one, so a crash never leaves a half-written store.
/// A store file that cannot be read is set aside under a new name and the store starts empty;
/// a flush that fails is logged and the values stay in memory for the next one.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";

    // The file's writer and reader agree on these spellings of the floats JSON numbers cannot carry.
    const string NaN = "NaN", Infinity = "Infinity", MinusInfinity = "-Infinity";

    static readonly object Gate = new();
    static readonly JsonSerializerOptions Written = new() { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false };
    static readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);
    static string? _folder;
    static bool _dirty;

    /// <summary>The store's file; the store opens itself in <see cref="App.DataFolder"/> on first use.</summary>
    public static string FilePath
    {
        get
        {
            lock (Gate)
            {
                EnsureOpen();
                return Path.Combine(_folder!, FileName);
            }
        }
    }

    /// <summary>Opens the store kept in <paramref name="folder"/>, dropping whatever was in memory.</summary>
    public static void Open(string folder)
    {
        lock (Gate)
        {
            _folder = Path.GetFullPath(folder);
            Values.Clear();
            _dirty = false;
            Load();
        }
    }

    public static bool Has(string key)
    {
        lock (Gate)
        {
            EnsureOpen();
            return Values.ContainsKey(key);
        }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate)
        {
            EnsureOpen();
            return Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
        }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate)
        {
            EnsureOpen();
            return Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate)
        {
            EnsureOpen();
            return Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
        }
    }

    public static void SetInt(string key, int value) => Set(key, value);

    public static void SetFloat(string key, float value) => Set(key, value);

    /// <summary>Stores the text; a lone surrogate, which no UTF-8 file can hold, is stored as U+FFFD, as it reads back.</summary>
    public static void SetString(string key, string value) => Set(key, WellFormed(value ?? ""));

    public static void Delete(string key)
    {
        lock (Gate)
        {
            EnsureOpen();
            if (Values.Remove(key)) _dirty = true;
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            EnsureOpen();
            if (Values.Count > 0) _dirty = true;
            Values.Clear();
        }
    }

    /// <summary>
    /// Writes the store to disk if anything changed since the last flush. False when it could not
    /// (an error line says why); the old file stands and the values wait in memory for the next flush.
    /// </summary>
    public static bool Flush()
    {
        lock (Gate)
        {
            EnsureOpen();
            if (!_dirty) return true;
            var path = Path.Combine(_folder!, FileName);
            try
            {
                Directory.CreateDirectory(_folder!);
                AtomicFile.Write(path, Serialize());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Log.Error($"Preferences not saved to '{path}' ({e.Message}); the values are kept in memory and the next flush tries again.");
                return false;
            }
            _dirty = false;
            return true;
        }
    }

    static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureOpen();
            if (Values.TryGetValue(key, out var old) && old.Equals(value)) return;
            Values[key] = value;
            _dirty = true;
        }
    }

    static void EnsureOpen()
    {
        if (_folder is not null) return;
        _folder = App.DataFolder;
        Load();
    }

    static void Load()
    {
        var path = Path.Combine(_folder!, FileName);
        // A temporary file left by a crash mid-flush is never trusted: the renamed file is the store.
        var temp = AtomicFile.TempPath(path);
        if (File.Exists(temp)) AtomicFile.TryDelete(temp);
        if (!File.Exists(path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path, Encoding.UTF8), documentOptions: Strict) as JsonObject
                ?? throw new JsonException("the file does not hold a JSON object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject entry || entry["type"] is not JsonValue type || entry["value"] is not JsonValue value)
                    throw new JsonException($"entry '{key}' is not a typed value");
                Values[key] = type.GetValue<string>() switch
                {
                    "int" => value.GetValue<int>(),
                    "float" => ReadFloat(value),
                    "text" => value.GetValue<string>(),
                    var other => throw new JsonException($"entry '{key}' has the unknown type '{other}'"),
                };
            }
        }
        catch (Exception e)
        {
            // Whatever is wrong with the file, the game must start: it is set aside, never retried.
            Values.Clear();
            var aside = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
            try
            {
                File.Move(path, aside);
                Log.Error($"Preferences file '{path}' could not be read ({e.Message}); set aside as '{aside}', starting with an empty store.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Preferences file '{path}' could not be read ({e.Message}) nor set aside ({moveError.Message}); starting with an empty store.");
            }
        }
    }

    static byte[] Serialize()
    {
        var root = new JsonObject();
        foreach (var (key, value) in Values)
        {
            root[key] = value switch
            {
                int i => new JsonObject { ["type"] = "int", ["value"] = i },
                float f => new JsonObject { ["type"] = "float", ["value"] = float.IsFinite(f) ? JsonValue.Create(f) : JsonValue.Create(NonFiniteText(f)) },
                _ => new JsonObject { ["type"] = "text", ["value"] = (string)value },
            };
        }
        return JsonSerializer.SerializeToUtf8Bytes(root, Written);
    }

    static string NonFiniteText(float f) => float.IsNaN(f) ? NaN : f > 0 ? Infinity : MinusInfinity;

    static float ReadFloat(JsonValue value) => value.GetValueKind() != JsonValueKind.String ? value.GetValue<float>() : value.GetValue<string>() switch
    {
        NaN => float.NaN,
        Infinity => float.PositiveInfinity,
        MinusInfinity => float.NegativeInfinity,
        var other => throw new JsonException($"'{other}' is not a float"),
    };

    static string WellFormed(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (!char.IsSurrogate(text[i])) continue;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }
            return Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text));
        }
        return text;
    }

    /// <summary>Forgets the store without writing it (tests; a new world opens it again).</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            Values.Clear();
            _folder = null;
            _dirty = false;
        }
    }
}
