using System.Buffers;
using System.Net;
using System.Net.Sockets;

namespace RingClash.Engine;

/// <summary>One request to send: built anew for every attempt, since a request message goes out once.</summary>
public sealed class HttpCall
{
    public required HttpMethod Method { get; init; }

    public required Uri Url { get; init; }

    /// <summary>The body's bytes; an empty array still sends a content (and its headers), null sends none.</summary>
    public byte[]? Body { get; init; }

    /// <summary>The Content-Type header exactly as it goes out (not parsed, so "text/html;charset=UTF-8;" survives).</summary>
    public string? ContentType { get; init; }

    /// <summary>Sent as this version and no other (HTTP/1.0 for the game's form posts).</summary>
    public Version? ExactVersion { get; init; }

    /// <summary>Asks to keep the connection ("Connection: keep-alive"), which HTTP/1.0 does not by default.</summary>
    public bool KeepAlive { get; init; }

    /// <summary>A 307 or 308 to the same origin sends the body again; otherwise such a redirect of a body is refused.</summary>
    public bool ResendBodyOnRedirect { get; init; }

    /// <summary>The largest answer body read; a larger one fails the call before it is held in memory.</summary>
    public required long MaxAnswerBytes { get; init; }

    /// <summary>Bounds the whole call (every hop, the answer read whole), or null for the client's own time-out.</summary>
    public TimeSpan? Timeout { get; init; }
}

/// <summary>An answer read whole.</summary>
public sealed record HttpAnswer(int Status, string Reason, Version Version, byte[] Body)
{
    public bool IsSuccess => Status is >= 200 and < 300;
}

/// <summary>An answer body beyond the call's limit: the call fails instead of filling memory.</summary>
public sealed class AnswerTooLargeException(long limit)
    : IOException($"The answer is larger than {limit} bytes, the most this request reads.");

/// <summary>
/// The HTTP client beneath the game's requests, hardened against servers that misbehave:
/// <list type="bullet">
/// <item>A request that fails on a reused connection before any byte of its answer arrived (the server
/// closed the connection as the request went out) is sent once more, on a new connection.</item>
/// <item>A connection is not reused after an HTTP/1.0 answer that did not say keep-alive: such a server
/// closes it, or holds it without reading, whatever the client hopes.</item>
/// <item>Every answer is read up to a limit per call.</item>
/// <item>Redirects are followed only within the same scheme, host and port, and a body travels again
/// only where the caller allows it.</item>
/// </list>
/// </summary>
public sealed class HttpTransport : IDisposable
{
    public const int MaxRedirects = 10;

    // The call being sent on this flow of execution: the connection streams note on their first write
    // which call they carry, and whether that connection carried one before.
    static readonly AsyncLocal<Attempt?> Current = new();

    readonly HttpClient _pooled;
    readonly HttpClient _fresh;

    /// <param name="cookies">A cookie store of the transport's own, or null for none.</param>
    /// <param name="timeout">The client's own bound on a call that sets none.</param>
    public HttpTransport(CookieContainer? cookies, TimeSpan timeout)
    {
        _pooled = new HttpClient(Handler(cookies, reuse: true)) { Timeout = timeout };
        // The retry's connection is its own and is not kept: it cannot be the stale one again.
        _fresh = new HttpClient(Handler(cookies, reuse: false)) { Timeout = timeout };
    }

    /// <summary>Sends <paramref name="call"/>, follows its redirects and reads the answer whole. Connection failures throw <see cref="HttpRequestException"/> or <see cref="IOException"/>.</summary>
    public async Task<HttpAnswer> SendAsync(HttpCall call, CancellationToken cancel = default)
    {
        using var bound = call.Timeout is { } t ? CancellationTokenSource.CreateLinkedTokenSource(cancel) : null;
        bound?.CancelAfter(call.Timeout!.Value);
        var token = bound?.Token ?? cancel;
        var url = call.Url;
        var method = call.Method;
        var withBody = call.Body is not null;
        for (var hop = 0; hop <= MaxRedirects; hop++)
        {
            var answer = await SendOnceAsync(call, url, method, withBody, token).ConfigureAwait(false);
            if (answer.Location is not { } location) return answer.Answer;
            var next = new Uri(url, location);
            if (!SameOrigin(url, next))
                throw new HttpRequestException($"A redirect to another place ({next.GetLeftPart(UriPartial.Authority)}) is not followed.");
            if (answer.Answer.Status is 307 or 308)
            {
                if (withBody && !call.ResendBodyOnRedirect)
                    throw new HttpRequestException($"A {answer.Answer.Status} redirect would send the body again; it is not followed.");
            }
            else if (method != HttpMethod.Get && method != HttpMethod.Head)
            {
                // 301, 302 and 303 turn a request with a body into a GET without one.
                method = HttpMethod.Get;
                withBody = false;
            }
            url = next;
        }
        throw new HttpRequestException($"More than {MaxRedirects} redirects.");
    }

    /// <summary>The blocking form, for callers on a thread of their own.</summary>
    public HttpAnswer Send(HttpCall call) => SendAsync(call).GetAwaiter().GetResult();

    public void Dispose()
    {
        _pooled.Dispose();
        _fresh.Dispose();
    }

    async Task<(HttpAnswer Answer, Uri? Location)> SendOnceAsync(HttpCall call, Uri url, HttpMethod method, bool withBody, CancellationToken token)
    {
        var attempt = new Attempt();
        Current.Value = attempt;
        try
        {
            return await ExchangeAsync(_pooled, attempt, call, url, method, withBody, token).ConfigureAwait(false);
        }
        catch (HttpRequestException) when (attempt.Reused && !attempt.AnswerStarted && !token.IsCancellationRequested)
        {
            Log.Info("HTTP: a kept connection closed before answering " + url.GetLeftPart(UriPartial.Path) + "; sending once more on a new one");
            var retry = new Attempt();
            Current.Value = retry;
            return await ExchangeAsync(_fresh, retry, call, url, method, withBody, token).ConfigureAwait(false);
        }
        finally
        {
            Current.Value = null;
        }
    }

    static async Task<(HttpAnswer, Uri?)> ExchangeAsync(HttpClient client, Attempt attempt, HttpCall call, Uri url, HttpMethod method, bool withBody, CancellationToken token)
    {
        using var request = Build(call, url, method, withBody);
        using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        var body = await ReadCappedAsync(response.Content, call.MaxAnswerBytes, token).ConfigureAwait(false);
        if (response.Version == HttpVersion.Version10 && !response.Headers.Connection.Contains("keep-alive", StringComparer.OrdinalIgnoreCase))
            attempt.Connection?.Shut();
        var status = (int)response.StatusCode;
        var location = status is 301 or 302 or 303 or 307 or 308 ? response.Headers.Location : null;
        return (new HttpAnswer(status, response.ReasonPhrase ?? "", response.Version, body), location);
    }

    static HttpRequestMessage Build(HttpCall call, Uri url, HttpMethod method, bool withBody)
    {
        var request = new HttpRequestMessage(method, url);
        if (call.ExactVersion is { } version)
        {
            request.Version = version;
            request.VersionPolicy = HttpVersionPolicy.RequestVersionExact;
        }
        if (call.KeepAlive) request.Headers.Connection.Add("keep-alive");
        if (withBody)
        {
            // Raw bytes, so Content-Length is their count; the type is sent as written.
            request.Content = new ByteArrayContent(call.Body!);
            if (call.ContentType is { } type) request.Content.Headers.TryAddWithoutValidation("Content-Type", type);
        }
        return request;
    }

    static async Task<byte[]> ReadCappedAsync(HttpContent content, long limit, CancellationToken token)
    {
        if (content.Headers.ContentLength > limit) throw new AnswerTooLargeException(limit);
        var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            using var body = new MemoryStream();
            var chunk = ArrayPool<byte>.Shared.Rent(64 * 1024);
            try
            {
                int n;
                while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
                {
                    if (body.Length + n > limit) throw new AnswerTooLargeException(limit);
                    body.Write(chunk, 0, n);
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(chunk);
            }
            return body.ToArray();
        }
    }

    static bool SameOrigin(Uri a, Uri b) =>
        string.Equals(a.Scheme, b.Scheme, StringComparison.OrdinalIgnoreCase)
        && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase)
        && a.Port == b.Port;

    static SocketsHttpHandler Handler(CookieContainer? cookies, bool reuse)
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseCookies = cookies is not null,
            AutomaticDecompression = DecompressionMethods.None,
            // An idle connection is dropped well before servers commonly drop theirs (ours after 10 s).
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(5),
            ConnectCallback = ConnectAsync,
        };
        if (cookies is not null) handler.CookieContainer = cookies;
        if (!reuse) handler.PooledConnectionLifetime = TimeSpan.Zero;
        return handler;
    }

    static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, token).ConfigureAwait(false);
            return new ConnectionStream(new NetworkStream(socket, ownsSocket: true));
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>What one attempt learned about the connection it went out on.</summary>
    sealed class Attempt
    {
        public ConnectionStream? Connection;
        public volatile bool Reused;
        public volatile bool AnswerStarted;
    }

    /// <summary>A connection's stream that tells the attempt it carries whether it was used before and whether its answer began.</summary>
    sealed class ConnectionStream(NetworkStream inner) : Stream
    {
        Attempt? _carrying;
        int _attempts;

        public override bool CanRead => true;

        public override bool CanWrite => true;

        public override bool CanSeek => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public void Shut() => inner.Dispose();

        public override int Read(byte[] buffer, int offset, int count) => Received(inner.Read(buffer, offset, count));

        public override int Read(Span<byte> buffer) => Received(inner.Read(buffer));

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken token = default) =>
            Received(await inner.ReadAsync(buffer, token).ConfigureAwait(false));

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken token) =>
            ReadAsync(buffer.AsMemory(offset, count), token).AsTask();

        public override void Write(byte[] buffer, int offset, int count)
        {
            Sending();
            inner.Write(buffer, offset, count);
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            Sending();
            inner.Write(buffer);
        }

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken token = default)
        {
            Sending();
            return inner.WriteAsync(buffer, token);
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken token) =>
            WriteAsync(buffer.AsMemory(offset, count), token).AsTask();

        public override void Flush() => inner.Flush();

        public override Task FlushAsync(CancellationToken token) => inner.FlushAsync(token);

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }

        public override async ValueTask DisposeAsync()
        {
            await inner.DisposeAsync().ConfigureAwait(false);
            await base.DisposeAsync().ConfigureAwait(false);
        }

        void Sending()
        {
            var attempt = Current.Value;
            if (attempt is null || ReferenceEquals(attempt, _carrying)) return;
            attempt.Reused = _attempts++ > 0;
            attempt.Connection = this;
            _carrying = attempt;
        }

        int Received(int count)
        {
            if (count > 0 && _carrying is { } attempt) attempt.AnswerStarted = true;
            return count;
        }
    }
}
