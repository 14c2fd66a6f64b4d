using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using RingClash.Backend.Content;
using RingClash.Backend.Http;

namespace RingClash.Backend;

/// <summary>
/// Writes the version file of an update folder: {"version", "id", "resource": {"relative/name": "sha-256"}}.
/// Names use "/" and are sorted ordinally, so the same files always give the same file. Hidden files
/// and the version file itself are left out; a folder with a name that could not be published (see
/// <see cref="ContentNames"/>) keeps its old table.
/// </summary>
public static class BundlePublisher
{
    public const string VersionFileName = "bundle_list.json";

    public sealed record Result(string Path, string Version, long Id, IReadOnlyList<KeyValuePair<string, string>> Resources);

    /// <summary>
    /// Copies a resource set into an update product folder and publishes its version file, once: a
    /// folder that has a version file already is left as it is, and a missing set copies nothing.
    /// </summary>
    public static void Seed(string seed, string product)
    {
        if (!Directory.Exists(seed) || File.Exists(Path.Combine(product, VersionFileName))) return;
        foreach (var file in Directory.EnumerateFiles(seed, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(product, Path.GetRelativePath(seed, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
        Publish(product);
    }

    /// <param name="version">The set's label; by default a fingerprint of the names and hashes.</param>
    /// <param name="id">The set's number; by default one more than the previous version file's, or 1.</param>
    public static Result Publish(string folder, string? version = null, long? id = null)
    {
        var root = Path.GetFullPath(folder);
        if (!Directory.Exists(root))
            throw new DirectoryNotFoundException($"The folder {root} does not exist.");
        var target = Path.Combine(root, VersionFileName);
        var fresh = target + ".new";
        var resources = Directory
            .EnumerateFiles(root, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = false })
            .Where(file => file != target && file != fresh)
            .Select(file => Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/'))
            .Order(StringComparer.Ordinal)
            .Select(name => KeyValuePair.Create(name, Hash(Path.Combine(root, name))))
            .ToList();
        // Every name is checked before anything is written, so a refused folder keeps its old table.
        if (ContentNames.Problems(resources.Select(r => r.Key)) is [var first, ..] problems)
            throw new InvalidDataException($"{problems.Count} file name(s) cannot be published; \"{first.Name}\": {first.Rule}.");
        version ??= Fingerprint(resources);
        id ??= PreviousId(target) + 1;

        // Written beside the table and renamed over it, so a client or a crash never meets half a table.
        using (var stream = File.Create(fresh))
        {
            stream.Write(TableJson(version, id.Value, resources));
            stream.Flush(flushToDisk: true);
        }
        File.Move(fresh, target, overwrite: true);
        return new Result(target, version, id.Value, resources);
    }

    /// <summary>The version file's bytes: "version", "id", then "resource" with the files in the order given.</summary>
    public static byte[] TableJson(string version, long id, IEnumerable<KeyValuePair<string, string>> resources)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = Answer.Json.Encoder }))
        {
            json.WriteStartObject();
            json.WriteString("version", version);
            json.WriteNumber("id", id);
            json.WriteStartObject("resource");
            foreach (var (name, hash) in resources)
                json.WriteString(name, hash);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>A file's token in the version table: the SHA-256 of its bytes in lower-case hex.</summary>
    public static string Hash(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    /// <summary>The default version label: the start of a hash over the names and hashes.</summary>
    public static string Fingerprint(IEnumerable<KeyValuePair<string, string>> resources)
    {
        var text = string.Concat(resources.Select(r => $"{r.Key}\t{r.Value}\n"));
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..12];
    }

    /// <summary>The "id" of a version file, or 0 when it is missing or has none.</summary>
    internal static long PreviousId(string versionFile)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(versionFile));
            return document.RootElement.ValueKind == JsonValueKind.Object
                   && document.RootElement.TryGetProperty("id", out var id)
                   && id.ValueKind == JsonValueKind.Number
                   && id.TryGetInt64(out var value)
                ? value
                : 0;
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return 0;
        }
    }
}
