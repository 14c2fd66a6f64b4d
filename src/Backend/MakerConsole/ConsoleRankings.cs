using RingClash.Backend.Http;

namespace RingClash.Backend.MakerConsole;

public sealed record RemoveScoreRequest(string? GameCode, string? RankName, string? Period, string? KmAccount);

/// <summary>Rankings and players: the ranking names, a ranking page by page with a name search, removing a score, registrations per day.</summary>
internal static class ConsoleRankings
{
    public const int RegistrationDays = 30;

    public static void Map(IEndpointRouteBuilder routes, ConsoleApi api)
    {
        routes.MapGet("/rankings", async (CancellationToken ct) => Answer.Ok(await api.Store.ListRankingNamesAsync(ct)));
        routes.MapGet("/ranking", (HttpRequest r, CancellationToken ct) => Page(api, r, ct));
        routes.MapPost("/ranking/remove", (HttpRequest r, CancellationToken ct) => Remove(api, r, ct));
        routes.MapGet("/registrations", async (HttpRequest r, CancellationToken ct) =>
        {
            if (!ConsoleApi.TryQueryNumber(r, "days", RegistrationDays, 1, 3660, out var days))
                return ConsoleApi.Refuse("days must be a whole number from 1 to 3660");
            return Answer.Ok(await api.Store.GetRegistrationsAsync(api.Today - days + 1, ct));
        });
    }

    static async Task<IResult> Page(ConsoleApi api, HttpRequest request, CancellationToken ct)
    {
        var game = request.Query["gameCode"].ToString();
        var rank = request.Query["rankName"].ToString();
        var search = request.Query["search"].ToString();
        if (game.Length == 0 || rank.Length == 0)
            return ConsoleApi.Refuse("gameCode and rankName are needed");
        if (!ConsoleText.IsStorable(search, 64))
            return ConsoleApi.Refuse("the search must be a text of at most 64 characters");
        if (Period(api, request.Query["period"].ToString(), out var day) is { } refusal)
            return refusal;
        if (!ConsoleApi.TryQueryNumber(request, "offset", 0, 0, int.MaxValue, out var offset)
            || !ConsoleApi.TryQueryNumber(request, "limit", 50, 1, ConsoleApi.MaxPageSize, out var limit))
            return ConsoleApi.Refuse($"offset must be 0 or more and limit from 1 to {ConsoleApi.MaxPageSize}");
        return Answer.Ok(await api.Store.GetRankingPageAsync(game, rank, day, search, (int)offset, (int)limit, ct));
    }

    // A rank index kept beside the store (if any) must be told of the removal as well.
    static async Task<IResult> Remove(ConsoleApi api, HttpRequest request, CancellationToken ct)
    {
        var (body, refusal) = await ConsoleApi.ReadJson<RemoveScoreRequest>(request, ct);
        if (body is null)
            return refusal!;
        if (body.GameCode is not { Length: > 0 } game || body.RankName is not { Length: > 0 } rank || body.KmAccount is not { Length: > 0 } account)
            return ConsoleApi.Refuse("gameCode, rankName and kmAccount are needed");
        if (Period(api, body.Period ?? "", out var day) is { } badPeriod)
            return badPeriod;
        var audit = api.Audit(request, "remove score",
            $"{(day is null ? "total" : "today")} ranking \"{rank}\" of game {game}: account {account}");
        return await api.Store.RemoveScoreAsync(game, rank, day, account, audit, ct)
            ? Answer.Ok(null)
            : ConsoleApi.Missing($"no score of account {account} in that ranking");
    }

    /// <summary>"today" is the UTC day's ranking, "total" the all-time one.</summary>
    static IResult? Period(ConsoleApi api, string period, out long? day)
    {
        day = period switch { "today" => api.Today, _ => null };
        return period is "today" or "total" ? null : ConsoleApi.Refuse("period must be \"today\" or \"total\"");
    }
}
