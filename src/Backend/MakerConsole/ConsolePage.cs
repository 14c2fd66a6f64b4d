using System.Collections.Frozen;
using RingClash.Backend.Http;

namespace RingClash.Backend.MakerConsole;

/// <summary>
/// The console's page: the files of Page/ built into the backend and served under "/console/". The page
/// holds no data (that comes from the API with the token) and loads nothing from anywhere else;
/// the headers tell the browser so.
/// </summary>
internal static class ConsolePage
{
    const string Policy = "default-src 'none'; script-src 'self'; style-src 'self'; img-src 'self' data:; connect-src 'self'; "
                          + "form-action 'none'; frame-ancestors 'none'; base-uri 'none'";

    const string Prefix = "console/";

    static readonly FrozenDictionary<string, string> Types = new Dictionary<string, string>
    {
        [".html"] = "text/html; charset=utf-8",
        [".js"] = "text/javascript; charset=utf-8",
        [".css"] = "text/css; charset=utf-8",
        [".svg"] = "image/svg+xml",
    }.ToFrozenDictionary();

    static readonly FrozenDictionary<string, (byte[] Bytes, string Type)> Files = ReadAll();

    public static void Map(WebApplication app)
    {
        app.MapGet("/console/{name?}", (string? name, HttpRequest request, HttpResponse response) =>
        {
            // Without the slash the page's relative paths would miss.
            if (name is null && !request.Path.Value!.EndsWith('/'))
                return Results.Redirect("/console/");
            if (!Files.TryGetValue(name ?? "", out var file))
                return Answer.Fail(AnswerCode.NotFound, $"no console file {name}", StatusCodes.Status404NotFound);
            response.Headers.ContentSecurityPolicy = Policy;
            response.Headers.XContentTypeOptions = "nosniff";
            response.Headers["Referrer-Policy"] = "no-referrer";
            response.Headers.CacheControl = "no-cache";
            return Results.Bytes(file.Bytes, file.Type);
        });
    }

    static FrozenDictionary<string, (byte[] Bytes, string Type)> ReadAll()
    {
        var assembly = typeof(ConsolePage).Assembly;
        var files = new Dictionary<string, (byte[], string)>(StringComparer.Ordinal);
        foreach (var resource in assembly.GetManifestResourceNames().Where(n => n.StartsWith(Prefix, StringComparison.Ordinal)))
        {
            var name = resource[Prefix.Length..];
            // A file of an unlisted kind would be served untyped: refuse to start instead.
            if (!Types.TryGetValue(Path.GetExtension(name), out var type))
                throw new InvalidOperationException($"The console file {name} has no content type.");
            using var stream = assembly.GetManifestResourceStream(resource)!;
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            files[name == "index.html" ? "" : name] = (copy.ToArray(), type);
        }
        return files.ToFrozenDictionary(StringComparer.Ordinal);
    }
}
