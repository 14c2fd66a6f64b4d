/*
 * Runs the HTTP client against a local raw server that drops, holds, floods or redirects it. Each
 * test scripts a RawHttpServer with one reply or a function of the request, makes the call, then
 * compares the returned text with the requests and connections the server counted and with the
 * captured log. HttpUtils shows a failure as the empty text, with the reason left to the log,
 * while WebRequest reports it through Result and Error. The log is shared by the whole process,
 * which is why the class belongs to the GameWorld collection and ends its capture in Dispose.
 */
using System.Text;
using RingClash.Engine;
using RingClash.Game.Net;
using RingClash.Game.Tests.Support;
using RingClash.TestSupport;
using Xunit;

namespace RingClash.Game.Tests.Net;

/// <summary>The game's HTTP client against servers that close, hold, flood or redirect it.</summary>
[Collection(nameof(GameWorld))]
public sealed class HostileServerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so a case reads a capture of its own.
    /// </summary>
    readonly LogCapture _log = Log.Capture();

    public void Dispose() => _log.Dispose();

    static OrderedDictionary<string, string> Fields(string key, string value) => new() { [key] = value };

    public static TheoryData<bool> PostAndGet => new(true, false);

    /// <summary>
    /// True sends n=1 as a form body, false as the query ?n=1, so one theory covers both verbs.
    /// </summary>
    static string Call(bool post, string url) =>
        post ? HttpUtils.HttpPost_Dic(url, Fields("n", "1")) : HttpUtils.HttpGet(url, Fields("n", "1"));

    [Theory]
    [MemberData(nameof(PostAndGet))]
    public void A_kept_connection_that_the_server_closes_as_the_request_arrives_is_tried_once_more_on_a_new_one(bool post)
    {
        // The first answer keeps the connection; the second request on it is read and the connection
        // closed unanswered, as a server closing idle connections does at that moment.
        var seen = 0;
        // The counter runs over requests, not connections: request 1 (/a) is answered and kept,
        // request 2 (/b) is dropped, and request 3 (/b again) is answered.
        using var server = new RawHttpServer(_ => Interlocked.Increment(ref seen) == 2
            ? new RawReply(Drop: true)
            : new RawReply(Body: "ok") { KeepAlive = true });

        Assert.Equal("ok", Call(post, server.BaseUrl + "/a"));
        Assert.Equal("ok", Call(post, server.BaseUrl + "/b"));

        // Two calls make three requests. The query is cut off because a GET arrives as /a?n=1 and
        // a post as /a.
        Assert.Equal(["/a", "/b", "/b"], server.Requests.Select(r => r.Path.Split('?')[0]));
        // The first connection carried /a and the dropped /b, the second only the repeated /b.
        Assert.Equal(2, server.Connections);
        Assert.Empty(_log.Texts(LogLevel.Error));
    }

    [Theory]
    [MemberData(nameof(PostAndGet))]
    public void A_new_connection_closed_unanswered_is_not_sent_again(bool post)
    {
        using var server = new RawHttpServer(new RawReply(Drop: true));

        Assert.Equal("", Call(post, server.BaseUrl + "/a"));

        // One request shows that the repeat is kept for reused connections; here the drop counts
        // as a failure and is logged once.
        Assert.Single(server.Requests);
        Assert.Single(_log.Texts(LogLevel.Error));
    }

    [Fact]
    public async Task No_connection_is_reused_after_an_http_1_0_answer_that_did_not_say_keep_alive()
    {
        // Such a server holds the socket without reading: a request sent on it would never be answered.
        using var server = new RawHttpServer(new RawReply(Body: "{\"code\":0}") { Http10Hold = true });

        // The rounds run one after another, so each could pick up the socket held from the round
        // before. Its request would then get no answer within 20 seconds and the expected pair
        // would not match.
        for (var i = 0; i < 24; i++)
        {
            // Asynchronous continuations keep the rest of the loop off the thread that runs the
            // callback.
            var result = new TaskCompletionSource<(bool, string)>(TaskCreationOptions.RunContinuationsAsynchronously);
            HttpUtils.AsyncHttoPost(server.BaseUrl + "/score", Fields("n", i.ToString(System.Globalization.CultureInfo.InvariantCulture)), 20_000, (ok, text) => result.SetResult((ok, text)));
            Assert.Equal((true, "{\"code\":0}"), await result.Task);
        }

        Assert.Equal(24, server.Connections);
    }

    [Fact]
    public void An_answer_that_never_ends_is_cut_off_at_the_limit()
    {
        using var server = new RawHttpServer(new RawReply() { Endless = true });

        Assert.Equal("", HttpUtils.HttpPost_Dic(server.BaseUrl + "/app/v1/register", Fields("a", "1")));

        Assert.Equal(["网络异常(HttpPost_Dic)"], _log.Texts(LogLevel.Error));
        // The error line is a fixed text, so the reason for the cut, the limit of 1048576 bytes,
        // is looked for at info level.
        Assert.Contains(_log.Texts(LogLevel.Info), line => line.Contains("larger than 1048576 bytes", StringComparison.Ordinal));
    }

    [Fact]
    public void An_answer_announced_larger_than_the_limit_is_refused_before_it_is_read()
    {
        // The body is 1048577 bytes, one more than the limit.
        using var server = new RawHttpServer(new RawReply(Body: new string('x', 1024 * 1024 + 1)));

        Assert.Equal("", HttpUtils.HttpGet(server.BaseUrl + "/time", null));

        Assert.Equal(["网络异常(HttpGet)"], _log.Texts(LogLevel.Error));
    }

    public static TheoryData<int, bool> Redirects => new()
    {
        { 302, true },
        { 307, true },
        { 308, false },
        { 301, false },
    };

    [Theory]
    [MemberData(nameof(Redirects))]
    public void A_redirect_to_another_server_is_not_followed(int status, bool post)
    {
        // Following the redirect would show twice: as the text "elsewhere" and as a request
        // recorded here.
        using var other = new RawHttpServer(new RawReply(Body: "elsewhere"));
        using var server = new RawHttpServer(new RawReply(status, Headers: "Location: " + other.BaseUrl + "/steal"));

        Assert.Equal("", Call(post, server.BaseUrl + "/app/v1/login"));

        Assert.Empty(other.Requests);
        Assert.Single(server.Requests);
    }

    [Fact]
    public void A_redirected_form_post_goes_on_as_a_get_without_its_body_and_a_307_of_it_is_refused()
    {
        // Both redirects stay on the same server, so only the status decides. A 302 lets the
        // client switch to GET and drop the form, whereas a 307 demands the same method and body
        // again.
        using var server = new RawHttpServer(r => r.Path switch
        {
            "/moved" => new RawReply(302, Headers: "Location: /here"),
            "/kept" => new RawReply(307, Headers: "Location: /here"),
            _ => new RawReply(Body: "here"),
        });

        Assert.Equal("here", HttpUtils.HttpPost_Dic(server.BaseUrl + "/moved", Fields("kmAccount", "secret")));
        Assert.Equal("", HttpUtils.HttpPost_Dic(server.BaseUrl + "/kept", Fields("kmAccount", "secret")));

        var requests = server.Requests;
        // No GET or POST of /here follows /kept, which shows that the 307 ended the call. The
        // redirected GET keeps the post's HTTP/1.0.
        Assert.Equal(["POST /moved HTTP/1.0", "GET /here HTTP/1.0", "POST /kept HTTP/1.0"], requests.Select(r => r.RequestLine));
        Assert.Empty(requests[1].Body);
    }

    [Fact]
    public void The_updater_does_not_follow_a_redirect_to_another_server()
    {
        using var other = new RawHttpServer(new RawReply(Body: "{}"));
        using var server = new RawHttpServer(new RawReply(302, Headers: "Location: " + other.BaseUrl + "/list.json"));

        var request = WebRequest.Get(server.BaseUrl + "/gameupdate/list.json");
        // Get returns before the answer is in, so Result and Error are read only after IsDone.
        SpinWait.SpinUntil(() => request.IsDone);

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Contains("not followed", request.Error, StringComparison.Ordinal);
        Assert.Empty(other.Requests);
    }

    [Fact]
    public void The_updater_reads_a_body_up_to_the_limit_it_is_given()
    {
        using var server = new RawHttpServer(new RawReply(Body: new string('x', 5000)));

        // The limit is inclusive: 4999 is one byte short for the 5000-byte body and fails, 5000
        // just fits.
        var small = WebRequest.Get(server.BaseUrl + "/f", maxBytes: 4999);
        var enough = WebRequest.Get(server.BaseUrl + "/f", maxBytes: 5000);
        SpinWait.SpinUntil(() => small.IsDone && enough.IsDone);

        Assert.Equal((WebResult.ConnectionError, WebResult.Success), (small.Result, enough.Result));
        Assert.Equal(5000, enough.Bytes.Length);
        Assert.Equal(Encoding.ASCII.GetBytes(new string('x', 5000)), enough.Bytes);
    }
}
