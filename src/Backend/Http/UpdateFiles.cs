using Microsoft.AspNetCore.StaticFiles;

namespace RingClash.Backend.Http;

/// <summary>
/// GET /gameupdate/{product}/resource/android/{path}: the file &lt;update root&gt;/{product}/resource/android/{path},
/// such as the version file bundle_list.json that the publish command writes beside the resources.
/// </summary>
internal static class UpdateFiles
{
    static readonly FileExtensionContentTypeProvider ContentTypes = new();

    /// <param name="fetched">Told of every file served, after it was sent, for the console's count of fetches.</param>
    public static void Map(WebApplication app, string updateRoot, Func<string, string, CancellationToken, Task> fetched)
    {
        app.MapGet("/gameupdate/{product}/resource/android/{**path}", (string product, string? path, HttpResponse response) =>
        {
            var file = SafePath.IsPlainRelative(product) && path is not null
                ? SafePath.Resolve(updateRoot, $"{product}/resource/android/{path}")
                : null;
            if (file is null)
                return Answer.Fail(AnswerCode.BadField, "the update path must be a plain relative file name", StatusCodes.Status400BadRequest);
            if (!File.Exists(file))
                return Answer.Fail(AnswerCode.NotFound, $"no update file {product}/{path}", StatusCodes.Status404NotFound);
            if (!ContentTypes.TryGetContentType(file, out var contentType))
                contentType = "application/octet-stream";
            // Counted once the file is sent, so the count never delays the client.
            response.OnCompleted(() => fetched(product, path!, CancellationToken.None));
            return Results.File(file, contentType);
        });
    }
}
