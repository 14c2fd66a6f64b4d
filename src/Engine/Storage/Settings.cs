using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace RingClash.Engine;

/// <summary>What a setting's value must look like.</summary>
public enum SettingKind
{
    Text,
    Boolean,
    WholeNumber,
}

/// <summary>A setting the program reads: its name as documented and the shape of its value.</summary>
public readonly record struct SettingName(string Name, SettingKind Kind);

/// <summary>
/// Settings by name, from a JSON file beside the executable, then the environment variables that
/// start with the app's prefix, then the command line; a later source wins. Names match without
/// regard to case or underscores, so with the prefix "APP_" the variable APP_ACCOUNT_HOST sets "AccountHost".
/// </summary>
public sealed class Settings
{
    public const string FromFile = "file", FromEnvironment = "environment", FromCommandLine = "command line";

    readonly Dictionary<string, string> _values = [];
    readonly Dictionary<string, string> _given = [];
    readonly HashSet<string> _read = [];

    /// <summary>The settings the app runs with.</summary>
    public static Settings Current { get; set; } = new();

    /// <summary>Where each value came from, for the log.</summary>
    public Dictionary<string, string> Sources { get; } = [];

    /// <summary>
    /// Reads the sources in order. A settings file that is not a JSON object of plain values is an
    /// error the caller sees (a setting silently ignored would be worse).
    /// </summary>
    public static Settings Load(string? jsonFile, IDictionary? environment, string environmentPrefix, IEnumerable<KeyValuePair<string, string>>? commandLine)
    {
        if (environment is not null && environmentPrefix.Length == 0)
            throw new ArgumentException("Environment variables are read only under a prefix of the app's own.", nameof(environmentPrefix));
        var s = new Settings();
        if (jsonFile is not null && File.Exists(jsonFile))
        {
            JsonElement root;
            try
            {
                root = JsonDocument.Parse(File.ReadAllText(jsonFile)).RootElement;
            }
            catch (JsonException e)
            {
                throw new FormatException($"The settings file '{jsonFile}' is not valid JSON: {e.Message}", e);
            }
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"The settings file '{jsonFile}' must hold one JSON object.");
            foreach (var p in root.EnumerateObject())
            {
                var text = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString()!,
                    JsonValueKind.Number => p.Value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => throw new FormatException($"The setting '{p.Name}' in '{jsonFile}' must be a text, a number or true/false."),
                };
                s.Set(p.Name, text, FromFile);
            }
        }
        if (environment is not null)
        {
            foreach (DictionaryEntry e in environment)
            {
                if (e.Key is string k && k.StartsWith(environmentPrefix, StringComparison.OrdinalIgnoreCase) && e.Value is string v)
                    s.Set(k[environmentPrefix.Length..], v, FromEnvironment);
            }
        }
        if (commandLine is not null)
        {
            foreach (var (k, v) in commandLine) s.Set(k, v, FromCommandLine);
        }
        return s;
    }

    public void Set(string name, string value, string source = "code")
    {
        var key = Normalize(name);
        _values[key] = value;
        _given[key] = name;
        Sources[key] = source;
    }

    /// <summary>
    /// The first setting that is not one of <paramref name="known"/> or whose value has the wrong
    /// shape, as one sentence (with the nearest known name for a misspelt one); null when all are
    /// sound. Unknown variables under the prefix are let pass: tools share it.
    /// </summary>
    public string? Check(IEnumerable<SettingName> known)
    {
        var byKey = known.ToDictionary(k => Normalize(k.Name));
        foreach (var (key, value) in _values)
        {
            var name = _given[key];
            var source = Sources[key];
            if (!byKey.TryGetValue(key, out var setting))
            {
                if (source == FromEnvironment) continue;
                var near = byKey.Values.MinBy(k => Distance(key, Normalize(k.Name)));
                return near.Name is not null && Distance(key, Normalize(near.Name)) <= Math.Max(2, key.Length / 4)
                    ? $"Unknown setting '{name}' ({source}); did you mean '{near.Name}'?"
                    : $"Unknown setting '{name}' ({source}); the settings are: {string.Join(", ", byKey.Values.Select(k => k.Name))}.";
            }
            try
            {
                if (setting.Kind == SettingKind.Boolean) GetBool(setting.Name, false);
                else if (setting.Kind == SettingKind.WholeNumber) GetInt(setting.Name, 0);
            }
            catch (FormatException e)
            {
                return $"{e.Message[..^1]} ({source}).";
            }
        }
        return null;
    }

    /// <summary>Edits (insert, delete, substitute) that turn one name into the other.</summary>
    static int Distance(string a, string b)
    {
        var row = Enumerable.Range(0, b.Length + 1).ToArray();
        for (var i = 1; i <= a.Length; i++)
        {
            var diagonal = row[0];
            row[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                var above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }

    public bool Has(string name) => _values.ContainsKey(Normalize(name));

    /// <summary>The names the program has asked for so far, as it asked: every one should be among the known settings.</summary>
    public IReadOnlyCollection<string> NamesRead
    {
        get { lock (_read) return [.. _read]; }
    }

    public string GetString(string name, string defaultValue) => _values.TryGetValue(Key(name), out var v) ? v : defaultValue;

    public int GetInt(string name, int defaultValue)
    {
        if (!_values.TryGetValue(Key(name), out var v)) return defaultValue;
        if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) return i;
        throw new FormatException($"The setting '{name}' must be a whole number, not '{v}'.");
    }

    public bool GetBool(string name, bool defaultValue)
    {
        if (!_values.TryGetValue(Key(name), out var v)) return defaultValue;
        return v.Trim().ToLowerInvariant() switch
        {
            "true" or "1" or "yes" or "on" => true,
            "false" or "0" or "no" or "off" => false,
            _ => throw new FormatException($"The setting '{name}' must be true or false, not '{v}'."),
        };
    }

    /// <summary>The lookup key of a name the program reads, noting the read.</summary>
    string Key(string name)
    {
        lock (_read) _read.Add(name);
        return Normalize(name);
    }

    static string Normalize(string name) => name.Replace("_", "").Replace("-", "").ToLowerInvariant();
}
