using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using RingClash.Backend.Http;

namespace RingClash.Backend;

/// <summary>
/// Writes the version file of an update folder: {"version", "id", "resource": {"relative/name": "sha-256"}}.
/// Names use "/" and are sorted ordinally, so the same files always give the same file. Hidden files
/// and the version file itself are left out.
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
        var resources = Directory
            .EnumerateFiles(root, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = false })
            .Where(file => file != target)
            .Select(file => Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/'))
            .Order(StringComparer.Ordinal)
            .Select(name => KeyValuePair.Create(CheckedName(name), Hash(Path.Combine(root, name))))
            .ToList();
        version ??= Fingerprint(resources);
        id ??= PreviousId(target) + 1;

        using (var stream = File.Create(target))
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = Answer.Json.Encoder }))
        {
            json.WriteStartObject();
            json.WriteString("version", version);
            json.WriteNumber("id", id.Value);
            json.WriteStartObject("resource");
            foreach (var (name, hash) in resources)
                json.WriteString(name, hash);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return new Result(target, version, id.Value, resources);
    }

    // The server refuses to serve other names, so publishing them would break every update.
    static string CheckedName(string name) =>
        SafePath.IsPlainRelative(name)
            ? name
            : throw new InvalidDataException($"The file name \"{name}\" cannot be served (backslash, colon or control character).");

    /// <summary>A file's token in the version table: the SHA-256 of its bytes in lower-case hex.</summary>
    public static string Hash(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    static string Fingerprint(IEnumerable<KeyValuePair<string, string>> resources)
    {
        var text = string.Concat(resources.Select(r => $"{r.Key}\t{r.Value}\n"));
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..12];
    }

    static long PreviousId(string versionFile)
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
