using System.Text.Json;
using RingClash.Backend.Http;

namespace RingClash.Backend.Parameters;

/// <summary>
/// The editable parameter file: {"apps": {"&lt;app key&gt;": [{"name", "value", "remark"}, …]}}.
/// It is read again whenever it changes on disk; an edit that does not parse keeps the last good
/// copy in service, so a typo never hands the clients an empty list.
/// </summary>
internal sealed class ParameterFile
{
    sealed record Model(Dictionary<string, List<ParameterEntry>>? Apps);

    readonly string _path;
    readonly object _gate = new();
    readonly ILogger _log;
    IReadOnlyDictionary<string, IReadOnlyList<ParameterEntry>>? _apps;
    (DateTime WrittenUtc, long Length) _stamp;

    public ParameterFile(string path, ILogger log)
    {
        _path = path;
        _log = log;
    }

    /// <summary>The parameters of the default list, one per parameter name the game knows.</summary>
    public static IReadOnlyList<ParameterEntry> DefaultList { get; } =
        [.. ParameterRules.Known.Select(p => new ParameterEntry(p.Name, p.DefaultValue, p.Remark))];

    /// <summary>Writes the default list for <paramref name="appKey"/> when no file exists yet.</summary>
    public static void CreateIfMissing(string path, string appKey)
    {
        if (File.Exists(path))
            return;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var model = new Model(new() { [appKey] = [.. DefaultList] });
        File.WriteAllText(path, JsonSerializer.Serialize(model, WriteOptions));
    }

    /// <summary>The app keys and their lists; null (with the reason) when no good copy was ever read.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<ParameterEntry>>? Current(out string? problem)
    {
        lock (_gate)
        {
            problem = null;
            var info = new FileInfo(_path);
            var stamp = info.Exists ? (info.LastWriteTimeUtc, info.Length) : default;
            if (_apps is not null && stamp == _stamp)
                return _apps;
            try
            {
                _apps = Parse(File.ReadAllText(_path));
                _stamp = stamp;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
            {
                problem = $"parameter file {_path} is unusable: {e.Message}";
                _log.ParameterFileUnusable(problem);
            }
            return _apps;
        }
    }

    static readonly JsonSerializerOptions WriteOptions = new(Answer.Json) { WriteIndented = true };

    static Dictionary<string, IReadOnlyList<ParameterEntry>> Parse(string text)
    {
        var model = JsonSerializer.Deserialize<Model>(text, Answer.Json)
            ?? throw new InvalidDataException("the file holds null");
        var apps = new Dictionary<string, IReadOnlyList<ParameterEntry>>(StringComparer.Ordinal);
        foreach (var (key, list) in model.Apps ?? [])
        {
            if (!AppKey.IsValid(key))
                throw new InvalidDataException($"\"{key}\" is not an app key of 32 lower-case hexadecimal digits");
            var entries = new List<ParameterEntry>();
            foreach (var entry in list ?? [])
            {
                if (entry?.Name is not { Length: > 0 } || entry.Value is null)
                    throw new InvalidDataException($"app {key}: every parameter needs a \"name\" and a \"value\" text");
                entries.Add(entry with { Remark = entry.Remark ?? "" });
            }
            apps[key] = entries;
        }
        return apps;
    }
}
