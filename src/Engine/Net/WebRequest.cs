using System.Text;

namespace RingClash.Engine;

public enum WebResult
{
    InProgress,
    Success,
    ConnectionError,
    ProtocolError,
}

/// <summary>
/// An asynchronous GET: it runs on a worker, and a routine watches it with
/// <c>Wait.Until(() => request.IsDone)</c>. The result, error text and body are set before
/// <see cref="IsDone"/> turns true.
/// </summary>
public sealed class WebRequest
{
    /// <summary>Largest body accepted by default; a larger one is a connection error, not an out-of-memory.</summary>
    public const long MaxBodyBytes = 256L * 1024 * 1024;

    static readonly HttpTransport Transport = new(cookies: null, TimeSpan.FromSeconds(60));

    readonly long _maxBytes;
    volatile bool _done;

    WebRequest(string url, long maxBytes)
    {
        Url = url;
        _maxBytes = maxBytes;
    }

    public string Url { get; }

    public bool IsDone => _done;

    public WebResult Result { get; private set; } = WebResult.InProgress;

    /// <summary>What went wrong, empty on success.</summary>
    public string Error { get; private set; } = "";

    public int ResponseCode { get; private set; }

    public byte[] Bytes { get; private set; } = [];

    public string Text => Encoding.UTF8.GetString(Bytes);

    /// <summary>Starts a GET whose body may hold up to <paramref name="maxBytes"/> bytes.</summary>
    public static WebRequest Get(string url, long maxBytes = MaxBodyBytes)
    {
        var r = new WebRequest(url, maxBytes);
        _ = Task.Run(() => r.RunAsync());
        return r;
    }

    async Task RunAsync()
    {
        try
        {
            var answer = await Transport.SendAsync(new HttpCall { Method = HttpMethod.Get, Url = new Uri(Url), MaxAnswerBytes = _maxBytes }).ConfigureAwait(false);
            ResponseCode = answer.Status;
            if (answer.IsSuccess)
            {
                Bytes = answer.Body;
                Result = WebResult.Success;
            }
            else
            {
                Result = WebResult.ProtocolError;
                Error = $"HTTP/{answer.Version} {ResponseCode} {answer.Reason}";
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException or UriFormatException)
        {
            Result = WebResult.ConnectionError;
            Error = e.Message;
        }
        finally
        {
            _done = true;
        }
    }
}
