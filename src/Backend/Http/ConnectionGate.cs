using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Connections;

namespace RingClash.Backend.Http;

/// <summary>
/// Caps the connections a port serves, and those of one client address (<paramref name="perAddress"/>,
/// 0 for none; trusted proxies, which carry many clients, and exempt addresses are not counted). A
/// connection beyond a cap is not served but answered at once: its request is read for a moment
/// (so that closing does not reset it) and it gets a "busy" answer with Retry-After, then the
/// connection is closed.
/// </summary>
internal sealed class ConnectionGate(int limit, int perAddress, IReadOnlyList<IPNetwork> trustedProxies, bool limitLoopback)
{
    /// <summary>Connections that may be in the middle of a busy answer beyond the cap; past them the server closes new ones unanswered.</summary>
    public const int AnsweringRoom = 1024;

    static readonly TimeSpan ReadFor = TimeSpan.FromMilliseconds(200);

    static readonly byte[] BusyResponse = Response();

    readonly ConcurrentDictionary<string, int> _byAddress = new(StringComparer.Ordinal);
    int _open;

    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        var client = perAddress > 0 ? Counted(connection) : null;
        if (client is not null && _byAddress.AddOrUpdate(client, 1, (_, n) => n + 1) > perAddress)
        {
            Leave(client);
            await AnswerBusy(connection);
            return;
        }
        try
        {
            await Serve(connection, next);
        }
        finally
        {
            if (client is not null)
                Leave(client);
        }
    };

    /// <summary>The connection's client address as the per-address cap counts it, or null when it is not counted.</summary>
    string? Counted(ConnectionContext connection)
    {
        if (connection.RemoteEndPoint is not IPEndPoint { Address: var address })
            return null;
        var plain = address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
        return trustedProxies.Any(network => network.Contains(plain)) ? null : ClientAddress.KeyOf(plain, limitLoopback);
    }

    void Leave(string client)
    {
        // The entry goes when its last connection does, so the table holds only addresses connected now.
        if (_byAddress.AddOrUpdate(client, 0, (_, n) => n - 1) == 0)
            _byAddress.TryRemove(new KeyValuePair<string, int>(client, 0));
    }

    async Task Serve(ConnectionContext connection, ConnectionDelegate next)
    {
        if (Interlocked.Increment(ref _open) <= limit)
        {
            try
            {
                await next(connection);
            }
            finally
            {
                Interlocked.Decrement(ref _open);
            }
            return;
        }
        Interlocked.Decrement(ref _open);
        await AnswerBusy(connection);
    }

    static async Task AnswerBusy(ConnectionContext connection)
    {
        using var reading = new CancellationTokenSource(ReadFor);
        try
        {
            var read = await connection.Transport.Input.ReadAsync(reading.Token);
            connection.Transport.Input.AdvanceTo(read.Buffer.End);
        }
        catch (OperationCanceledException)
        {
            // Nothing arrived in time; answer anyway.
        }
        try
        {
            await connection.Transport.Output.WriteAsync(BusyResponse, connection.ConnectionClosed);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ConnectionResetException)
        {
            // The client is gone.
        }
    }

    static byte[] Response()
    {
        var body = JsonSerializer.SerializeToUtf8Bytes(
            new Envelope(AnswerCode.Busy, "the server is busy: try again shortly", null), Answer.Json);
        var head = "HTTP/1.1 503 Service Unavailable\r\nContent-Type: application/json; charset=utf-8\r\n"
                   + $"Retry-After: {ErrorAnswers.BusyRetrySeconds.ToString(CultureInfo.InvariantCulture)}\r\n"
                   + $"Content-Length: {body.Length.ToString(CultureInfo.InvariantCulture)}\r\nConnection: close\r\n\r\n";
        return [.. Encoding.ASCII.GetBytes(head), .. body];
    }
}
