using System.Globalization;
using RingClash.Backend.Http;
using RingClash.Backend.Storage;

namespace RingClash.Backend.MakerConsole;

/// <param name="Period">"today" or "total" for that ranking alone, "all" for every period the score is in.</param>
public sealed record RemoveScoreRequest(string? GameCode, string? RankName, string? Period, string? KmAccount);

/// <param name="Rows">Score rows removed: one per period the score was in.</param>
public sealed record Removed(int Rows);

/// <summary>Rankings and players: the ranking names, a ranking page by page (or whole as CSV) with a name search, removing a score, registrations per day.</summary>
internal static class ConsoleRankings
{
    /// <summary>
    /// The number of days used when the query names none.
    /// </summary>
    public const int RegistrationDays = 30;

    public static void Map(IEndpointRouteBuilder routes, ConsoleApi api)
    {
        routes.MapGet("/rankings", async (CancellationToken ct) => Answer.Ok(await api.Store.ListRankingNamesAsync(api.Today, ct)));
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
        // The whole ranking as filtered, every page, in the columns the page shows.
        if (ConsoleCsv.Wanted(request))
            return ConsoleCsv.File($"ranking-{FileNamePart(rank)}-{request.Query["period"]}.csv",
                ["Place", "Name", "Score", "Head", "Account", "Reached (UTC)"],
                api.Store.ReadRankingAsync(game, rank, day, search, ct).Select(r => (IReadOnlyList<object?>)
                    [r.Place, r.UserName, r.Score, r.UserHead, r.KmAccount, ConsoleCsv.Time(r.AchievedMs)]));
        if (!ConsoleApi.TryQueryNumber(request, "offset", 0, 0, int.MaxValue, out var offset)
            || !ConsoleApi.TryQueryNumber(request, "limit", 50, 1, ConsoleApi.MaxPageSize, out var limit))
            return ConsoleApi.Refuse($"offset must be 0 or more and limit from 1 to {ConsoleApi.MaxPageSize}");
        return Answer.Ok(await api.Store.GetRankingPageAsync(game, rank, day, search, (int)offset, (int)limit, ct));
    }

    static async Task<IResult> Remove(ConsoleApi api, HttpRequest request, CancellationToken ct)
    {
        var (body, refusal) = await ConsoleApi.ReadJson<RemoveScoreRequest>(request, ct);
        if (body is null)
            return refusal!;
        if (body.GameCode is not { Length: > 0 } game || body.RankName is not { Length: > 0 } rank || body.KmAccount is not { Length: > 0 } account)
            return ConsoleApi.Refuse("gameCode, rankName and kmAccount are needed");
        ScorePeriods periods;
        if (body.Period == "all")
            periods = ScorePeriods.All;
        else if (Period(api, body.Period ?? "", out var day) is not null)
            return ConsoleApi.Refuse("period must be \"today\", \"total\" or \"all\"");
        else
            periods = ScorePeriods.One(day);
        var audit = api.Audit(request, "remove score",
            $"{(periods.Every ? "every period of the" : periods.Day is null ? "total" : "today's")} ranking \"{rank}\" of game {game}: account {account}");
        var rows = await api.Store.RemoveScoreAsync(game, rank, periods, account, audit, ct);
        return rows > 0 ? Answer.Ok(new Removed(rows)) : ConsoleApi.Missing($"no score of account {account} in that ranking");
    }

    /// <summary>A text from outside as part of a download's name: letters, digits, '-' and '_' kept, the rest '_'.</summary>
    internal static string FileNamePart(string text) =>
        new([.. text.Take(64).Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_')]);

    /// <summary>"today" is the UTC day's ranking, "total" the all-time one.</summary>
    static IResult? Period(ConsoleApi api, string period, out long? day)
    {
        // An unknown word also gives a null day, the same as "total", so callers must look at the
        // returned refusal before they use the day.
        day = period switch { "today" => api.Today, _ => null };
        return period is "today" or "total" ? null : ConsoleApi.Refuse("period must be \"today\" or \"total\"");
    }
}
