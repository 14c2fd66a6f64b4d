using RingClash.Backend.Http;
using RingClash.Backend.Storage;

namespace RingClash.Backend.MakerConsole;

/// <summary>The body of POST /console/api/ranking/bar and /ranking/unbar: the ranking (every period of it), the account and why.</summary>
public sealed record BarRequest(string? GameCode, string? RankName, string? KmAccount, string? Reason);

/// <param name="Removed">Score rows of the account that the bar took out of the ranking.</param>
public sealed record Barred(int Removed);

/// <summary>
/// Bars: an account barred from a ranking loses its scores there, and its uploads to it are refused
/// with <see cref="AnswerCode.BarredFromRanking"/> until the bar is lifted; each change is recorded with its reason.
/// </summary>
internal static class ConsoleBars
{
    public const int MaxReasonLength = 200;

    public static void Map(IEndpointRouteBuilder routes, ConsoleApi api)
    {
        routes.MapGet("/ranking/bars", async (HttpRequest r, CancellationToken ct) =>
        {
            var game = r.Query["gameCode"].ToString();
            var rank = r.Query["rankName"].ToString();
            return game.Length == 0 || rank.Length == 0
                ? ConsoleApi.Refuse("gameCode and rankName are needed")
                : Answer.Ok(await api.Store.ListBarsAsync(game, rank, ct));
        });
        routes.MapPost("/ranking/bar", (HttpRequest r, CancellationToken ct) => Change(api, r, bar: true, ct));
        routes.MapPost("/ranking/unbar", (HttpRequest r, CancellationToken ct) => Change(api, r, bar: false, ct));
    }

    static async Task<IResult> Change(ConsoleApi api, HttpRequest request, bool bar, CancellationToken ct)
    {
        var (body, refusal) = await ConsoleApi.ReadJson<BarRequest>(request, ct);
        if (body is null)
            return refusal!;
        if (body.GameCode is not { Length: > 0 } game || body.RankName is not { Length: > 0 } rank || body.KmAccount is not { Length: > 0 } account)
            return ConsoleApi.Refuse("gameCode, rankName and kmAccount are needed");
        var reason = body.Reason?.Trim() ?? "";
        if (reason.Length == 0 || !ConsoleText.IsStorable(reason, MaxReasonLength))
            return ConsoleApi.Refuse($"a reason is needed: a text of at most {MaxReasonLength} characters");
        var what = $"account {account} in ranking \"{rank}\" of game {game}: {reason}";
        if (!bar)
        {
            return await api.Store.UnbarAsync(game, rank, account, api.Audit(request, "unbar account", what), ct)
                ? Answer.Ok(null)
                : ConsoleApi.Missing($"account {account} is not barred from that ranking");
        }
        var audit = api.Audit(request, "bar account", what);
        var removed = await api.Store.BarAsync(new RankBar(game, rank, account, "", reason, audit.Actor, audit.AtMs), audit, ct);
        return removed is { } rows ? Answer.Ok(new Barred(rows)) : ConsoleApi.Missing($"no account {account}");
    }
}
