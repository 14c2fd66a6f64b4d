using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace RingClash.Engine;

/// <summary>
/// The preferences store: whole numbers, floats and texts by key, kept in one file in the data
/// folder. Values live in memory until <see cref="Flush"/>, which writes a temporary file, syncs
/// it to disk and renames it over the old one, so a crash never leaves a half-written store.
/// A store file that cannot be read is set aside under a new name and the store starts empty.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";

    static readonly object Gate = new();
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

    public static void SetString(string key, string value) => Set(key, value ?? "");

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

    /// <summary>Writes the store to disk if anything changed since the last flush.</summary>
    public static void Flush()
    {
        lock (Gate)
        {
            EnsureOpen();
            if (!_dirty) return;
            var path = Path.Combine(_folder!, FileName);
            var temp = path + ".tmp";
            Directory.CreateDirectory(_folder!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Serialize();
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            _dirty = false;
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
        var temp = path + ".tmp";
        if (File.Exists(temp)) TryDelete(temp);
        if (!File.Exists(path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path, Encoding.UTF8)) as JsonObject
                ?? throw new JsonException("the file does not hold a JSON object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject entry || entry["type"] is not JsonValue type || entry["value"] is not JsonValue value)
                    throw new JsonException($"entry '{key}' is not a typed value");
                Values[key] = type.GetValue<string>() switch
                {
                    "int" => value.GetValue<int>(),
                    "float" => value.GetValue<float>(),
                    "text" => value.GetValue<string>(),
                    var other => throw new JsonException($"entry '{key}' has the unknown type '{other}'"),
                };
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Values.Clear();
            var aside = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
            try
            {
                File.Move(path, aside);
                Log.Error($"Preferences file '{path}' could not be read ({e.Message}); set aside as '{aside}', starting with an empty store.");
            }
            catch (IOException moveError)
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
                float f => new JsonObject { ["type"] = "float", ["value"] = f },
                _ => new JsonObject { ["type"] = "text", ["value"] = (string)value },
            };
        }
        return JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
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
