using System.Security.Cryptography;
using System.Text;
using Microsoft.Net.Http.Headers;
using RingClash.Backend.Storage;

namespace RingClash.Backend.Http;

/// <summary>
/// GET /gameupdate/{product}/resource/android/{path}: a product's version file "bundle_list.json" and
/// the files it lists. A product with a release in the store is served from it, the same on every
/// backend of the store; one without is served from &lt;update root&gt;/{product}/resource/android/,
/// the folder the publish command writes. Every file goes out as a download, never as a page, so a
/// published page cannot run in the console's origin; its ETag is its content hash.
/// </summary>
internal static class UpdateFiles
{
    /// <param name="fetched">Told of every file served, after it was sent, for the console's count of fetches.</param>
    public static void Map(WebApplication app, string updateRoot, IContentStore content, Func<string, string, CancellationToken, Task> fetched)
    {
        app.MapGet("/gameupdate/{product}/resource/android/{**path}", async (string product, string? path, HttpContext context) =>
        {
            if (!SafePath.IsPlainRelative(product) || path is null || !SafePath.IsPlainRelative(path))
                return Answer.Fail(AnswerCode.BadField, "the update path must be a plain relative file name", StatusCodes.Status400BadRequest);
            var ct = context.RequestAborted;
            var result = path == BundlePublisher.VersionFileName
                ? await content.GetServedTableAsync(product, ct) is { } table ? Table(context, table) : null
                : await content.FindServedAsync(product, path, ct) is { HasRelease: true } found
                    ? found.File is { } file ? new StoredFile(content, file) : NotFound(product, path)
                    : null;
            result ??= FromFolder(context, updateRoot, product, path);
            // Counted once the file is sent, so the count never delays the client.
            if (result is not JsonAnswer)
                context.Response.OnCompleted(() => fetched(product, path, CancellationToken.None));
            return result;
        });
    }

    static IResult NotFound(string product, string path) =>
        Answer.Fail(AnswerCode.NotFound, $"no update file {product}/{path}", StatusCodes.Status404NotFound);

    /// <summary>The headers that make a browser save the file rather than show it, whatever its bytes.</summary>
    static void AsDownload(HttpResponse response)
    {
        response.Headers.XContentTypeOptions = "nosniff";
        response.Headers.ContentDisposition = "attachment";
        response.Headers.ContentSecurityPolicy = "sandbox";
        response.Headers.CacheControl = "no-cache";
    }

    static IResult Table(HttpContext context, string table)
    {
        var bytes = Encoding.UTF8.GetBytes(table);
        AsDownload(context.Response);
        return Results.Bytes(bytes, "application/octet-stream", entityTag: Tag(Convert.ToHexStringLower(SHA256.HashData(bytes))));
    }

    static IResult FromFolder(HttpContext context, string updateRoot, string product, string path)
    {
        if (SafePath.Resolve(updateRoot, $"{product}/resource/android/{path}") is not { } file || !File.Exists(file))
            return NotFound(product, path);
        var info = new FileInfo(file);
        AsDownload(context.Response);
        return Results.File(file, "application/octet-stream", lastModified: info.LastWriteTimeUtc,
            entityTag: Tag($"{info.Length:x}-{info.LastWriteTimeUtc.Ticks:x}"));
    }

    static EntityTagHeaderValue Tag(string value) => new($"\"{value}\"");

    /// <summary>A file of a release, read from the store a part at a time; answered 304 when the client has it.</summary>
    sealed class StoredFile(IContentStore content, ContentEntry file) : IResult
    {
        public async Task ExecuteAsync(HttpContext context)
        {
            var response = context.Response;
            var tag = Tag(file.Hash);
            AsDownload(response);
            response.Headers.ETag = tag.ToString();
            var wanted = context.Request.GetTypedHeaders().IfNoneMatch;
            if (wanted.Any(t => t.Equals(EntityTagHeaderValue.Any) || t.Compare(tag, useStrongComparison: false)))
            {
                response.StatusCode = StatusCodes.Status304NotModified;
                return;
            }
            response.ContentType = "application/octet-stream";
            response.ContentLength = file.Size;
            var ct = context.RequestAborted;
            long sent = 0;
            for (var part = 0; sent < file.Size; part++)
            {
                var bytes = await content.ReadPartAsync(file.Hash, part, ct)
                            ?? throw new InvalidDataException($"The stored file {file.Hash} ends after {sent} of its {file.Size} bytes.");
                await response.Body.WriteAsync(bytes, ct);
                sent += bytes.Length;
            }
        }
    }
}
