using Microsoft.AspNetCore.StaticFiles;

namespace RingClash.Backend.Http;

/// <summary>
/// GET /gameupdate/{product}/resource/android/{path}: the file &lt;update root&gt;/{product}/resource/android/{path},
/// such as the version file bundle_list.json that the publish command writes beside the resources.
/// </summary>
internal static class UpdateFiles
{
    static readonly FileExtensionContentTypeProvider ContentTypes = new();

    public static void Map(WebApplication app, string updateRoot)
    {
        app.MapGet("/gameupdate/{product}/resource/android/{**path}", (string product, string? path) =>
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
            return Results.File(file, contentType);
        });
    }
}
