/*
 * Pins down what HttpUtils sends, returns, logs and passes to its callbacks. Most tests hand an Op
 * to Run, which calls a blocking method directly or starts an asynchronous one with a Probe and
 * waits for both the callback and the end of its worker thread. The requests are then read back
 * from a RawHttpServer and the log lines from the capture. The constructor gives each case a
 * temporary folder with a small file to upload, and Dispose removes it. GuidTo16String and the
 * other identifier helpers are tested at the end without a server.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using RingClash.Engine;
using RingClash.Game.Net;
using RingClash.Game.Tests.Support;
using RingClash.TestSupport;
using Xunit;

namespace RingClash.Game.Tests.Net;

// The tests read the process-wide log, so nothing else may log while they run.
[Collection(nameof(GameWorld))]
public sealed class HttpUtilsTests : IDisposable
{
    /// <summary>
    /// Each value stands for one HttpUtils entry point, so that a theory can run the same check
    /// over them. The Text values use a callback that gets only the text, the Result values one
    /// that also gets a success flag. A new value reaches Failures and AllOps by itself, but needs
    /// its own case in Run and the right line in FailureLine, whose default is the upload's.
    /// </summary>
    public enum Op
    {
        HttpGet,
        AsyncGetText,
        AsyncGetResult,
        HttpPost,
        AsyncPostText,
        AsyncPostResult,
        Upload,
    }

    /// <summary>
    /// Limits the wait for a callback and the wait for the worker's end, each on its own. It must
    /// stay well above the 5000 milliseconds that Run passes as the default request bound.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromMinutes(1);

    readonly LogCapture _log = Log.Capture();
    readonly string _folder = Directory.CreateTempSubdirectory("ringclash-http-").FullName;
    readonly string _file;

    public HttpUtilsTests()
    {
        _file = System.IO.Path.Combine(_folder, "shot.png");
        // The upload test compares the request body with these bytes as read back from disk, so a
        // text conversion on the way would show.
        File.WriteAllBytes(_file, [0x89, 0x50, 0x00, 0xFF, 0x0D, 0x0A, 0x2D, 0x2D]);
    }

    public void Dispose()
    {
        _log.Dispose();
        // The folder still holds shot.png at this point, so the delete has to be recursive.
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Takes keys and values in turn: Fields("a", "1", "b", "2") gives a=1 and b=2 in that order.
    /// The number of strings must be even, and a repeated key makes Add throw.
    /// </summary>
    static OrderedDictionary<string, string> Fields(params string[] pairs)
    {
        var set = new OrderedDictionary<string, string>();
        for (var i = 0; i < pairs.Length; i += 2) set.Add(pairs[i], pairs[i + 1]);
        return set;
    }

    /// <summary>
    /// The asynchronous forms log the same line as the blocking method of their verb, so three
    /// groups cover the seven operations. Upload is the one that reaches the default.
    /// </summary>
    static string FailureLine(Op op) => op switch
    {
        Op.HttpGet or Op.AsyncGetText or Op.AsyncGetResult => "网络异常(HttpGet)",
        Op.HttpPost or Op.AsyncPostText or Op.AsyncPostResult => "网络异常(HttpPost_Dic)",
        _ => "网络异常(HttpPost_File)",
    };

    /// <summary>Records every call of a callback and the worker thread it came on.</summary>
    sealed class Probe
    {
        /// <summary>
        /// Completed by the first call only. A second call would leave it unchanged and show in
        /// Calls instead.
        /// </summary>
        readonly TaskCompletionSource<(bool? Ok, string Text)> _first = new(TaskCreationOptions.RunContinuationsAsynchronously);
        int _calls;
        Thread? _worker;
        bool _onPool;

        /// <summary>
        /// Asked on each call for an exception to throw out of the callback; null, the default,
        /// lets the callback return normally.
        /// </summary>
        public Func<Exception?> Throw { get; init; } = () => null;

        public int Calls => Volatile.Read(ref _calls);

        public Thread Worker => _worker!;

        public bool OnPool => Volatile.Read(ref _onPool);

        public Action<bool, string> Result => (ok, text) => Record(ok, text);

        public Action<string> Text => text => Record(null, text);

        void Record(bool? ok, string text)
        {
            // The count and the thread are stored before the task completes, because completing it
            // releases Done, whose caller reads them. The throw comes last, so a failing callback
            // has still been recorded.
            Interlocked.Increment(ref _calls);
            _worker = Thread.CurrentThread;
            _onPool = _worker.IsThreadPoolThread;
            _first.TrySetResult((ok, text));
            if (Throw() is { } e) throw e;
        }

        /// <summary>The first call's arguments, once the worker has ended (so no later call can follow).</summary>
        public async Task<(bool? Ok, string Text)> Done()
        {
            // A callback that never comes ends the test with a timeout here, and a worker that
            // hangs after its callback fails the assertion below.
            var first = await _first.Task.WaitAsync(Patience, TestContext.Current.CancellationToken);
            Assert.True(Worker.Join(Patience), "the worker thread did not end");
            return first;
        }
    }

    /// <summary>Runs one operation; Ok is null where the operation reports no flag.</summary>
    async Task<(bool? Ok, string Text)> Run(Op op, string url, OrderedDictionary<string, string>? fields = null, int second = 5000, Probe? probe = null)
    {
        // A test passes its own probe when it needs Calls, Worker, OnPool or Throw; otherwise a
        // private one does the waiting.
        probe ??= new Probe();
        // The two blocking methods return from inside the switch and leave the probe untouched;
        // the others break out and are awaited through it. The bound in second reaches only the
        // two Result operations, and Upload ignores the fields and sends _file.
        switch (op)
        {
            case Op.HttpGet: return (null, HttpUtils.HttpGet(url, fields));
            case Op.HttpPost: return (null, HttpUtils.HttpPost_Dic(url, fields));
            case Op.AsyncGetText: HttpUtils.AsyncHttpGet(url, fields, probe.Text); break;
            case Op.AsyncGetResult: HttpUtils.AsyncHttpGet(url, fields, second, probe.Result); break;
            case Op.AsyncPostText: HttpUtils.AsyncHttoPost(url, fields, probe.Text); break;
            case Op.AsyncPostResult: HttpUtils.AsyncHttoPost(url, fields, second, probe.Result); break;
            case Op.Upload: HttpUtils.AsyncUploadFile(url, _file, "shot.png", probe.Text); break;
        }
        return await probe.Done();
    }

    /// <summary>
    /// Keys and values are copied raw, with = inside a pair and &amp; between pairs. The pairs (q,
    /// a&amp;b=c) and (x, =y) therefore give q=a&amp;b=c&amp;x==y, blanks stay, and an empty value
    /// still leaves its = sign.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a=1", "a", "1")]
    [InlineData("z=1&a=2&m=3", "z", "1", "a", "2", "m", "3")]
    [InlineData("q=a&b=c&x==y", "q", "a&b=c", "x", "=y")]
    [InlineData(" k = v ", " k ", " v ")]
    [InlineData("名字=玩家 一&e=", "名字", "玩家 一", "e", "")]
    public void GetDicStringFormat_joins_pairs_in_insertion_order_without_escaping(string expected, params string[] pairs)
    {
        Assert.Equal(expected, HttpUtils.GetDicStringFormat(Fields(pairs)));
    }

    [Fact]
    public void GetDicStringFormat_of_an_absent_set_is_empty()
    {
        Assert.Equal("", HttpUtils.GetDicStringFormat(null));
    }

    /// <summary>
    /// A null set and an empty one must both leave out the question mark. Signs that may stand in a
    /// query, such as the second = in b=x=y, go out unchanged.
    /// </summary>
    public static TheoryData<string[]?, string> GetTargets => new()
    {
        { null, "/q" },
        { [], "/q" },
        { ["a", "1", "b", "x=y", "c", "1&2"], "/q?a=1&b=x=y&c=1&2" },
        // Blanks and non-ASCII cannot stand raw in a request line; the URI layer percent-encodes them.
        { ["c", "d e", "名", "值"], "/q?c=d%20e&%E5%90%8D=%E5%80%BC" },
    };

    [Theory]
    [MemberData(nameof(GetTargets))]
    public void HttpGet_sends_the_query_only_when_there_are_pairs(string[]? pairs, string target)
    {
        using var server = new RawHttpServer(new RawReply(Body: "答复 ok"));
        var fields = pairs is null ? null : Fields(pairs);

        var text = HttpUtils.HttpGet(server.BaseUrl + "/q", fields);

        Assert.Equal("答复 ok", text);
        var request = server.OnlyRequest();
        Assert.Equal($"GET {target} HTTP/1.1", request.RequestLine);
        Assert.Equal("text/html;charset=UTF-8;", request.Header("Content-Type"));
        Assert.Empty(request.Body);
        // The log shows the query before the URI layer encodes it: c=d e is logged with its blank
        // but sent as c=d%20e.
        var query = fields is { Count: > 0 } ? "?" + HttpUtils.GetDicStringFormat(fields) : "";
        Assert.Equal(["HttpGet URL:" + server.BaseUrl + "/q" + query], _log.Texts(LogLevel.Info));
    }

    [Fact]
    public async Task AsyncHttpGet_sends_the_same_request_without_a_log_line()
    {
        using var server = new RawHttpServer(new RawReply(Body: "ok"));

        var result = await Run(Op.AsyncGetResult, server.BaseUrl + "/q", Fields("a", "1"));

        Assert.Equal((true, "ok"), result);
        Assert.Equal("GET /q?a=1 HTTP/1.1", server.OnlyRequest().RequestLine);
        Assert.Equal("text/html;charset=UTF-8;", server.OnlyRequest().Header("Content-Type"));
        // Only the blocking HttpGet writes the URL line; the request itself is the same.
        Assert.False(_log.Contains("HttpGet URL:"));
    }

    [Fact]
    public void HttpGet_follows_redirects()
    {
        using var server = new RawHttpServer(r => r.Path == "/old"
            ? new RawReply(302, Headers: "Location: /new")
            : new RawReply(Body: "moved here"));

        Assert.Equal("moved here", HttpUtils.HttpGet(server.BaseUrl + "/old", null));
        Assert.Equal(["/old", "/new"], server.Requests.Select(r => r.Path));
    }

    /// <summary>
    /// Content-Length has to count UTF-8 bytes, not characters: the first body has 21 characters
    /// but 25 bytes, since 名 and 值 take three bytes each. An empty set still posts, with a length
    /// of 0.
    /// </summary>
    [Theory]
    [InlineData("a=1&2&b=x=y&c=d e&名=值", 25, "a", "1&2", "b", "x=y", "c", "d e", "名", "值")]
    [InlineData("", 0)]
    public void HttpPost_Dic_sends_a_raw_form_body_over_http_1_0(string body, int byteCount, params string[] pairs)
    {
        using var server = new RawHttpServer(new RawReply(Body: "{\"code\":0}"));

        var text = HttpUtils.HttpPost_Dic(server.BaseUrl + "/path", Fields(pairs));

        Assert.Equal("{\"code\":0}", text);
        var request = server.OnlyRequest();
        Assert.Equal("POST /path HTTP/1.0", request.RequestLine);
        Assert.Equal("application/x-www-form-urlencoded", request.Header("Content-Type"));
        Assert.Equal(byteCount.ToString(CultureInfo.InvariantCulture), request.Header("Content-Length"));
        Assert.Equal(Encoding.UTF8.GetBytes(body), request.Body);
        Assert.Equal(["发送请求信息:" + body], _log.Texts(LogLevel.Info));
    }

    [Fact]
    public void HttpPost_Dic_asks_to_keep_its_connection_and_sends_the_next_post_on_it_while_the_server_agrees()
    {
        // The servers differ only in whether their answer keeps the connection, and the posts
        // alternate between them, so a kept connection has to survive a post to another server in
        // between.
        using var keeping = new RawHttpServer(new RawReply(Body: "kept") { KeepAlive = true });
        using var closing = new RawHttpServer(new RawReply(Body: "closed"));

        foreach (var n in new[] { "1", "2", "3" })
        {
            Assert.Equal("kept", HttpUtils.HttpPost_Dic(keeping.BaseUrl + "/score", Fields("n", n)));
            Assert.Equal("closed", HttpUtils.HttpPost_Dic(closing.BaseUrl + "/score", Fields("n", n)));
        }

        // Three posts share one connection where the server agrees, and take three where it does
        // not.
        Assert.Equal((1, 3), (keeping.Connections, closing.Connections));
        // Both servers are asked for keep-alive in each request, so it is the answer that decides
        // about reuse.
        Assert.All(keeping.Requests.Concat(closing.Requests), request =>
        {
            Assert.Equal("POST /score HTTP/1.0", request.RequestLine);
            Assert.Equal("keep-alive", request.Header("Connection"));
        });
        Assert.Equal(["n=1", "n=2", "n=3"], keeping.Requests.Select(r => Encoding.UTF8.GetString(r.Body)));
    }

    [Fact]
    public async Task AsyncUploadFile_sends_the_four_pieces_byte_for_byte()
    {
        using var server = new RawHttpServer(new RawReply(Body: "stored"));
        var probe = new Probe();

        // The boundary is a tick count in hexadecimal, so local time is read before and after the
        // call to bracket it.
        var before = DateTime.Now.Ticks;
        HttpUtils.AsyncUploadFile(server.BaseUrl + "/app/v1/upload/image", _file, "我的 shot.png", probe.Text);
        var (_, text) = await probe.Done();
        var after = DateTime.Now.Ticks;

        Assert.Equal("stored", text);
        var request = server.OnlyRequest();
        Assert.Equal("POST /app/v1/upload/image HTTP/1.1", request.RequestLine);
        var contentType = request.Header("Content-Type")!;
        // The pattern also fixes the form of the boundary: upper-case digits without a leading
        // zero.
        var match = Regex.Match(contentType, "^multipart/form-data;charset=utf-8;boundary=([1-9A-F][0-9A-F]*)$");
        Assert.True(match.Success, contentType);
        var boundary = match.Groups[1].Value;
        Assert.InRange(Convert.ToInt64(boundary, 16), before, after);
        // The body is the opening delimiter, the part's headers, the file's bytes and the closing
        // delimiter, with no line break beyond those written here. The file name goes out as plain
        // UTF-8, without escaping, and Content-Length covers all four pieces.
        byte[] expected =
        [
            .. Encoding.UTF8.GetBytes($"\r\n--{boundary}\r\n"),
            .. Encoding.UTF8.GetBytes("Content-Disposition:form-data;name=\"file\";filename=\"我的 shot.png\"\r\nContent-Type:application/octet-stream\r\n\r\n"),
            .. File.ReadAllBytes(_file),
            .. Encoding.UTF8.GetBytes($"\r\n--{boundary}--\r\n"),
        ];
        Assert.Equal(expected, request.Body);
        Assert.Equal(expected.Length.ToString(CultureInfo.InvariantCulture), request.Header("Content-Length"));
    }

    [Fact]
    public async Task Each_upload_keeps_the_cookies_of_its_own_redirects_only()
    {
        // A 307 makes the client repeat the POST at /up2, and the cookie set with it has to go
        // along on that second hop.
        using var server = new RawHttpServer(r => r.Path == "/up"
            ? new RawReply(307, Headers: ["Location: /up2", "Set-Cookie: session=abc; Path=/"])
            : new RawReply(Body: "done"));

        Assert.Equal("done", (await Run(Op.Upload, server.BaseUrl + "/up")).Text);
        Assert.Equal("done", (await Run(Op.Upload, server.BaseUrl + "/up")).Text);

        var requests = server.Requests;
        Assert.Equal(["/up", "/up2", "/up", "/up2"], requests.Select(r => r.Path));
        // The third entry is the point: the second upload starts without the session cookie that
        // the first one received.
        Assert.Equal([null, "session=abc", null, "session=abc"], requests.Select(r => r.Header("Cookie")));
        // The redirected request carries the whole file again.
        Assert.Equal(requests[0].Body, requests[1].Body);
    }

    /// <summary>
    /// Two failures come as an error status, one as a connection closed without an answer, and one
    /// as an address where nothing listens.
    /// </summary>
    public enum Failure
    {
        NotFound,
        ServerError,
        Dropped,
        Refused,
    }

    /// <summary>
    /// Pairs each operation with each failure: 7 times 4 gives 28 cases.
    /// </summary>
    public static TheoryData<Op, Failure> Failures()
    {
        var data = new TheoryData<Op, Failure>();
        foreach (var op in Enum.GetValues<Op>())
        {
            foreach (var failure in Enum.GetValues<Failure>()) data.Add(op, failure);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failure_gives_one_error_line_and_the_empty_text(Op op, Failure failure)
    {
        // Refused has no server, so this is null, which a using declaration accepts, and an unused
        // address is taken below.
        using var server = failure switch
        {
            Failure.NotFound => new RawHttpServer(new RawReply(404, "no such page")),
            Failure.ServerError => new RawHttpServer(new RawReply(500, "server broke")),
            Failure.Dropped => new RawHttpServer(new RawReply(Drop: true)),
            _ => null,
        };
        var url = server?.BaseUrl ?? RawHttpServer.UnusedUrl();

        var (ok, text) = await Run(op, url + "/x", Fields("a", "1"));

        Assert.Equal("", text);
        // The flag is false from the Result operations and null from those that report none; only
        // true would be wrong.
        Assert.NotEqual(true, ok);
        Assert.Equal([FailureLine(op)], _log.Texts(LogLevel.Error));
    }

    public static TheoryData<Op> AllOps => new(Enum.GetValues<Op>());

    /// <summary>
    /// Leaves out the two blocking methods, which have no callback to observe.
    /// </summary>
    public static TheoryData<Op> AsyncOps => new(Enum.GetValues<Op>().Where(op => op is not (Op.HttpGet or Op.HttpPost)));

    [Theory]
    [MemberData(nameof(AllOps))]
    public async Task An_empty_answer_is_the_empty_text_and_a_success(Op op)
    {
        using var server = new RawHttpServer(new RawReply());

        var (ok, text) = await Run(op, server.BaseUrl + "/x");

        // The text alone cannot tell an empty answer from a failure; the flag and the missing
        // error line do.
        Assert.Equal("", text);
        Assert.NotEqual(false, ok);
        Assert.Empty(_log.Texts(LogLevel.Error));
    }

    [Fact]
    public async Task Uploading_a_missing_file_sends_nothing()
    {
        using var server = new RawHttpServer(new RawReply(Body: "stored"));
        var probe = new Probe();

        // Called directly, because Run uploads the file that exists.
        HttpUtils.AsyncUploadFile(server.BaseUrl + "/app/v1/upload/image", System.IO.Path.Combine(_folder, "gone.png"), "gone.png", probe.Text);
        var (_, text) = await probe.Done();

        Assert.Equal("", text);
        Assert.Equal(1, probe.Calls);
        Assert.Equal(["网络异常(HttpPost_File)"], _log.Texts(LogLevel.Error));
        // Not even a connection was opened, so the file is read before the client turns to the
        // network.
        Assert.Equal(0, server.Connections);
    }

    [Theory]
    [InlineData(Op.AsyncGetResult)]
    [InlineData(Op.AsyncPostResult)]
    public async Task The_bound_is_counted_in_milliseconds(Op op)
    {
        // The answer takes 3 seconds and the bound is 300. Counted in seconds, the bound would let
        // the late answer through as a success.
        using var server = new RawHttpServer(new RawReply(Body: "late", Delay: TimeSpan.FromSeconds(3)));

        var result = await Run(op, server.BaseUrl + "/slow", second: 300);

        Assert.Equal((false, ""), result);
        Assert.Equal([FailureLine(op)], _log.Texts(LogLevel.Error));
    }

    [Fact]
    public async Task A_post_bound_of_zero_leaves_the_request_unbounded()
    {
        // The answer comes after 300 milliseconds, so a zero taken as a real bound would run out
        // before it.
        using var server = new RawHttpServer(new RawReply(Body: "late", Delay: TimeSpan.FromMilliseconds(300)));

        Assert.Equal((true, "late"), await Run(Op.AsyncPostResult, server.BaseUrl + "/slow", second: 0));
    }

    [Theory]
    [MemberData(nameof(AsyncOps))]
    public async Task Async_operations_call_back_once_on_a_dedicated_worker(Op op)
    {
        using var server = new RawHttpServer(new RawReply(Body: "answer"));
        var probe = new Probe();
        var caller = Thread.CurrentThread;

        var (ok, text) = await Run(op, server.BaseUrl + "/x", probe: probe);

        Assert.Equal("answer", text);
        Assert.NotEqual(false, ok);
        Assert.Equal(1, probe.Calls);
        // The callback may come neither on the calling thread nor on a pool thread, so a slow
        // callback holds up neither of them.
        Assert.NotSame(caller, probe.Worker);
        Assert.False(probe.OnPool);
        Assert.Single(server.Requests);
    }

    [Fact]
    public async Task A_throwing_callback_is_logged_and_not_called_again()
    {
        using var server = new RawHttpServer(new RawReply(Body: "answer"));
        // The probe records the call before it throws, so Run still returns the arguments of the
        // first call.
        var probe = new Probe { Throw = () => new InvalidOperationException("callback broke") };

        var result = await Run(Op.AsyncGetResult, server.BaseUrl + "/x", probe: probe);

        Assert.Equal((true, "answer"), result);
        Assert.Equal(1, probe.Calls);
        // The exception is logged as the single error. It is not treated as a failed request,
        // which would call back again with false.
        var error = Assert.Single(_log.Texts(LogLevel.Error));
        Assert.Contains("callback broke", error);
    }

    /// <summary>
    /// Despite its name, SaveImage reads: it returns the bytes of the file at the path and lets the
    /// exception for a missing one through.
    /// </summary>
    [Fact]
    public void SaveImage_reads_the_whole_file_and_lets_a_missing_one_fail()
    {
        Assert.Equal(File.ReadAllBytes(_file), HttpUtils.SaveImage(_file));
        Assert.Throws<FileNotFoundException>(() => HttpUtils.SaveImage(System.IO.Path.Combine(_folder, "gone.png")));
    }

    /// <summary>
    /// The result is the product of each of the 16 bytes plus one, kept to 64 bits, less the ticks.
    /// For the all-zero id the product is 1, so ticks of 0, 1 and 2 give 1, 0 and -1, the last
    /// printed as sixteen f digits. There is no padding with zeros.
    /// </summary>
    [Theory]
    [InlineData("00000000-0000-0000-0000-000000000000", 0L, "1")]
    [InlineData("00000000-0000-0000-0000-000000000000", 1L, "0")]
    [InlineData("00000000-0000-0000-0000-000000000000", 2L, "ffffffffffffffff")]
    // The first three groups are stored little-endian: the bytes are 33 22 11 00 55 44 77 66 88 ... ff.
    [InlineData("00112233-4455-6677-8899-aabbccddeeff", 639020448000000000L, "3ca0a901e9e7c000")]
    [InlineData("3f2504e0-4f89-41d3-9a0c-0305e82c3301", 639020448000000000L, "988ace4d1b9fc000")]
    // 256 to the 16th wraps to 0, so only the ticks are left, negated.
    [InlineData("ffffffff-ffff-ffff-ffff-ffffffffffff", 639020448000000000L, "f721be49c8bfc000")]
    public void GuidTo16String_is_the_wrapped_byte_product_less_the_ticks_in_hexadecimal(string id, long ticks, string expected)
    {
        Assert.Equal(expected, HttpUtils.GuidTo16String(Guid.Parse(id), ticks));
    }

    [Fact]
    public void Identifiers_have_their_shapes()
    {
        // The values are random, so each shape is checked over many draws.
        for (var i = 0; i < 200; i++)
        {
            Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", HttpUtils.GetGuid());
            // The range runs from 0x4000000000000000 to 0x4FFFFFFFFFFFFFFF, so the top hexadecimal
            // digit is 4 and the number is positive.
            Assert.InRange(HttpUtils.GuidToLongID(), 1L << 62, (1L << 62) + (1L << 60) - 1);
            // At most 16 digits and no leading zero, so the length varies, and zero is a single 0.
            Assert.Matches("^(0|[1-9a-f][0-9a-f]{0,15})$", HttpUtils.GuidTo16String());
        }
        Assert.Equal(50, Enumerable.Range(0, 50).Select(_ => HttpUtils.GuidToLongID()).Distinct().Count());
        Assert.Equal(50, Enumerable.Range(0, 50).Select(_ => HttpUtils.GuidTo16String()).Distinct().Count());
    }
}
