using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Text;
using RingClash.Engine;

namespace RingClash.Game.Net;

/// <summary>
/// Form-encoded GET and POST, a multipart upload of one file, and identifier generators. Keeps no state.
/// The blocking operations run on the caller's thread. Each <c>Async</c> operation returns at once and runs
/// its whole request on a new worker thread of its own, which calls the callback exactly once and ends;
/// getting the result back to the main loop is the caller's business. Failures never leave here: they end
/// in one error line and the empty text (or the flag false).
/// </summary>
public static class HttpUtils
{
    const string GetFailure = "网络异常(HttpGet)";
    const string PostFailure = "网络异常(HttpPost_Dic)";
    const string UploadFailure = "网络异常(HttpPost_File)";

    // Shared for connection reuse. No cookie store, so one request leaves nothing behind for the next.
    static readonly HttpTransport Transport = new(cookies: null, TimeSpan.FromSeconds(100));

    public static string HttpGet(string url, OrderedDictionary<string, string>? paramsDic)
    {
        var fullUrl = GetUrl(url, paramsDic);
        Log.Info("HttpGet URL:" + fullUrl);
        return Get(fullUrl, null).Text;
    }

    public static string HttpPost_Dic(string url, OrderedDictionary<string, string>? paramsDic) =>
        Post(url, GetDicStringFormat(paramsDic), null).Text;

    public static void AsyncHttpGet(string url, OrderedDictionary<string, string>? paramsDic, Action<string> callback)
    {
        var fullUrl = GetUrl(url, paramsDic);
        StartWorker(() => Get(fullUrl, null), callback);
    }

    /// <summary>The request is bounded by <paramref name="second"/>, counted in milliseconds.</summary>
    public static void AsyncHttpGet(string url, OrderedDictionary<string, string>? paramsDic, int second, Action<bool, string> callback)
    {
        var fullUrl = GetUrl(url, paramsDic);
        StartWorker(() => Get(fullUrl, second), callback);
    }

    public static void AsyncHttoPost(string url, OrderedDictionary<string, string>? paramsDic, Action<string> callback)
    {
        var body = GetDicStringFormat(paramsDic);
        StartWorker(() => Post(url, body, null), callback);
    }

    /// <summary>
    /// Bounded by <paramref name="second"/> milliseconds like the GET counterpart; zero or less leaves only
    /// the client's own time-out.
    /// </summary>
    public static void AsyncHttoPost(string url, OrderedDictionary<string, string>? paramsDic, int second, Action<bool, string> callback)
    {
        var body = GetDicStringFormat(paramsDic);
        StartWorker(() => Post(url, body, second > 0 ? second : null), callback);
    }

    public static void AsyncUploadFile(string url, string path, string fileName, Action<string> callback) =>
        StartWorker(() => Upload(url, path, fileName), callback);

    /// <summary>All bytes of the file. The one operation whose failure reaches the caller.</summary>
    public static byte[] SaveImage(string path) => File.ReadAllBytes(path);

    /// <summary>key=value pairs joined by "&amp;" in insertion order, exactly as given (no escaping).</summary>
    public static string GetDicStringFormat(OrderedDictionary<string, string>? paramsDic) =>
        paramsDic is null ? "" : string.Join("&", paramsDic.Select(p => p.Key + "=" + p.Value));

    public static string GetGuid() => Guid.NewGuid().ToString();

    public static string GuidTo16String() => GuidTo16String(Guid.NewGuid(), DateTime.Now.Ticks);

    /// <summary>
    /// The product of (byte + 1) over the GUID's 16-byte form, wrapping in signed 64 bits, less the local
    /// time's ticks, in lower-case hexadecimal without leading zeros.
    /// </summary>
    internal static string GuidTo16String(Guid guid, long localTicks)
    {
        Span<byte> bytes = stackalloc byte[16];
        guid.TryWriteBytes(bytes);
        long product = 1;
        foreach (var b in bytes) product = unchecked(product * (b + 1));
        return unchecked(product - localTicks).ToString("x", CultureInfo.InvariantCulture);
    }

    public static long GuidToLongID()
    {
        Span<byte> bytes = stackalloc byte[16];
        Guid.NewGuid().TryWriteBytes(bytes);
        return BinaryPrimitives.ReadInt64LittleEndian(bytes);
    }

    static string GetUrl(string url, OrderedDictionary<string, string>? paramsDic) =>
        paramsDic is { Count: > 0 } ? url + "?" + GetDicStringFormat(paramsDic) : url;

    static (bool Ok, string Text) Get(string url, int? timeoutMs)
    {
        try
        {
            // System.Uri percent-encodes blanks and non-ASCII characters of the URL ("d e" goes out as
            // "d%20e"): a raw blank is not valid in an HTTP request line, so this is the one place where
            // the field set does not travel unescaped. "&" and "=" stay as they are.
            return (true, Send(Transport, new HttpCall
            {
                Method = HttpMethod.Get,
                Url = new Uri(url),
                // The header lives on a content object even without a body; typed parsing rejects the trailing ";".
                Body = [],
                ContentType = "text/html;charset=UTF-8;",
                MaxAnswerBytes = GameSettings.AnswerLimitBytes,
                Timeout = Milliseconds(timeoutMs),
            }));
        }
        catch (Exception e)
        {
            return Fail(GetFailure, e);
        }
    }

    static (bool Ok, string Text) Post(string url, string body, int? timeoutMs)
    {
        Log.Info("发送请求信息:" + body);
        try
        {
            return (true, Send(Transport, new HttpCall
            {
                Method = HttpMethod.Post,
                Url = new Uri(url),
                // Raw bytes, so Content-Length is the UTF-8 byte count.
                Body = Encoding.UTF8.GetBytes(body),
                ContentType = "application/x-www-form-urlencoded",
                ExactVersion = HttpVersion.Version10,
                // HTTP/1.0 closes the connection after each answer unless asked not to: kept, it carries the
                // next request too (a score and then its ranking) without a new handshake.
                KeepAlive = true,
                MaxAnswerBytes = GameSettings.AnswerLimitBytes,
                Timeout = Milliseconds(timeoutMs),
            }));
        }
        catch (Exception e)
        {
            return Fail(PostFailure, e);
        }
    }

    static (bool Ok, string Text) Upload(string url, string path, string fileName)
    {
        try
        {
            var boundary = DateTime.Now.Ticks.ToString("X", CultureInfo.InvariantCulture);
            // Read whole before anything goes out: a missing file sends no request at all.
            var file = SaveImage(path);
            byte[] body =
            [
                .. Encoding.UTF8.GetBytes("\r\n--" + boundary + "\r\n"),
                .. Encoding.UTF8.GetBytes($"Content-Disposition:form-data;name=\"file\";filename=\"{fileName}\"\r\nContent-Type:application/octet-stream\r\n\r\n"),
                .. file,
                .. Encoding.UTF8.GetBytes("\r\n--" + boundary + "--\r\n"),
            ];
            // A fresh cookie store per upload: cookies set while following its redirects go back to it alone.
            using var transport = new HttpTransport(new CookieContainer(), TimeSpan.FromSeconds(100));
            return (true, Send(transport, new HttpCall
            {
                Method = HttpMethod.Post,
                Url = new Uri(url),
                Body = body,
                ContentType = "multipart/form-data;charset=utf-8;boundary=" + boundary,
                // The file goes again to a 307 or 308 of the same server, with the cookies it set.
                ResendBodyOnRedirect = true,
                MaxAnswerBytes = GameSettings.AnswerLimitBytes,
            }));
        }
        catch (Exception e)
        {
            return Fail(UploadFailure, e);
        }
    }

    static ReadOnlySpan<byte> Utf8Mark => [0xEF, 0xBB, 0xBF];

    static TimeSpan? Milliseconds(int? ms) => ms is int value ? TimeSpan.FromMilliseconds(value) : null;

    /// <summary>Sends, follows same-server redirects, and reads the whole answer as UTF-8; an error status throws.</summary>
    static string Send(HttpTransport transport, HttpCall call)
    {
        var answer = transport.Send(call);
        if (!answer.IsSuccess) throw new HttpRequestException($"HTTP {answer.Status} {answer.Reason}");
        // A UTF-8 byte-order mark is not part of the text.
        var body = answer.Body.AsSpan();
        return Encoding.UTF8.GetString(body.StartsWith(Utf8Mark) ? body[Utf8Mark.Length..] : body);
    }

    static (bool Ok, string Text) Fail(string line, Exception e)
    {
        Log.Error(line);
        Log.Info("HttpUtils: " + e.GetType().Name + ": " + e.Message);
        return (false, "");
    }

    static void StartWorker(Func<(bool Ok, string Text)> request, Action<string> callback) =>
        StartWorker(request, (_, text) => callback(text));

    static int _inFlight;

    /// <summary>Threaded requests whose callback has not returned yet.</summary>
    public static int InFlight => Volatile.Read(ref _inFlight);

    static void StartWorker(Func<(bool Ok, string Text)> request, Action<bool, string> callback)
    {
        // A dedicated thread rather than a pool thread: the synchronous request may hold it for long.
        Interlocked.Increment(ref _inFlight);
        var worker = new Thread(() =>
        {
            try
            {
                var (ok, text) = request();
                callback(ok, text);
            }
            catch (Exception e)
            {
                Log.Exception(e, "HttpUtils callback");
            }
            finally
            {
                Interlocked.Decrement(ref _inFlight);
            }
        })
        {
            IsBackground = true,
            Name = "HttpUtils request",
        };
        worker.Start();
    }
}
