using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace RingClash.Engine;

/// <summary>
/// Settings by name, from a JSON file beside the executable, then "RINGCLASH_*" environment
/// variables, then the command line; a later source wins. Names match without regard to case
/// or underscores, so RINGCLASH_ACCOUNT_HOST sets "AccountHost".
/// </summary>
public sealed class Settings
{
    public const string EnvironmentPrefix = "RINGCLASH_";

    readonly Dictionary<string, string> _values = [];

    /// <summary>The settings the app runs with.</summary>
    public static Settings Current { get; set; } = new();

    /// <summary>Where each value came from, for the log.</summary>
    public Dictionary<string, string> Sources { get; } = [];

    /// <summary>
    /// Reads the sources in order. A settings file that is not a JSON object of plain values is an
    /// error the caller sees (a setting silently ignored would be worse).
    /// </summary>
    public static Settings Load(string? jsonFile, IDictionary? environment, IEnumerable<KeyValuePair<string, string>>? commandLine)
    {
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
                s.Set(p.Name, text, "file");
            }
        }
        if (environment is not null)
        {
            foreach (DictionaryEntry e in environment)
            {
                if (e.Key is string k && k.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase) && e.Value is string v)
                    s.Set(k[EnvironmentPrefix.Length..], v, "environment");
            }
        }
        if (commandLine is not null)
        {
            foreach (var (k, v) in commandLine) s.Set(k, v, "command line");
        }
        return s;
    }

    public void Set(string name, string value, string source = "code")
    {
        var key = Normalize(name);
        _values[key] = value;
        Sources[key] = source;
    }

    public bool Has(string name) => _values.ContainsKey(Normalize(name));

    public string GetString(string name, string defaultValue) => _values.TryGetValue(Normalize(name), out var v) ? v : defaultValue;

    public int GetInt(string name, int defaultValue)
    {
        if (!_values.TryGetValue(Normalize(name), out var v)) return defaultValue;
        if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) return i;
        throw new FormatException($"The setting '{name}' must be a whole number, not '{v}'.");
    }

    public bool GetBool(string name, bool defaultValue)
    {
        if (!_values.TryGetValue(Normalize(name), out var v)) return defaultValue;
        return v.Trim().ToLowerInvariant() switch
        {
            "true" or "1" or "yes" or "on" => true,
            "false" or "0" or "no" or "off" => false,
            _ => throw new FormatException($"The setting '{name}' must be true or false, not '{v}'."),
        };
    }

    static string Normalize(string name) => name.Replace("_", "").Replace("-", "").ToLowerInvariant();
}
