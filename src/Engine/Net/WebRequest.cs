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
    /// <summary>Largest body accepted; a larger one is a connection error, not an out-of-memory.</summary>
    public const long MaxBodyBytes = 256L * 1024 * 1024;

    static readonly HttpClient Client = new(new SocketsHttpHandler { AllowAutoRedirect = true, UseCookies = false })
    {
        Timeout = TimeSpan.FromSeconds(60),
        MaxResponseContentBufferSize = MaxBodyBytes,
    };

    volatile bool _done;

    WebRequest(string url) => Url = url;

    public string Url { get; }

    public bool IsDone => _done;

    public WebResult Result { get; private set; } = WebResult.InProgress;

    /// <summary>What went wrong, empty on success.</summary>
    public string Error { get; private set; } = "";

    public int ResponseCode { get; private set; }

    public byte[] Bytes { get; private set; } = [];

    public string Text => Encoding.UTF8.GetString(Bytes);

    public static WebRequest Get(string url)
    {
        var r = new WebRequest(url);
        _ = Task.Run(() => r.RunAsync());
        return r;
    }

    async Task RunAsync()
    {
        try
        {
            using var response = await Client.GetAsync(Url).ConfigureAwait(false);
            ResponseCode = (int)response.StatusCode;
            var body = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
            {
                Bytes = body;
                Result = WebResult.Success;
            }
            else
            {
                Result = WebResult.ProtocolError;
                Error = $"HTTP/{response.Version} {ResponseCode} {response.ReasonPhrase}";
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
