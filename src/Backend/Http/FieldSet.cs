using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace RingClash.Backend.Http;

/// <summary>
/// The fields of one request. The game client joins its form bodies as raw key=value pairs with "&"
/// and escapes nothing, so a form body is split literally; its GET queries go through System.Uri,
/// which percent-encodes blanks and non-ASCII, so a query is percent-decoded (but "+" stays "+").
/// </summary>
internal sealed class FieldSet
{
    /// <summary>Form bodies of this API are a handful of short fields; anything far larger is refused.</summary>
    public const int MaxFormBytes = 64 * 1024;

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    readonly Dictionary<string, string> _fields = new(StringComparer.Ordinal);

    FieldSet()
    {
    }

    public static FieldSet FromRawForm(string body) => Parse(body, decode: false);

    public static FieldSet FromQuery(string? query) => Parse(query is { Length: > 0 } ? query.TrimStart('?') : "", decode: true);

    /// <summary>Reads the whole form body of a POST; a body that is too large or not UTF-8 is refused.</summary>
    public static async Task<(FieldSet? Fields, FieldError? Error)> ReadFormAsync(HttpRequest request, CancellationToken ct)
    {
        if (request.ContentLength > MaxFormBytes)
            return (null, TooLarge());
        // Rented: a form is read on every game request, and a fresh buffer of the largest size each time
        // would keep the collector busy.
        var buffer = ArrayPool<byte>.Shared.Rent(MaxFormBytes + 1);
        try
        {
            var length = 0;
            int read;
            while (length <= MaxFormBytes && (read = await request.Body.ReadAsync(buffer.AsMemory(length, MaxFormBytes + 1 - length), ct)) > 0)
                length += read;
            if (length > MaxFormBytes)
                return (null, TooLarge());
            return (FromRawForm(StrictUtf8.GetString(buffer, 0, length)), null);
        }
        catch (DecoderFallbackException)
        {
            return (null, new FieldError(AnswerCode.BadBody, "the form body is not valid UTF-8"));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public bool TryGet(string key, [MaybeNullWhen(false)] out string value) => _fields.TryGetValue(key, out value);

    public bool Has(string key) => _fields.ContainsKey(key);

    static FieldError TooLarge() =>
        new(AnswerCode.BodyTooLarge, $"the form body is larger than {MaxFormBytes} bytes", StatusCodes.Status413PayloadTooLarge);

    static FieldSet Parse(string text, bool decode)
    {
        var set = new FieldSet();
        foreach (var pair in text.Split('&'))
        {
            if (pair.Length == 0)
                continue;
            var eq = pair.IndexOf('=');
            var key = eq < 0 ? pair : pair[..eq];
            var value = eq < 0 ? "" : pair[(eq + 1)..];
            if (decode)
            {
                key = Uri.UnescapeDataString(key);
                value = Uri.UnescapeDataString(value);
            }
            // The first occurrence of a key wins.
            set._fields.TryAdd(key, value);
        }
        return set;
    }
}
