/*
 * Serves the console's parameter lists, where each app key has numbered versions. Reading a
 * version also loads the one numbered just below it and works out the differences through Diff.
 * Saving and rolling back both add a version through the store's SaveParametersAsync, then write a
 * record that names the new number. Handlers check the app key first, then the body, and return a
 * refusal before anything is stored. The state lives in the store and in the ParameterVersions
 * passed to Map.
 */
using RingClash.Backend.Http;
using RingClash.Backend.Parameters;
using RingClash.Backend.Storage;

namespace RingClash.Backend.MakerConsole;

/// <summary>
/// Entries and its elements are nullable because JSON can leave the list out or hold null in it;
/// Save uses them only once ParameterRules.Problems has returned nothing.
/// </summary>
public sealed record ParameterSave(List<ParameterEntry?>? Entries, string? Note);

public sealed record ParameterRollback(long Version);

/// <param name="Before">Null for an added parameter.</param>
/// <param name="After">Null for a removed parameter.</param>
public sealed record ParameterChange(string Name, ParameterEntry? Before, ParameterEntry? After);

/// <summary>
/// PreviousVersion is null for version 1, or when the store has no version numbered one lower;
/// Changes then lists each name in Entries as added.
/// </summary>
public sealed record ParameterVersionView(
    string AppKey, long Version, string Author, string Note, long CreatedMs, IReadOnlyList<ParameterEntry> Entries,
    long? PreviousVersion, IReadOnlyList<ParameterChange> Changes);

/// <param name="FileNotices">Changes of params.json that were not applied because the console saved since.</param>
public sealed record ParameterOverview(IReadOnlyList<string> AppKeys, IReadOnlyList<KnownParameter> Known, IReadOnlyList<ParameterFileNotice> FileNotices);

public sealed record ParameterSaved(long Version);

public sealed record ParameterRefusal(int Code, string Msg, IReadOnlyList<string> Problems);

/// <summary>
/// The parameter lists per app key: the newest and any older version with its changes against the
/// one before, saving an edited list as a new version, and rolling back by saving an old one again.
/// </summary>
internal static class ConsoleParameters
{
    public static void Map(IEndpointRouteBuilder routes, ConsoleApi api, ParameterVersions versions)
    {
        routes.MapGet("/parameters", async (CancellationToken ct) =>
        {
            // The import runs before the keys and notices are read, so this answer already
            // reflects what it did.
            await versions.ImportFileAsync(ct);
            return Answer.Ok(new ParameterOverview(await api.Store.ListParameterAppKeysAsync(ct), ParameterRules.Known, versions.FileNotices));
        });
        routes.MapGet("/parameters/{appKey}", (string appKey, CancellationToken ct) => View(api, appKey, null, ct));
        routes.MapGet("/parameters/{appKey}/versions", async (string appKey, CancellationToken ct) =>
            AppKey.IsValid(appKey) ? Answer.Ok(await api.Store.ListParameterVersionsAsync(appKey, ct)) : BadKey());
        routes.MapGet("/parameters/{appKey}/versions/{version:long}", (string appKey, long version, CancellationToken ct) =>
            View(api, appKey, version, ct));
        routes.MapPost("/parameters/{appKey}", (string appKey, HttpRequest r, CancellationToken ct) => Save(api, appKey, r, ct));
        routes.MapPost("/parameters/{appKey}/rollback", (string appKey, HttpRequest r, CancellationToken ct) => Rollback(api, appKey, r, ct));
    }

    static IResult BadKey() => ConsoleApi.Refuse("the app key must be 32 lower-case hexadecimal digits");

    static async Task<IResult> View(ConsoleApi api, string appKey, long? version, CancellationToken ct)
    {
        if (!AppKey.IsValid(appKey))
            return BadKey();
        // A null version asks for the newest list, which is how the route without a version number
        // gets its answer.
        var shown = await api.Store.GetParametersAsync(appKey, version, ct);
        if (shown is null)
            return ConsoleApi.Missing(version is null ? $"app key {appKey} has no parameters" : $"app key {appKey} has no version {version}");
        var entries = ParameterVersions.Entries(shown.EntriesJson!);
        // The comparison is with the version numbered one lower, whichever is shown: version 5 is
        // set against 4 even when 9 is the newest.
        var previous = shown.Version > 1 ? await api.Store.GetParametersAsync(appKey, shown.Version - 1, ct) : null;
        var changes = Diff(previous is null ? [] : ParameterVersions.Entries(previous.EntriesJson!), entries);
        return Answer.Ok(new ParameterVersionView(appKey, shown.Version, shown.Author, shown.Note, shown.CreatedMs, entries, previous?.Version, changes));
    }

    static async Task<IResult> Save(ConsoleApi api, string appKey, HttpRequest request, CancellationToken ct)
    {
        if (!AppKey.IsValid(appKey))
            return BadKey();
        var (body, refusal) = await ConsoleApi.ReadJson<ParameterSave>(request, ct);
        if (body is null)
            return refusal!;
        // This check must stay ahead of the lines below, which use the list and its elements as
        // non-null on the strength of an empty result.
        var problems = ParameterRules.Problems(body.Entries);
        if (problems.Count > 0)
            return Results.Json(new ParameterRefusal(ConsoleApi.BadRequest, "the client could not read this list", problems), Answer.Json,
                statusCode: StatusCodes.Status400BadRequest);
        // A missing remark becomes an empty one, so Diff, which compares whole entries, does not
        // report a change between the two.
        var entries = body.Entries!.Select(e => e! with { Remark = e.Remark ?? "" }).ToList();
        // A note that cannot be stored, or not within the limit of 200, is replaced by an empty
        // one and does not stop the save.
        var note = body.Note is { } text && ConsoleText.IsStorable(text, 200) ? text : "";
        var version = await api.Store.SaveParametersAsync(appKey, ParameterVersions.Serialize(entries), ConsoleAccess.Actor(request), note, null, api.NowMs, ct);
        // Recorded after the save because the text needs the version number the save returns.
        await api.Record(request, "save parameters", $"app key {appKey}: version {version}", ct);
        return Answer.Ok(new ParameterSaved(version));
    }

    static async Task<IResult> Rollback(ConsoleApi api, string appKey, HttpRequest request, CancellationToken ct)
    {
        if (!AppKey.IsValid(appKey))
            return BadKey();
        var (body, refusal) = await ConsoleApi.ReadJson<ParameterRollback>(request, ct);
        if (body is null)
            return refusal!;
        var old = await api.Store.GetParametersAsync(appKey, body.Version, ct);
        if (old is null)
            return ConsoleApi.Missing($"app key {appKey} has no version {body.Version}");
        // The old list's JSON is stored again as it was read, under a new number, so the versions
        // in between stay in the history.
        var version = await api.Store.SaveParametersAsync(appKey, old.EntriesJson!, ConsoleAccess.Actor(request),
            $"rollback to version {old.Version}", null, api.NowMs, ct);
        await api.Record(request, "roll back parameters", $"app key {appKey}: version {version} repeats version {old.Version}", ct);
        return Answer.Ok(new ParameterSaved(version));
    }

    /// <summary>The parameters added, removed or changed (value or remark), in the order of the newer list, then the removed ones.</summary>
    internal static IReadOnlyList<ParameterChange> Diff(IReadOnlyList<ParameterEntry> before, IReadOnlyList<ParameterEntry> after)
    {
        // Kept in the older list's order, so removed parameters are listed as they stood.
        var old = new OrderedDictionary<string, ParameterEntry>(StringComparer.Ordinal);
        // If a name occurs twice, TryAdd keeps its first entry; the seen set below applies the
        // same rule to the newer list.
        foreach (var entry in before)
            old.TryAdd(entry.Name, entry);
        // For example, A, B, C before and C with a new value, A after gives C changed, then B
        // removed; A only moved, so it is not listed.
        var changes = new List<ParameterChange>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in after)
        {
            if (!seen.Add(entry.Name))
                continue;
            if (!old.TryGetValue(entry.Name, out var was))
                changes.Add(new ParameterChange(entry.Name, null, entry));
            else if (was != entry)
                changes.Add(new ParameterChange(entry.Name, was, entry));
        }
        changes.AddRange(old.Values.Where(e => !seen.Contains(e.Name)).Select(e => new ParameterChange(e.Name, e, null)));
        return changes;
    }
}
