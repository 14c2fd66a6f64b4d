using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http.Timeouts;

namespace RingClash.Backend.MakerConsole;

/// <summary>
/// A console table as a CSV download: the same query the page shows, asked with "format=csv".
/// Quoted as RFC 4180 has it, UTF-8 with a byte-order mark so spreadsheets read names as they are,
/// and text a spreadsheet would run as a formula (=, +, -, @, tab, return first) made inert by a
/// leading apostrophe: the names come from players.
/// </summary>
internal static class ConsoleCsv
{
    public static bool Wanted(HttpRequest request) => request.Query["format"] == "csv";

    public static IResult File(string fileName, IReadOnlyList<string> header, IEnumerable<IReadOnlyList<object?>> rows) =>
        File(fileName, header, rows.ToAsyncEnumerable());

    /// <summary>Rows read as they are written, for a table too long to hold at once.</summary>
    public static IResult File(string fileName, IReadOnlyList<string> header, IAsyncEnumerable<IReadOnlyList<object?>> rows) =>
        new Untimed(Results.Stream(async stream =>
        {
            await using var writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true), 1 << 16);
            await WriteRow(writer, header);
            await foreach (var row in rows)
                await WriteRow(writer, row);
        }, "text/csv; charset=utf-8", fileName));

    /// <summary>
    /// A download read as it is written takes as long as the table and the maker's browser take: the
    /// request's time bound would cut a large one off midway. A stalled reader is still bounded by
    /// the server's minimum data rate.
    /// </summary>
    sealed class Untimed(IResult inner) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            httpContext.Features.Get<IHttpRequestTimeoutFeature>()?.DisableTimeout();
            return inner.ExecuteAsync(httpContext);
        }
    }

    static async Task WriteRow<T>(StreamWriter writer, IReadOnlyList<T> cells)
    {
        for (var i = 0; i < cells.Count; i++)
        {
            if (i > 0)
                await writer.WriteAsync(',');
            await writer.WriteAsync(Field(cells[i]));
        }
        await writer.WriteAsync("\r\n");
    }

    /// <summary>A time as the page shows it: UTC, to the second.</summary>
    public static string Time(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    public static string Field(object? value) => value switch
    {
        null => "",
        string text => Quoted(Inert(text)),
        IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
        _ => Quoted(Inert(value.ToString() ?? "")),
    };

    static string Inert(string text) => text.Length > 0 && text[0] is '=' or '+' or '-' or '@' or '\t' or '\r' ? "'" + text : text;

    static string Quoted(string text) =>
        text.AsSpan().IndexOfAny(",\"\r\n") < 0 && !text.StartsWith(' ') && !text.EndsWith(' ')
            ? text
            : "\"" + text.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
}
