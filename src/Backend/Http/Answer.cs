using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace RingClash.Backend.Http;

/// <summary>The envelope every account-port answer uses: {"code":…, "msg":…, "content":…}.</summary>
public sealed record Envelope(int Code, string Msg, object? Content);

/// <summary>The "code" values of the account port. 0 is success; the client acts on 2000 alone.</summary>
public static class AnswerCode
{
    public const int Ok = 0;
    public const int MissingField = 1001;
    public const int BadField = 1002;
    public const int BadBody = 1003;
    public const int BodyTooLarge = 1004;
    /// <summary>A score outside the range the server accepts for its ranking.</summary>
    public const int ScoreOutOfRange = 1005;
    /// <summary>The kmUdid is not a registered device: the client forgets its id and registers again.</summary>
    public const int UnknownDevice = 2000;
    public const int UnknownAccount = 2001;
    /// <summary>A platform login whose type this server does not accept (only guest logins are on by default).</summary>
    public const int PlatformNotEnabled = 2002;
    /// <summary>The maker has barred the account from this ranking: its uploads there are not stored.</summary>
    public const int BarredFromRanking = 2003;
    public const int NoFile = 3001;
    public const int FileTooLarge = 3002;
    /// <summary>The client's address has stored its day's share of uploads (HTTP 429 with Retry-After).</summary>
    public const int UploadQuota = 3003;
    public const int NotFound = 4040;
    /// <summary>The request took longer than the server allows (HTTP 408).</summary>
    public const int RequestTimeout = 4080;
    /// <summary>Too many requests of this kind from one address (HTTP 429 with Retry-After).</summary>
    public const int RateLimited = 4290;
    public const int Internal = 5000;
    /// <summary>Overloaded (HTTP 503 with Retry-After): the request did nothing, try again later.</summary>
    public const int Busy = 5030;
    /// <summary>The server's disk or upload folder is full (HTTP 507): not the client's fault.</summary>
    public const int StorageFull = 5070;
}

internal static class Answer
{
    /// <summary>Web defaults (camelCase) with non-ASCII text written as it is rather than as \u escapes.</summary>
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    public static IResult Ok(object? content) => JsonAnswer.Of(new Envelope(AnswerCode.Ok, "ok", content));

    public static IResult Fail(int code, string msg, int status = StatusCodes.Status200OK) =>
        JsonAnswer.Of(new Envelope(code, msg, null), status);

    public static IResult Fail(FieldError error) => Fail(error.Code, error.Message, error.Status);
}

/// <summary>
/// A JSON answer written whole with its Content-Length. The game's client speaks HTTP/1.0, which has
/// no chunked bodies: an answer of unknown length would have to end by closing the connection, so the
/// client could not keep it for its next request.
/// </summary>
internal sealed class JsonAnswer(byte[] body, int status) : IResult
{
    public static JsonAnswer Of<T>(T value, int status = StatusCodes.Status200OK) =>
        new(JsonSerializer.SerializeToUtf8Bytes(value, Answer.Json), status);

    public Task ExecuteAsync(HttpContext httpContext)
    {
        var response = httpContext.Response;
        response.StatusCode = status;
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = body.Length;
        // Not bound to the request's token: a time-out answer is written after that has fired.
        return response.Body.WriteAsync(body).AsTask();
    }
}

/// <summary>A refused request: the answer's code and msg, and the HTTP status to send them with.</summary>
public sealed record FieldError(int Code, string Message, int Status = StatusCodes.Status200OK);
