using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace RingClash.Game.Tests.Support;

/// <summary>One request as it arrived on the wire.</summary>
public sealed record RawRequest(string Head, byte[] Body)
{
    public string RequestLine => Head[..Head.IndexOf("\r\n", StringComparison.Ordinal)];

    /// <summary>The header lines after the request line, as sent.</summary>
    public IReadOnlyList<string> HeaderLines => Head.Split("\r\n").Skip(1).Where(l => l.Length > 0).ToArray();

    /// <summary>The raw value of the first header of that name, or null.</summary>
    public string? Header(string name) =>
        HeaderLines.Where(l => l.StartsWith(name + ":", StringComparison.OrdinalIgnoreCase))
            .Select(l => l[(name.Length + 1)..].TrimStart())
            .FirstOrDefault();

    public string Path => RequestLine.Split(' ')[1];
}

/// <summary>How the server answers one request.</summary>
public sealed record RawReply(int Status = 200, string Body = "", TimeSpan Delay = default, bool Drop = false, params string[] Headers)
{
    /// <summary>Announce more body than is sent, then close: a body cut short.</summary>
    public bool CutShort { get; init; }

    /// <summary>Send no Content-Length: the body ends where the connection closes.</summary>
    public bool NoLength { get; init; }

    /// <summary>Say "Connection: keep-alive" and read the client's next request on the same connection.</summary>
    public bool KeepAlive { get; init; }

    /// <summary>Answer as HTTP/1.0 with a length and no Connection header, then hold the connection open without reading from it.</summary>
    public bool Http10Hold { get; init; }

    /// <summary>Send no length and a body that never ends, until the client goes away.</summary>
    public bool Endless { get; init; }
}

/// <summary>
/// A bare HTTP/1.x server on 127.0.0.1 with an ephemeral port. It records every request byte for byte and
/// answers each with the reply that <c>respond</c> picks (after its delay), or drops the connection.
/// One request per connection, every answer saying "Connection: close", unless the reply keeps it.
/// </summary>
public sealed class RawHttpServer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly Func<RawRequest, RawReply> _respond;
    readonly CancellationTokenSource _stop = new();
    readonly List<RawRequest> _requests = [];
    readonly Task _acceptLoop;
    int _connections;

    public RawHttpServer(Func<RawRequest, RawReply> respond)
    {
        _respond = respond;
        _listener.Start();
        _acceptLoop = AcceptLoop();
    }

    public RawHttpServer(RawReply reply) : this(_ => reply)
    {
    }

    public string BaseUrl => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

    public int Connections => Volatile.Read(ref _connections);

    public IReadOnlyList<RawRequest> Requests
    {
        get { lock (_requests) return _requests.ToArray(); }
    }

    public RawRequest OnlyRequest()
    {
        var all = Requests;
        if (all.Count != 1) throw new InvalidOperationException($"Expected one request, the server saw {all.Count}.");
        return all[0];
    }

    /// <summary>A loopback URL where nothing listens, for refused connections.</summary>
    public static string UnusedUrl()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return "http://127.0.0.1:" + port;
    }

    async Task AcceptLoop()
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                Interlocked.Increment(ref _connections);
                _ = Serve(client);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
        // Stopping the listener under a pending accept can also surface as these.
        catch (Exception e) when (e is SocketException or InvalidOperationException && _stop.IsCancellationRequested)
        {
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                RawReply reply;
                do
                {
                    var request = await ReadRequest(stream);
                    lock (_requests) _requests.Add(request);
                    reply = _respond(request);
                    if (reply.Delay > TimeSpan.Zero) await Task.Delay(reply.Delay, _stop.Token);
                    if (reply.Drop) return;
                    await stream.WriteAsync(Encode(reply), _stop.Token);
                    if (reply.Endless) await WriteForever(stream);
                    if (reply.Http10Hold) await Task.Delay(Timeout.Infinite, _stop.Token);
                }
                while (reply.KeepAlive);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // The client went away or the server is stopping.
            }
        }
    }

    /// <summary>Bytes of endless bodies written so far.</summary>
    public long EndlessBytes => Interlocked.Read(ref _endlessBytes);

    long _endlessBytes;

    async Task WriteForever(NetworkStream stream)
    {
        var chunk = Encoding.ASCII.GetBytes(new string('x', 64 * 1024));
        while (true)
        {
            await stream.WriteAsync(chunk, _stop.Token);
            Interlocked.Add(ref _endlessBytes, chunk.Length);
        }
    }

    async Task<RawRequest> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var chunk = new byte[4096];
        int headEnd;
        while ((headEnd = IndexOfBlankLine(buffer)) < 0)
        {
            var n = await stream.ReadAsync(chunk, _stop.Token);
            if (n == 0) throw new IOException("The connection closed before the request head ended.");
            buffer.AddRange(chunk.AsSpan(0, n));
        }
        var head = Encoding.UTF8.GetString(buffer.GetRange(0, headEnd).ToArray());
        var length = int.Parse(new RawRequest(head, []).Header("Content-Length") ?? "0", CultureInfo.InvariantCulture);
        var bodyStart = headEnd + 4;
        while (buffer.Count - bodyStart < length)
        {
            var n = await stream.ReadAsync(chunk, _stop.Token);
            if (n == 0) throw new IOException("The connection closed before the request body ended.");
            buffer.AddRange(chunk.AsSpan(0, n));
        }
        return new RawRequest(head, buffer.GetRange(bodyStart, length).ToArray());
    }

    static int IndexOfBlankLine(List<byte> bytes)
    {
        for (var i = 0; i + 3 < bytes.Count; i++)
        {
            if (bytes[i] == '\r' && bytes[i + 1] == '\n' && bytes[i + 2] == '\r' && bytes[i + 3] == '\n') return i;
        }
        return -1;
    }

    static byte[] Encode(RawReply reply)
    {
        var body = Encoding.UTF8.GetBytes(reply.Body);
        var head = new StringBuilder()
            .Append(reply.Http10Hold ? "HTTP/1.0 " : "HTTP/1.1 ").Append(reply.Status).Append(' ').Append(((HttpStatusCode)reply.Status).ToString()).Append("\r\n")
            .Append("Content-Type: text/plain; charset=utf-8\r\n");
        if (!reply.Http10Hold) head.Append(reply.KeepAlive ? "Connection: keep-alive\r\n" : "Connection: close\r\n");
        if (!reply.NoLength && !reply.Endless) head.Append("Content-Length: ").Append(reply.CutShort ? body.Length + 100 : body.Length).Append("\r\n");
        foreach (var h in reply.Headers) head.Append(h).Append("\r\n");
        head.Append("\r\n");
        return [.. Encoding.ASCII.GetBytes(head.ToString()), .. body];
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _acceptLoop.Wait(TimeSpan.FromSeconds(5));
    }
}
