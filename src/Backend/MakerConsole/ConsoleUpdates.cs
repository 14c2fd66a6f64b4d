using System.Security.Cryptography;
using Microsoft.AspNetCore.Http.Features;
using System.Text.Json;
using RingClash.Backend.Http;

namespace RingClash.Backend.MakerConsole;

/// <param name="State">"published" (in the version table with this hash), "changed" (hash differs), "new" (not in it) or "missing" (listed, no file).</param>
public sealed record UpdateFile(string Name, long? Size, string? Hash, string? PublishedHash, string State);

public sealed record PublishedTable(string Version, long Id, int Files);

public sealed record UpdateProduct(string Product, PublishedTable? Published, IReadOnlyList<UpdateFile> Files, IReadOnlyList<Storage.FileFetches> Fetches);

public sealed record PublishRequest(string? Version);

/// <summary>
/// Content updates per product: the files in its update folder against its version table, uploading
/// a file, publishing a new table (what the publish command does), and which files clients fetched.
/// </summary>
internal static class ConsoleUpdates
{
    public const int FetchDays = 30;

    /// <summary>The largest update file the console takes; the account port's general body limit is for the game's small requests.</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;

    public static void Map(WebApplication app, ConsoleApi api, string updateRoot)
    {
        app.MapGet("/console/api/updates", () => Answer.Ok(Products(updateRoot)));
        app.MapGet("/console/api/updates/{product}", async (string product, CancellationToken ct) =>
            Folder(updateRoot, product) is { } folder
                ? Answer.Ok(new UpdateProduct(product, Published(folder), Files(folder), await api.Store.GetFetchesAsync(product, api.Today - FetchDays + 1, ct)))
                : BadProduct());
        app.MapPut("/console/api/updates/{product}/files/{**path}", (string product, string? path, HttpRequest r, CancellationToken ct) =>
            Upload(api, updateRoot, product, path, r, ct));
        app.MapPost("/console/api/updates/{product}/publish", (string product, HttpRequest r, CancellationToken ct) =>
            Publish(api, updateRoot, product, r, ct));
    }

    /// <summary>The folder served as /gameupdate/{product}/resource/android/, or null for a name that is not a plain folder name.</summary>
    static string? Folder(string updateRoot, string product) =>
        product.Length <= 64 && product.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.') && product.Trim('.').Length > 0
            ? SafePath.Resolve(updateRoot, $"{product}/resource/android")
            : null;

    static IResult BadProduct() => ConsoleApi.Refuse("a product is 1 to 64 letters, digits, '-', '_' or '.'");

    static IReadOnlyList<string> Products(string updateRoot) =>
        Directory.Exists(updateRoot)
            ? [.. Directory.EnumerateDirectories(updateRoot).Select(Path.GetFileName).OfType<string>()
                .Where(name => Directory.Exists(Path.Combine(updateRoot, name, "resource", "android"))).Order(StringComparer.Ordinal)]
            : [];

    static (PublishedTable Table, Dictionary<string, string> Hashes)? ReadTable(string folder)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(folder, BundlePublisher.VersionFileName)));
            var root = document.RootElement;
            var hashes = new Dictionary<string, string>(StringComparer.Ordinal);
            if (root.TryGetProperty("resource", out var resource) && resource.ValueKind == JsonValueKind.Object)
                foreach (var file in resource.EnumerateObject())
                    hashes[file.Name] = file.Value.ValueKind == JsonValueKind.String ? file.Value.GetString()! : "";
            var version = root.TryGetProperty("version", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
            var id = root.TryGetProperty("id", out var i) && i.TryGetInt64(out var n) ? n : 0;
            return (new PublishedTable(version, id, hashes.Count), hashes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    static PublishedTable? Published(string folder) => ReadTable(folder)?.Table;

    static IReadOnlyList<UpdateFile> Files(string folder)
    {
        var published = ReadTable(folder)?.Hashes ?? [];
        var files = new List<UpdateFile>();
        var onDisk = new HashSet<string>(StringComparer.Ordinal);
        if (Directory.Exists(folder))
        {
            foreach (var path in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            {
                var name = Path.GetRelativePath(folder, path).Replace(Path.DirectorySeparatorChar, '/');
                if (name == BundlePublisher.VersionFileName || name.EndsWith(UploadSuffix, StringComparison.Ordinal))
                    continue;
                onDisk.Add(name);
                string hash;
                using (var stream = File.OpenRead(path))
                    hash = Convert.ToHexStringLower(SHA256.HashData(stream));
                var was = published.GetValueOrDefault(name);
                files.Add(new UpdateFile(name, new FileInfo(path).Length, hash, was, was is null ? "new" : was == hash ? "published" : "changed"));
            }
        }
        files.AddRange(published.Where(p => !onDisk.Contains(p.Key)).Select(p => new UpdateFile(p.Key, null, null, p.Value, "missing")));
        return [.. files.OrderBy(f => f.Name, StringComparer.Ordinal)];
    }

    const string UploadSuffix = ".uploading";

    /// <summary>Writes the body as the file, through a temporary file beside it, so a broken upload leaves the old file whole.</summary>
    static async Task<IResult> Upload(ConsoleApi api, string updateRoot, string product, string? path, HttpRequest request, CancellationToken ct)
    {
        if (Folder(updateRoot, product) is not { } folder)
            return BadProduct();
        if (path is null || path == BundlePublisher.VersionFileName || path.EndsWith(UploadSuffix, StringComparison.Ordinal)
            || path.Split('/').Any(segment => segment.StartsWith('.')) || SafePath.Resolve(folder, path) is not { } target)
            return ConsoleApi.Refuse("the file name must be a plain relative name (no \"..\", no hidden parts, not the version file)");
        if (request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = MaxFileBytes;
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var temporary = target + UploadSuffix;
        long size;
        try
        {
            await using (var file = File.Create(temporary))
            {
                await request.Body.CopyToAsync(file, ct);
                size = file.Length;
            }
            File.Move(temporary, target, overwrite: true);
        }
        finally
        {
            File.Delete(temporary);
        }
        await api.Record(request, "upload update file", $"{product}: {path} ({size} bytes)", ct);
        return Answer.Ok(new UpdateFile(path, size, null, null, "uploaded"));
    }

    static async Task<IResult> Publish(ConsoleApi api, string updateRoot, string product, HttpRequest request, CancellationToken ct)
    {
        if (Folder(updateRoot, product) is not { } folder)
            return BadProduct();
        if (!Directory.Exists(folder))
            return ConsoleApi.Missing($"product {product} has no files");
        var (body, refusal) = request.ContentLength is null or 0 ? (new PublishRequest(null), null) : await ConsoleApi.ReadJson<PublishRequest>(request, ct);
        if (body is null)
            return refusal!;
        var version = body.Version is { Length: > 0 } text ? text : null;
        if (version is not null && !ConsoleText.IsStorable(version, 64))
            return ConsoleApi.Refuse("the version label must be at most 64 characters");
        BundlePublisher.Result result;
        try
        {
            result = BundlePublisher.Publish(folder, version);
        }
        catch (InvalidDataException e)
        {
            return ConsoleApi.Refuse(e.Message);
        }
        await api.Record(request, "publish update table", $"{product}: version {result.Version}, id {result.Id}, {result.Resources.Count} files", ct);
        return Answer.Ok(new PublishedTable(result.Version, result.Id, result.Resources.Count));
    }
}
