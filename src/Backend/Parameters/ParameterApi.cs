using RingClash.Backend.Http;

namespace RingClash.Backend.Parameters;

/// <summary>The answer of the parameter port: {"code", "dataCount", "message", "dataList"}.</summary>
public sealed record ParameterAnswer(int Code, int DataCount, string Message, IReadOnlyList<ParameterEntry> DataList);

/// <summary>GET /gameserver/app/v1/gameParam/{appKey} on the parameter port.</summary>
internal static class ParameterApi
{
    public const int UnknownAppKey = 4001;
    public const int BadAppKey = 4002;
    public const int Unavailable = 5001;

    public static void Map(WebApplication app, ParameterVersions versions)
    {
        app.MapGet("/gameserver/app/v1/gameParam/{appKey}", (string appKey, CancellationToken ct) => Answer(versions, appKey, ct));
    }

    static async Task<IResult> Answer(ParameterVersions versions, string appKey, CancellationToken ct)
    {
        // Every failure answers with an error status: the client then keeps its last good list, where
        // a well-formed empty answer would replace it (one mistyped key would wipe every client's copy).
        if (!AppKey.IsValid(appKey))
            return Fail(BadAppKey, "the app key must be 32 lower-case hexadecimal digits", StatusCodes.Status400BadRequest);
        var (list, problem) = await versions.LatestAsync(appKey, ct);
        if (list is null && problem is not null)
            return Fail(Unavailable, problem, StatusCodes.Status503ServiceUnavailable);
        if (list is null)
            return Fail(UnknownAppKey, $"no parameters for app key {appKey}", StatusCodes.Status404NotFound);
        return Http.JsonAnswer.Of(new ParameterAnswer(0, list.Count, "ok", list));
    }

    static Http.JsonAnswer Fail(int code, string message, int status) =>
        Http.JsonAnswer.Of(new ParameterAnswer(code, 0, message, []), status);
}
