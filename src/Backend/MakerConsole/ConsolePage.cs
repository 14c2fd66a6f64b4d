using System.Collections.Frozen;
using RingClash.Backend.Http;

namespace RingClash.Backend.MakerConsole;

/// <summary>
/// The console's page: three files built into the backend and served under "/console/". The page
/// holds no data (that comes from the API with the token) and loads nothing from anywhere else;
/// the headers tell the browser so.
/// </summary>
internal static class ConsolePage
{
    const string Policy = "default-src 'none'; script-src 'self'; style-src 'self'; img-src 'self' data:; connect-src 'self'; "
                          + "form-action 'none'; frame-ancestors 'none'; base-uri 'none'";

    static readonly FrozenDictionary<string, (byte[] Bytes, string Type)> Files = new Dictionary<string, (byte[], string)>
    {
        [""] = (Read("index.html"), "text/html; charset=utf-8"),
        ["console.js"] = (Read("console.js"), "text/javascript; charset=utf-8"),
        ["console.css"] = (Read("console.css"), "text/css; charset=utf-8"),
    }.ToFrozenDictionary();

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

    static byte[] Read(string name)
    {
        using var stream = typeof(ConsolePage).Assembly.GetManifestResourceStream("console/" + name)
            ?? throw new InvalidOperationException($"The console file {name} is not built into the backend.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
