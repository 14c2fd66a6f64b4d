using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using RingClash.Backend.Http;

namespace RingClash.Backend.MakerConsole;

/// <param name="State">
/// "published" (served and in the version table with this hash), "changed" or "new" (served, but the
/// table says otherwise or nothing), "missing" (in the table, no file), "staged" (uploaded, offered
/// from the next publish on).
/// </param>
public sealed record UpdateFile(string Name, long? Size, string? Hash, string? PublishedHash, string State);

public sealed record PublishedTable(string Version, long Id, int Files);

public sealed record UpdateProduct(string Product, PublishedTable? Published, IReadOnlyList<UpdateFile> Files, IReadOnlyList<Storage.FileFetches> Fetches);

public sealed record PublishRequest(string? Version);

/// <summary>
/// Content updates per product: the served files against the version table, uploading files (kept
/// aside until published, so clients never meet a file that its table does not describe),
/// publishing a new table (what the publish command does), and which files clients fetched.
/// </summary>
internal sealed class ConsoleUpdates(ConsoleApi api, string updateRoot, string stagingRoot) : IDisposable
{
    public const int FetchDays = 30;

    /// <summary>The largest update file the console takes; the account port's general body limit is for the game's small requests.</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;

    const string UploadSuffix = ".uploading";

    // One publish or upload at a time, so a publish never moves half an upload.
    readonly SemaphoreSlim _changing = new(1, 1);

    public void Dispose() => _changing.Dispose();

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/updates", () => Answer.Ok(Products()));
        routes.MapGet("/updates/{product}", async (string product, CancellationToken ct) =>
            Folders(product) is var (live, staged)
                ? Answer.Ok(new UpdateProduct(product, ReadTable(live)?.Table, Files(live, staged), await api.Store.GetFetchesAsync(product, api.Today - FetchDays + 1, ct)))
                : BadProduct());
        routes.MapPut("/updates/{product}/files/{**path}", (string product, string? path, HttpRequest r, CancellationToken ct) => Upload(product, path, r, ct));
        routes.MapPost("/updates/{product}/publish", (string product, HttpRequest r, CancellationToken ct) => Publish(product, r, ct));
    }

    /// <summary>The served folder (/gameupdate/{product}/resource/android/) and the staging folder of a product; null for a name that is not a plain folder name.</summary>
    (string Live, string Staged)? Folders(string product) =>
        product.Length <= 64 && product.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.') && product.Trim('.').Length > 0
        && SafePath.Resolve(updateRoot, $"{product}/resource/android") is { } live && SafePath.Resolve(stagingRoot, product) is { } staged
            ? (live, staged)
            : null;

    static IResult BadProduct() => ConsoleApi.Refuse("a product is 1 to 64 letters, digits, '-', '_' or '.'");

    IReadOnlyList<string> Products()
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        if (Directory.Exists(updateRoot))
            names.UnionWith(Directory.EnumerateDirectories(updateRoot).Select(Path.GetFileName).OfType<string>()
                .Where(name => Directory.Exists(Path.Combine(updateRoot, name, "resource", "android"))));
        if (Directory.Exists(stagingRoot))
            names.UnionWith(Directory.EnumerateDirectories(stagingRoot).Select(Path.GetFileName).OfType<string>());
        return [.. names];
    }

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

    static IEnumerable<(string Name, string Path)> FilesIn(string folder) =>
        Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
                .Select(path => (Name: System.IO.Path.GetRelativePath(folder, path).Replace(System.IO.Path.DirectorySeparatorChar, '/'), Path: path))
                .Where(f => f.Name != BundlePublisher.VersionFileName && !f.Name.EndsWith(UploadSuffix, StringComparison.Ordinal))
            : [];

    static IReadOnlyList<UpdateFile> Files(string live, string staged)
    {
        var published = ReadTable(live)?.Hashes ?? [];
        var files = new List<UpdateFile>();
        var served = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, path) in FilesIn(live))
        {
            served.Add(name);
            var hash = BundlePublisher.Hash(path);
            var was = published.GetValueOrDefault(name);
            files.Add(new UpdateFile(name, new FileInfo(path).Length, hash, was, was is null ? "new" : was == hash ? "published" : "changed"));
        }
        files.AddRange(published.Where(p => !served.Contains(p.Key)).Select(p => new UpdateFile(p.Key, null, null, p.Value, "missing")));
        files.AddRange(FilesIn(staged).Select(f => new UpdateFile(f.Name, new FileInfo(f.Path).Length, BundlePublisher.Hash(f.Path), published.GetValueOrDefault(f.Name), "staged")));
        return [.. files.OrderBy(f => f.Name, StringComparer.Ordinal).ThenBy(f => f.State == "staged")];
    }

    /// <summary>Stages the body as the file, through a temporary file beside it, so a broken upload leaves nothing.</summary>
    async Task<IResult> Upload(string product, string? path, HttpRequest request, CancellationToken ct)
    {
        if (Folders(product) is not var (_, staged))
            return BadProduct();
        if (path is null || path == BundlePublisher.VersionFileName || path.EndsWith(UploadSuffix, StringComparison.Ordinal)
            || path.Split('/').Any(segment => segment.StartsWith('.')) || SafePath.Resolve(staged, path) is not { } target)
            return ConsoleApi.Refuse("the file name must be a plain relative name (no \"..\", no hidden parts, not the version file)");
        if (request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = MaxFileBytes;
        long size;
        await _changing.WaitAsync(ct);
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
            var temporary = target + UploadSuffix;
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
        }
        finally
        {
            _changing.Release();
        }
        await api.Record(request, "upload update file", $"{product}: {path} ({size} bytes, staged)", ct);
        return Answer.Ok(new UpdateFile(path, size, null, null, "staged"));
    }

    /// <summary>Moves the staged files into the served folder and writes its new version table.</summary>
    async Task<IResult> Publish(string product, HttpRequest request, CancellationToken ct)
    {
        if (Folders(product) is not var (live, staged))
            return BadProduct();
        var (body, refusal) = request.ContentLength is null or 0 ? (new PublishRequest(null), null) : await ConsoleApi.ReadJson<PublishRequest>(request, ct);
        if (body is null)
            return refusal!;
        var version = body.Version is { Length: > 0 } text ? text : null;
        if (version is not null && !ConsoleText.IsStorable(version, 64))
            return ConsoleApi.Refuse("the version label must be at most 64 characters");
        BundlePublisher.Result result;
        await _changing.WaitAsync(ct);
        try
        {
            if (!Directory.Exists(live) && !FilesIn(staged).Any())
                return ConsoleApi.Missing($"product {product} has no files");
            Directory.CreateDirectory(live);
            foreach (var (name, path) in FilesIn(staged).ToList())
            {
                // Copied beside its place and renamed over it, so a client never reads half a file.
                var target = System.IO.Path.Combine(live, name);
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
                File.Copy(path, target + UploadSuffix, overwrite: true);
                File.Move(target + UploadSuffix, target, overwrite: true);
                File.Delete(path);
            }
            result = BundlePublisher.Publish(live, version);
        }
        catch (InvalidDataException e)
        {
            return ConsoleApi.Refuse(e.Message);
        }
        finally
        {
            _changing.Release();
        }
        await api.Record(request, "publish update table", $"{product}: version {result.Version}, id {result.Id}, {result.Resources.Count} files", ct);
        return Answer.Ok(new PublishedTable(result.Version, result.Id, result.Resources.Count));
    }
}
