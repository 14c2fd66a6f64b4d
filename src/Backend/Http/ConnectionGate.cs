using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Connections;

namespace RingClash.Backend.Http;

/// <summary>
/// Caps the connections a port serves. A connection beyond the cap is not served but answered at
/// once: its request is read for a moment (so that closing does not reset it) and it gets a
/// "busy" answer with Retry-After, then the connection is closed.
/// </summary>
internal sealed class ConnectionGate(int limit)
{
    /// <summary>Connections that may be in the middle of a busy answer beyond the cap; past them the server closes new ones unanswered.</summary>
    public const int AnsweringRoom = 1024;

    static readonly TimeSpan ReadFor = TimeSpan.FromMilliseconds(200);

    static readonly byte[] BusyResponse = Response();

    int _open;

    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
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
    };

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
