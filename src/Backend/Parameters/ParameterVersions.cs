using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using RingClash.Backend.Http;
using RingClash.Backend.Storage;

namespace RingClash.Backend.Parameters;

/// <summary>
/// The parameter lists as numbered versions in the store; the parameter port serves each app key's
/// newest. The parameter file is the seed: whenever it changes on disk, each app key whose list in it
/// differs from the one last read from it gets a new version "from params.json", so editing the file
/// by hand still works, while a restart with the same file changes nothing.
/// </summary>
internal sealed class ParameterVersions(IConsoleStore store, ParameterFile file, TimeProvider clock) : IDisposable
{
    public const string FileAuthor = "params.json";

    readonly SemaphoreSlim _importing = new(1, 1);
    object? _imported;

    public void Dispose() => _importing.Dispose();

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
            {
                var json = Serialize(list);
                var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(json)));
                if (await store.GetLastFileHashAsync(key, ct) != hash)
                    await store.SaveParametersAsync(key, json, FileAuthor, "read from the parameter file", hash, clock.GetUtcNow().ToUnixTimeMilliseconds(), ct);
            }
            _imported = apps;
            return null;
        }
        finally
        {
            _importing.Release();
        }
    }

    public static string Serialize(IReadOnlyList<ParameterEntry> list) => JsonSerializer.Serialize(list, Answer.Json);

    public static IReadOnlyList<ParameterEntry> Entries(string json) =>
        JsonSerializer.Deserialize<List<ParameterEntry>>(json, Answer.Json) ?? [];
}
