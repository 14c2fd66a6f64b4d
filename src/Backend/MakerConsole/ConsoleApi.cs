/*
 * Gives the console's handlers a shared store and clock, and turns unusable input into refusals
 * they can return instead of exceptions. Changes are logged with the current time and the actor
 * taken from the request: Record writes the entry to the store at once, while Audit only builds it
 * and leaves storing it to the caller.
 */
using System.Globalization;
using System.Text.Json;
using RingClash.Backend.Http;
using RingClash.Backend.Storage;

namespace RingClash.Backend.MakerConsole;

/// <summary>What the console's API handlers share: the store, the clock, reading requests and recording changes.</summary>
internal sealed class ConsoleApi(IConsoleStore store, TimeProvider clock)
{
    public const int BadRequest = 1002;
    public const int MaxPageSize = 200;

    public IConsoleStore Store => store;

    public long NowMs => clock.GetUtcNow().ToUnixTimeMilliseconds();

    public long Today => RankingQuery.DayOf(NowMs);

    public static IResult Refuse(string message) => Answer.Fail(BadRequest, message, StatusCodes.Status400BadRequest);

    public static IResult Missing(string message) => Answer.Fail(AnswerCode.NotFound, message, StatusCodes.Status404NotFound);

    /// <summary>A JSON body of type <typeparamref name="T"/>, or null with the refusal to send.</summary>
    public static async Task<(T? Body, IResult? Refusal)> ReadJson<T>(HttpRequest request, CancellationToken ct) where T : class
    {
        try
        {
            // The JSON literal null deserializes without an error, hence the separate null check.
            var body = await JsonSerializer.DeserializeAsync<T>(request.Body, Answer.Json, ct);
            return body is null ? (null, Refuse("the body must be a JSON object")) : (body, null);
        }
        catch (JsonException e)
        {
            return (null, Refuse($"the body is not the expected JSON: {e.Message}"));
        }
    }

    /// <summary>A whole number from the query, within bounds, or <paramref name="fallback"/> when absent.</summary>
    public static bool TryQueryNumber(HttpRequest request, string key, long fallback, long min, long max, out long value)
    {
        value = fallback;
        var text = request.Query[key].ToString();
        // An empty value counts as absent, and the fallback is returned without being checked
        // against the bounds.
        if (text.Length == 0)
            return true;
        // "-5" parses, but "1,000" or " 5" does not. On false, value holds 0 or the number out of
        // bounds, so callers must not use it.
        return long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
    }

    public Task Record(HttpRequest request, string action, string detail, CancellationToken ct) =>
        store.AddAuditAsync(new AuditEntry(NowMs, ConsoleAccess.Actor(request), action, detail), ct);

    public AuditEntry Audit(HttpRequest request, string action, string detail) =>
        new(NowMs, ConsoleAccess.Actor(request), action, detail);
}
