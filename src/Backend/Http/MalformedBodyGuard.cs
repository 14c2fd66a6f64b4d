/*
 * Wraps each request's body stream so that an IOException raised while reading it surfaces as a
 * BadHttpRequestException with status 400. Use installs the wrapper as middleware, so only steps
 * that run after it read through it. ErrorAnswers turns the exception into the JSON answer,
 * provided its own middleware was registered earlier, since it catches only what escapes from
 * later steps.
 */
namespace RingClash.Backend.Http;

/// <summary>
/// The request body as the handlers read it, where a body that breaks HTTP's framing (a chunk size
/// past 2^31, say: the server reports it as an IOException) is the client's fault, answered 400.
/// </summary>
internal sealed class MalformedBodyGuard(Stream body) : Stream
{
    public static void Use(WebApplication app) =>
        app.Use((context, next) =>
        {
            context.Request.Body = new MalformedBodyGuard(context.Request.Body);
            return next(context);
        });

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        try
        {
            // Awaited here rather than returned, because a read that fails later would otherwise
            // throw outside this try. BadHttpRequestException is itself an IOException; the filter
            // lets it pass so that its own status, such as 413, is kept.
            return await body.ReadAsync(buffer, cancellationToken);
        }
        catch (IOException e) when (e is not BadHttpRequestException)
        {
            throw Malformed(e);
        }
    }

    /// <summary>
    /// Forwards to the overload above, so array-based reads get the same translation.
    /// </summary>
    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override int Read(byte[] buffer, int offset, int count)
    {
        try
        {
            return body.Read(buffer, offset, count);
        }
        catch (IOException e) when (e is not BadHttpRequestException)
        {
            throw Malformed(e);
        }
    }

    static BadHttpRequestException Malformed(IOException e) =>
        new($"the request body is malformed: {e.Message}", StatusCodes.Status400BadRequest, e);

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
