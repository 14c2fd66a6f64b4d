using System.Globalization;
using System.Runtime.CompilerServices;
using RingClash.Backend.Http;
using RingClash.Backend.Storage;

namespace RingClash.Backend.MakerConsole;

/// <summary>
/// GET /console/api/audit?action=KIND&amp;actor=WHO&amp;before=ID|after=ID&amp;limit=N: the changes made
/// through the console, newest first, a page at a time by the entries' ids (Older: before the last
/// shown; Newer: after the first shown), of one kind and by one person when asked; "format=csv" gives
/// every matching entry.
/// </summary>
internal static class ConsoleChanges
{
    public const int DefaultPageSize = 50;

    /// <summary>Entries read at a time for a download, each read a short one of its own.</summary>
    const int ExportChunk = 1000;

    /// <summary>Kinds and names are the console's own texts, the names at most 64 characters.</summary>
    const int MaxFilterLength = 200;

    public static void Map(IEndpointRouteBuilder routes, ConsoleApi api) =>
        routes.MapGet("/audit", (HttpRequest request, CancellationToken ct) => Changes(api, request, ct));

    static async Task<IResult> Changes(ConsoleApi api, HttpRequest request, CancellationToken ct)
    {
        var action = request.Query["action"].ToString();
        var actor = request.Query["actor"].ToString();
        if (!ConsoleText.IsStorable(action, MaxFilterLength) || !ConsoleText.IsStorable(actor, MaxFilterLength))
            return ConsoleApi.Refuse($"action and actor must be texts of at most {MaxFilterLength} characters");
        var filter = new AuditFilter(action.Length == 0 ? null : action, actor.Length == 0 ? null : actor);
        if (ConsoleCsv.Wanted(request))
            return ConsoleCsv.File("changes.csv", ["When (UTC)", "Who", "What", "Detail"], Lines(api.Store, filter, ct));
        if (!ConsoleApi.TryQueryNumber(request, "before", -1, 0, long.MaxValue, out var before)
            || !ConsoleApi.TryQueryNumber(request, "after", -1, 0, long.MaxValue, out var after)
            || (before >= 0 && after >= 0))
            return ConsoleApi.Refuse("before or after (not both) must be an entry's id");
        if (!ConsoleApi.TryQueryNumber(request, "limit", DefaultPageSize, 1, ConsoleApi.MaxPageSize, out var limit))
            return ConsoleApi.Refuse($"limit must be from 1 to {ConsoleApi.MaxPageSize}");
        return Answer.Ok(await api.Store.GetAuditPageAsync(filter, before < 0 ? null : before, after < 0 ? null : after, (int)limit, ct));
    }

    // Newest first, a chunk at a time from the last one's id: entries recorded while the file is
    // written are newer than its first and so stay out, and none is read twice.
    static async IAsyncEnumerable<IReadOnlyList<object?>> Lines(IConsoleStore store, AuditFilter filter, [EnumeratorCancellation] CancellationToken ct)
    {
        for (var before = long.MaxValue; ;)
        {
            var chunk = await store.ListAuditAsync(filter, before, ExportChunk, ct);
            foreach (var e in chunk)
                yield return [ConsoleCsv.Time(e.AtMs), e.Actor, e.Action, e.Detail];
            if (chunk.Count < ExportChunk)
                yield break;
            before = chunk[^1].Id;
        }
    }
}
