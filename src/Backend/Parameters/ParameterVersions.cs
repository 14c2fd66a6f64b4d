using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using RingClash.Backend.Http;
using RingClash.Backend.Storage;

namespace RingClash.Backend.Parameters;

/// <summary>A change of the parameter file that was not applied, because the console saved the app key's list since.</summary>
/// <param name="Version">The newest version, which stays in service.</param>
public sealed record ParameterFileNotice(string AppKey, string Message, long Version, IReadOnlyList<ParameterEntry> FileEntries);

/// <summary>
/// The parameter lists as numbered versions in the store; the parameter port serves each app key's
/// newest. The parameter file is the seed: whenever it changes on disk, each app key whose list in it
/// differs from the one last read from it gets a new version "from params.json", so editing the file
/// by hand still works, while a restart with the same file changes nothing. A file change never undoes
/// the console: once the newest version is not the file's last list (the console saved since), the
/// file's change is refused with a warning line and a notice in the console, until the file holds the
/// newest list again or the maker makes the change in the console.
/// </summary>
internal sealed class ParameterVersions(IConsoleStore store, ParameterFile file, TimeProvider clock, ILogger log) : IDisposable
{
    public const string FileAuthor = "params.json";

    readonly SemaphoreSlim _importing = new(1, 1);
    readonly Dictionary<string, (string Hash, ParameterFileNotice Notice)> _refused = new(StringComparer.Ordinal);
    object? _imported;

    public void Dispose() => _importing.Dispose();

    /// <summary>The file changes refused now, one per app key.</summary>
    public IReadOnlyList<ParameterFileNotice> FileNotices
    {
        get
        {
            lock (_refused)
                return [.. _refused.Values.Select(r => r.Notice)];
        }
    }

    /// <summary>The newest list of the app key; null with a reason when the key has none (problem set when the file is unusable too).</summary>
    public async Task<(IReadOnlyList<ParameterEntry>? List, string? Problem)> LatestAsync(string appKey, CancellationToken ct)
    {
        var problem = await ImportFileAsync(ct);
        var latest = await store.GetParametersAsync(appKey, ct: ct);
        return latest is null ? (null, problem) : (Entries(latest.EntriesJson!), null);
    }

    /// <summary>Reads the file when it changed and adds the versions it brings; gives why no list could be had when the file was never readable.</summary>
    public async Task<string?> ImportFileAsync(CancellationToken ct)
    {
        await _importing.WaitAsync(ct);
        try
        {
            var apps = file.Current(out var problem);
            if (apps is null)
                return problem;
            if (ReferenceEquals(apps, _imported))
                return null;
            foreach (var (key, list) in apps)
                await ImportAsync(key, list, ct);
            _imported = apps;
            return null;
        }
        finally
        {
            _importing.Release();
        }
    }

    async Task ImportAsync(string key, IReadOnlyList<ParameterEntry> list, CancellationToken ct)
    {
        var json = Serialize(list);
        var hash = Hash(json);
        var lastFileHash = await store.GetLastFileHashAsync(key, ct);
        if (lastFileHash == hash)
        {
            Forget(key);
            return;
        }
        var latest = await store.GetParametersAsync(key, ct: ct);
        // Applied when nothing would be lost: no version yet, the newest is the file's last list, or the
        // file now holds the newest list (a version then records that the two agree again).
        if (latest is not null && Hash(latest.EntriesJson!) != lastFileHash && latest.EntriesJson != json)
        {
            Refuse(key, hash, new ParameterFileNotice(key,
                $"params.json changed the list of app key {key} after version {latest.Version} was saved by {latest.Author}; " +
                "the file's change is not applied, so nothing saved is lost. Make the change in the console, or copy the newest version into the file.",
                latest.Version, list));
            return;
        }
        await store.SaveParametersAsync(key, json, FileAuthor, "read from the parameter file", hash, clock.GetUtcNow().ToUnixTimeMilliseconds(), ct);
        Forget(key);
    }

    void Forget(string key)
    {
        lock (_refused)
            _refused.Remove(key);
    }

    void Refuse(string key, string hash, ParameterFileNotice notice)
    {
        lock (_refused)
        {
            if (_refused.TryGetValue(key, out var known) && known.Hash == hash && known.Notice.Version == notice.Version)
                return;
            _refused[key] = (hash, notice);
        }
        log.ParameterFileRefused(notice.Message);
    }

    static string Hash(string json) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(json)));

    public static string Serialize(IReadOnlyList<ParameterEntry> list) => JsonSerializer.Serialize(list, Answer.Json);

    public static IReadOnlyList<ParameterEntry> Entries(string json) =>
        JsonSerializer.Deserialize<List<ParameterEntry>>(json, Answer.Json) ?? [];
}
