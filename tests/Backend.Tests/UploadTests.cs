/*
 * Drives the backend's image upload over HTTP and checks both the answers and what is left on
 * disk. Tests build a multipart body with ClientBody, post it through Upload and read the Reply,
 * then compare the upload folder with a listing taken earlier. That listing is needed because
 * xUnit shares one SmallUploadBackend among the tests of the class, so files stored by one test
 * are still there for the next. Expected sizes hang on the fixture's Limit, which counts the bytes
 * of the file rather than of the whole body.
 */
using System.Text;
using RingClash.Backend.Http;

namespace RingClash.Backend.Tests;

/// <summary>
/// Lowers the upload limit to 4096 bytes and leaves the other defaults alone, so tests can cross it
/// with tiny files. A test file meant to be accepted must not exceed Limit.
/// </summary>
public sealed class SmallUploadBackend : BackendFixture
{
    public const long Limit = 4096;

    protected override BackendOptions Options(BackendOptions defaults) => defaults with { UploadLimitBytes = Limit };
}

public sealed class UploadTests(SmallUploadBackend backend) : IClassFixture<SmallUploadBackend>
{
    /// <summary>The body exactly as the client writes it: a leading CRLF, no blanks after colons.</summary>
    static byte[] ClientBody(string boundary, string fileName, byte[] file, bool closed = true) =>
    [
        .. Encoding.UTF8.GetBytes($"\r\n--{boundary}\r\n"),
        .. Encoding.UTF8.GetBytes($"Content-Disposition:form-data;name=\"file\";filename=\"{fileName}\"\r\nContent-Type:application/octet-stream\r\n\r\n"),
        .. file,
        .. closed ? Encoding.UTF8.GetBytes($"\r\n--{boundary}--\r\n") : [],
    ];

    /// <summary>
    /// The boundary goes into the header only; the body must have been built with the same one.
    /// Callers that choose their own pass it twice, to ClientBody and here.
    /// </summary>
    Task<Reply> Upload(byte[] body, string boundary = "8DE5A0B1C2D3E4F")
    {
        var request = new HttpRequestMessage(HttpMethod.Post, backend.AccountUrl("/app/v1/upload/image")) { Content = new ByteArrayContent(body) };
        // Added without validation so that the header goes out as written, with no blanks after
        // the semicolons.
        request.Content.Headers.TryAddWithoutValidation("Content-Type", "multipart/form-data;charset=utf-8;boundary=" + boundary);
        return backend.Send(request);
    }

    string[] StoredFiles() => Directory.GetFiles(backend.Host.UploadFolder);

    [Theory]
    [InlineData("aaaa.jpg", ".jpg")]
    [InlineData("../../escape.PNG", ".png")]
    [InlineData("名字", "")]
    [InlineData("x.tar;rm -rf", "")]
    [InlineData("/etc/passwd", "")]
    [InlineData(@"..\..\x", "")]
    [InlineData(@"..\..\x.jpg", ".jpg")]
    [InlineData("../../../../../../tmp/evil.sh", ".sh")]
    public async Task A_file_is_stored_under_a_generated_name(string clientName, string extension)
    {
        // The cast wraps at 256, so the 3000 bytes run through every byte value, CR, LF and '-'
        // included; a parser that treated the content as text would alter it. The length stays
        // below the 4096 limit.
        var content = Enumerable.Range(0, 3000).Select(i => (byte)i).ToArray();

        var reply = await Upload(ClientBody("8DE5A0B1C2D3E4F", clientName, content));

        Assert.Equal((200, 0), (reply.Status, reply.Code));
        var name = reply.Content.GetProperty("name").GetString()!;
        // The anchors leave room for 32 hex digits and the expected extension only, so no piece of
        // the client's name can slip through. With an empty extension the name must end after the
        // digits.
        Assert.Matches("^[0-9a-f]{32}" + extension.Replace(".", @"\.") + "$", name);
        Assert.Equal(content.Length, reply.Content.GetProperty("size").GetInt64());
        Assert.Equal(content, await File.ReadAllBytesAsync(Path.Combine(backend.Host.UploadFolder, name), TestContext.Current.CancellationToken));
        // A path-like client name such as ../../escape.PNG could pass the checks above and still
        // have written a second file elsewhere under the backend's folder.
        Assert.Empty(FilesOutsideTheUploadFolder());
    }

    /// <summary>Everything under the backend's folder that is neither an upload nor the backend's own.</summary>
    string[] FilesOutsideTheUploadFolder() =>
    [
        .. Directory.EnumerateFiles(backend.Folder, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetDirectoryName(f) != backend.Host.UploadFolder)
            .Where(f => !Path.GetFileName(f).StartsWith(BackendHost.DatabaseFileName, StringComparison.Ordinal) && f != backend.Host.ParameterFile && f != backend.Host.AdminTokenFile),
    ];

    [Fact]
    public async Task A_thousand_concurrent_uploads_store_exactly_the_accepted_files()
    {
        var before = StoredFiles();
        // Keeps at most 32 of the thousand uploads in flight at once.
        using var gate = new SemaphoreSlim(32);
        // Every tenth file is one byte over the cap and every tenth body is cut short: neither may leave a file.
        var sent = Enumerable.Range(0, 1000).Select(i => (
            Index: i,
            File: Enumerable.Range(0, i % 10 == 3 ? (int)SmallUploadBackend.Limit + 1 : 1 + i * 4 % (int)SmallUploadBackend.Limit)
                .Select(b => (byte)(b * 31 + i)).ToArray(),
            Closed: i % 10 != 7)).ToArray();

        var replies = await Task.WhenAll(sent.Select(async s =>
        {
            await gate.WaitAsync(TestContext.Current.CancellationToken);
            try
            {
                return await Upload(ClientBody("b" + s.Index, $"f{s.Index}.jpg", s.File, s.Closed), "b" + s.Index);
            }
            finally
            {
                gate.Release();
            }
        }));

        // Task.WhenAll returns replies in the order of its tasks, so reply i belongs to upload i.
        // No upload is both too large and cut short, as i % 10 is 3 for one and 7 for the other.
        Assert.Equal(sent.Select(s => s.File.Length > SmallUploadBackend.Limit ? AnswerCode.FileTooLarge : s.Closed ? 0 : AnswerCode.BadBody),
            replies.Select(r => r.Code));
        // Of the 1000 uploads 100 are too large and 100 cut short, which leaves 800 here.
        var accepted = sent.Zip(replies).Where(p => p.Second.Code == 0).ToArray();
        var names = accepted.Select(p => p.Second.Content.GetProperty("name").GetString()!).ToArray();
        // Compares whole listings, sorted because the file system promises no order. A leftover of
        // a refused upload shows as an extra entry, and a name given out twice as a missing one.
        Assert.Equal(before.Concat(names.Select(n => Path.Combine(backend.Host.UploadFolder, n))).Order(), StoredFiles().Order());
        foreach (var ((s, _), name) in accepted.Zip(names))
            Assert.Equal(s.File, await File.ReadAllBytesAsync(Path.Combine(backend.Host.UploadFolder, name), TestContext.Current.CancellationToken));
    }

    [Fact]
    public async Task A_file_at_the_cap_passes_and_one_byte_more_is_refused_with_413_leaving_nothing()
    {
        // The body is longer than Limit here, since boundary and part headers come on top of the
        // 4096 file bytes, and it must still pass.
        var atCap = await Upload(ClientBody("b1", "cap.bin", new byte[SmallUploadBackend.Limit]), "b1");
        Assert.Equal(0, atCap.Code);
        // Taken after the accepted upload, whose file belongs in the folder.
        var before = StoredFiles();

        var over = await Upload(ClientBody("b1", "over.bin", new byte[SmallUploadBackend.Limit + 1]), "b1");
        var farOver = await Upload(ClientBody("b1", "far.bin", new byte[UploadApi.MultipartOverhead * 2]), "b1");

        Assert.Equal((413, AnswerCode.FileTooLarge), (over.Status, over.Code));
        Assert.Equal((413, AnswerCode.FileTooLarge), (farOver.Status, farOver.Code));
        Assert.Contains($"{SmallUploadBackend.Limit} bytes", over.Msg);
        Assert.Equal(before.Order(), StoredFiles().Order());
    }

    public enum Oversized { Upload, Form }

    [Theory]
    [InlineData(Oversized.Upload)]
    [InlineData(Oversized.Form)]
    public async Task A_body_too_large_to_read_is_refused_with_connection_close_so_the_next_request_is_answered(Oversized kind)
    {
        byte[] body = kind == Oversized.Upload
            ? ClientBody("b4", "far.bin", new byte[UploadApi.MultipartOverhead * 2])
            : Encoding.UTF8.GetBytes("imei=" + new string('1', 200_000));
        // Builds a new message for each call, because HttpClient refuses to send the same
        // HttpRequestMessage twice. The body array is shared.
        HttpRequestMessage Refused()
        {
            var request = new HttpRequestMessage(HttpMethod.Post, backend.AccountUrl(kind == Oversized.Upload ? "/app/v1/upload/image" : "/app/v1/mobile/register")) { Content = new ByteArrayContent(body) };
            request.Content.Headers.TryAddWithoutValidation("Content-Type", kind == Oversized.Upload ? "multipart/form-data;boundary=b4" : "application/x-www-form-urlencoded");
            return request;
        }

        // The refused connection is dropped: a client that reused it would see its next answer end prematurely.
        for (var i = 0; i < 100; i++)
        {
            // Refusal and ordinary request alternate, so each gettime call directly follows a
            // refusal that may have spoiled the client's connection.
            Assert.Equal(413, (await backend.Send(Refused())).Status);
            Assert.Equal(200, (await backend.Get(backend.AccountUrl("/app/v1/game/gettime"))).Status);
        }
        using var refused = Refused();
        // The request is written out by hand so that the answer's own header text can be checked
        // for Connection: close. Content-Length states the full body, which is sent right behind
        // the head.
        var head = $"POST {refused.RequestUri!.PathAndQuery} HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: {refused.Content!.Headers.GetValues("Content-Type").Single()}\r\nContent-Length: {body.Length}\r\n\r\n";
        var (answer, _) = await BackendFixture.Raw(backend.Host.AccountPort, [.. Encoding.ASCII.GetBytes(head), .. body]);
        Assert.StartsWith("HTTP/1.1 413", answer);
        Assert.Contains("Connection: close", answer, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task Bodies_without_a_usable_file_part_are_refused_and_leave_nothing()
    {
        var before = StoredFiles();
        // A well-formed, properly closed body whose single part is a plain field, so the missing
        // file is the only thing to refuse.
        var otherPart = Encoding.UTF8.GetBytes("--b2\r\nContent-Disposition: form-data; name=\"note\"\r\n\r\nhello\r\n--b2--\r\n");

        var noFile = await Upload(otherPart, "b2");
        var truncated = await Upload(ClientBody("b3", "cut.jpg", new byte[100], closed: false), "b3");
        var notMultipart = await backend.PostForm("/app/v1/upload/image", "file=abc");

        // These refusals travel as HTTP 200 with the reason in the code, unlike the 413 of a file
        // that is too large.
        Assert.Equal((200, AnswerCode.NoFile), (noFile.Status, noFile.Code));
        Assert.Equal((200, AnswerCode.BadBody), (truncated.Status, truncated.Code));
        Assert.Equal((200, AnswerCode.BadBody), (notMultipart.Status, notMultipart.Code));
        Assert.Contains("multipart", notMultipart.Msg);
        Assert.Equal(before.Order(), StoredFiles().Order());
    }
}
