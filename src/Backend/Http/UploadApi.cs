/*
 * Registers the image upload endpoint and carries one request through four stages: checking the
 * form headers, reserving quota, streaming the file part to disk, and correcting the reservation.
 * Map drives the sequence; CheckForm refuses on headers alone, Upload walks the multipart
 * sections, and Store copies the matching one. A stored size of -1 travels back from Store through
 * Upload to Map and decides whether the reservation is settled or released. The upload folder must
 * already exist, since nothing here creates it.
 */
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;

namespace RingClash.Backend.Http;

/// <summary>The answer content of a stored upload.</summary>
public sealed record StoredUpload(string Name, long Size);

/// <summary>
/// POST /app/v1/upload/image: the multipart part "file" is stored in the upload folder under a
/// generated name (only a short alphanumeric extension of the client's name is kept), up to a size cap
/// and within the room <see cref="UploadQuota"/> grants.
/// </summary>
internal static partial class UploadApi
{
    /// <summary>Room for the multipart boundaries and part headers around the file itself.</summary>
    public const long MultipartOverhead = 64 * 1024;

    /// <summary>
    /// The limit applies to the file alone; the body may exceed it by MultipartOverhead. A request
    /// without a Content-Length reserves the whole limit, because its size is unknown until it has
    /// been read.
    /// </summary>
    public static void Map(IEndpointRouteBuilder routes, string uploadFolder, long limitBytes, UploadQuota quota, bool limitLoopback)
    {
        routes.MapPost("/upload/image", async (HttpRequest request, CancellationToken ct) =>
            {
                // The form is checked before the reservation, so a request refused here has no
                // room to give back.
                var form = CheckForm(request, limitBytes);
                if (form.Refusal is not null)
                    return form.Refusal;
                // The file is at most the body, and at most the cap.
                var (room, refusal) = quota.Reserve(ClientAddress.KeyOf(request.HttpContext, limitLoopback), Math.Min(request.ContentLength ?? limitBytes, limitBytes));
                if (refusal is not null)
                {
                    // Only the daily quota has a known time at which it starts again; a full disk
                    // or folder gets no Retry-After.
                    if (refusal.Code == AnswerCode.UploadQuota)
                        request.HttpContext.Response.Headers[HeaderNames.RetryAfter] = quota.SecondsToNextDay().ToString(System.Globalization.CultureInfo.InvariantCulture);
                    return Answer.Fail(refusal);
                }
                // Stays -1 if Upload throws, for example when the client disconnects, so the
                // finally block still gives the room back.
                long stored = -1;
                try
                {
                    (var answer, stored) = await Upload(request, form.Boundary!, uploadFolder, limitBytes, ct);
                    return answer;
                }
                finally
                {
                    // Exactly one of the two calls must run per reservation, or the folder total
                    // and the address's tally drift from what is stored. Zero counts as stored: an
                    // empty file settles to 0 bytes.
                    if (stored >= 0)
                        quota.Settle(room!, stored);
                    else
                        quota.Release(room!);
                }
            })
            .RequireRateLimiting(RateLimits.Upload);
    }

    static (IResult? Refusal, string? Boundary) CheckForm(HttpRequest request, long limitBytes)
    {
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var mediaType)
            || !mediaType.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase))
            return (Answer.Fail(AnswerCode.BadBody, "the upload must be multipart/form-data"), null);
        // A missing boundary gives null or an empty value here, and the length pattern below
        // refuses both.
        var boundary = HeaderUtilities.RemoveQuotes(mediaType.Boundary).Value;
        if (boundary is not { Length: > 0 and <= 70 })
            return (Answer.Fail(AnswerCode.BadBody, "the multipart boundary is missing or longer than 70 characters"), null);
        // With a limit of 1,000,000 bytes, a declared length of 1,065,536 passes and one byte more
        // is refused. A null Content-Length compares false and passes, which leaves the cap to the
        // byte count in Store.
        if (request.ContentLength > limitBytes + MultipartOverhead)
            return (TooLarge(limitBytes), null);
        return (null, boundary);
    }

    /// <summary>The answer, and the size of the stored file or -1 when none was stored.</summary>
    static async Task<(IResult Answer, long Stored)> Upload(HttpRequest request, string boundary, string uploadFolder, long limitBytes, CancellationToken ct)
    {
        var reader = new MultipartReader(boundary, request.Body) { HeadersLengthLimit = 16 * 1024 };
        try
        {
            // The first matching part ends the loop, so later file parts are not read. Asking for
            // the next section skips whatever is left of the current one.
            for (var section = await reader.ReadNextSectionAsync(ct); section is not null; section = await reader.ReadNextSectionAsync(ct))
            {
                // A plain form field called "file" but sent without a file name is passed over,
                // and the name is compared case-sensitively.
                if (ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition)
                    && disposition.IsFileDisposition()
                    && HeaderUtilities.RemoveQuotes(disposition.Name).Equals("file", StringComparison.Ordinal))
                    return await Store(section.Body, HeaderUtilities.RemoveQuotes(disposition.FileName).Value, uploadFolder, limitBytes, ct);
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            return (Malformed(), -1);
        }
        return (Answer.Fail(AnswerCode.NoFile, "the upload has no file part named \"file\""), -1);
    }

    static async Task<(IResult Answer, long Stored)> Store(Stream body, string? clientName, string uploadFolder, long limitBytes, CancellationToken ct)
    {
        var name = BackendIds.New() + Extension(clientName);
        var path = Path.Combine(uploadFolder, name);
        var buffer = new byte[81920];
        long size = 0;
        // Set only after the flush, so a refusal, a failed write or a cancellation leaves it false
        // and the partial file is removed.
        var complete = false;
        try
        {
            await using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
            while (true)
            {
                int read;
                // Reads get their own try because a broken request body and a full disk can both
                // surface as IOException; here the cause is the client's body.
                try
                {
                    read = await body.ReadAsync(buffer, ct);
                }
                catch (Exception e) when (e is IOException or InvalidDataException)
                {
                    return (Malformed(), -1);
                }
                if (read == 0)
                    break;
                size += read;
                // Checked before the write, so the file on disk never exceeds the limit, while a
                // file of exactly the limit is accepted. With a limit of 100,000, reads of 81,920
                // and 20,000 bytes reach 101,920 and are refused before the second write.
                if (size > limitBytes)
                    return (TooLarge(limitBytes), -1);
                await file.WriteAsync(buffer.AsMemory(0, read), ct);
            }
            // Flushing here brings out a failure of buffered writes while the upload still counts
            // as incomplete.
            await file.FlushAsync(ct);
            complete = true;
        }
        catch (IOException e) when (ErrorAnswers.IsStorageFull(e))
        {
            return (Answer.Fail(ErrorAnswers.StorageFull("the server's disk is full; the upload was not stored")), -1);
        }
        finally
        {
            // The stream was declared inside the try block, so it is already closed when the
            // delete runs.
            if (!complete)
                File.Delete(path);
        }
        return (Answer.Ok(new StoredUpload(name, size)), size);
    }

    /// <summary>".jpg" from "photo.JPG"; nothing for names without a short alphanumeric extension.</summary>
    static string Extension(string? clientName)
    {
        var extension = Path.GetExtension(clientName ?? "");
        return PlainExtension().IsMatch(extension) ? extension.ToLowerInvariant() : "";
    }

    static IResult TooLarge(long limitBytes) =>
        Answer.Fail(AnswerCode.FileTooLarge, $"the file is larger than {limitBytes} bytes", StatusCodes.Status413PayloadTooLarge);

    static IResult Malformed() =>
        Answer.Fail(AnswerCode.BadBody, "the multipart body is malformed or incomplete");

    /// <summary>
    /// One to eight letters or digits after the dot: ".jpeg" passes, while an empty extension or
    /// one of nine characters does not.
    /// </summary>
    [GeneratedRegex(@"^\.[A-Za-z0-9]{1,8}$")]
    private static partial Regex PlainExtension();
}
