/*
 * Exercises the backend's limits on requests, connections, upload bytes and analytics bytes by
 * starting hosts with very small limits and going just past them. Post sends a request and gives
 * back the reply with its Retry-After, while From binds a client to another loopback address so
 * that one machine can play several clients. Loopback is exempt by default, so tests of
 * per-address limits set LimitLoopback. The key that limits are counted by is also tested directly
 * through KeyOf, without a host.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using RingClash.Backend.Http;

namespace RingClash.Backend.Tests;

/// <summary>Per-address rate limits and the upload folder's room, against real backends on loopback.</summary>
public sealed class LimitTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so hosts and their folders are
    /// not shared between tests.
    /// </summary>
    readonly StartedHosts _hosts = new("ringclash-limits-");

    public ValueTask InitializeAsync() => ValueTask.CompletedTask;

    public ValueTask DisposeAsync() => _hosts.DisposeAsync();

    Task<BackendHost> Start(BackendOptions options) => _hosts.Start(options);

    /// <summary>A client whose connections come from <paramref name="local"/>, another loopback address than 127.0.0.1.</summary>
    internal static HttpClient From(IPAddress local) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, ct) =>
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            // Binding before connecting fixes the source address the server sees; port 0 lets the
            // system pick a free port.
            socket.Bind(new IPEndPoint(local, 0));
            await socket.ConnectAsync(context.DnsEndPoint, ct);
            // The stream owns the socket, so the client closes the connection by disposing the
            // stream.
            return new NetworkStream(socket, ownsSocket: true);
        },
    });

    static async Task<(Reply Reply, TimeSpan? RetryAfter)> Post(HttpClient http, string url, HttpContent content)
    {
        using var response = await http.PostAsync(url, content, TestContext.Current.CancellationToken);
        // Delta is set only when Retry-After is given in seconds; without the header the result is
        // null.
        return (new Reply((int)response.StatusCode, await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken)),
            response.Headers.RetryAfter?.Delta);
    }

    static ByteArrayContent Image(int size)
    {
        // Builds the multipart body by hand around size zero bytes. The request is a little longer
        // than size, but the file part is exactly size bytes, which the folder sum in the upload
        // test relies on.
        var body = Encoding.ASCII.GetBytes("\r\n--b\r\nContent-Disposition:form-data;name=\"file\";filename=\"a.jpg\"\r\n\r\n")
            .Concat(new byte[size]).Concat(Encoding.ASCII.GetBytes("\r\n--b--\r\n")).ToArray();
        var content = new ByteArrayContent(body);
        // Adding the header without validation sends the compact form as written, with no space
        // before the boundary.
        content.Headers.TryAddWithoutValidation("Content-Type", "multipart/form-data;boundary=b");
        return content;
    }

    [Fact]
    public async Task Each_kind_of_write_has_its_own_per_address_limit_answered_429_with_retry_after()
    {
        var host = await Start(new BackendOptions
        {
            LimitLoopback = true,
            RegistrationsPerMinute = 2,
            LoginsPerMinute = 2,
            ScoresPerMinute = 2,
            UploadsPerMinute = 2,
            AnalyticsBatchesPerMinute = 2,
        });
        using var http = new HttpClient();
        // The two registrations build on each other: the device's kmUdid is needed to register the
        // guest, and the guest's kmAccount is then sent in the score upload's kmUdid field.
        var kmUdid = (await Post(http, host.AccountUrl + "/app/v1/mobile/register", new StringContent(BackendFixture.Device("a"))))
            .Reply.Content.GetProperty("kmUdid").GetString()!;
        var kmAccount = (await Post(http, host.AccountUrl + "/app/v1/member/register", new StringContent(BackendFixture.Guest(kmUdid))))
            .Reply.Content.GetProperty("kmAccount").GetString()!;
        var score = $"kmUdid={kmAccount}&userHead=1&userName=a&rankName=normal&userScore=5&mobileType=android&gameCode={BackendFixture.GameCode}";
        // One request of each kind is spent above; registration and login have one left, the others two.
        (string Path, Func<HttpContent> Body, int Left)[] kinds =
        [
            ("/app/v1/mobile/register", () => new StringContent(BackendFixture.Device("b")), 1),
            ("/app/v1/member/register", () => new StringContent(BackendFixture.Guest(kmUdid)), 1),
            ("/app/v1/rank/upload", () => new StringContent(score), 2),
            ("/app/v1/upload/image", () => Image(10), 2),
            ("/app/v1/analytics", () => new StringContent(Records("a", 1, 0)), 2),
        ];

        // Spends what is left of one kind, then sends one more, which must be refused. Since the
        // kinds run one after another on the same host, a shared counter would already refuse a
        // later kind. body() builds new content for each request, so no content object is sent
        // twice.
        foreach (var (path, body, left) in kinds)
        {
            for (var i = 0; i < left; i++)
                Assert.Equal(0, (await Post(http, host.AccountUrl + path, body())).Reply.Code);
            var (refused, retryAfter) = await Post(http, host.AccountUrl + path, body());
            Assert.Equal((429, AnswerCode.RateLimited), (refused.Status, refused.Code));
            // At 2 requests a minute the next one is allowed within 60 / 2 = 30 seconds, which
            // gives the upper bound.
            Assert.InRange(retryAfter!.Value, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(30));
            Assert.Contains("too many", refused.Msg);
        }

        // Another address has buckets of its own; reads are not limited.
        using var other = From(IPAddress.Parse("127.0.0.2"));
        Assert.Equal(0, (await Post(other, host.AccountUrl + "/app/v1/mobile/register", new StringContent(BackendFixture.Device("c")))).Reply.Code);
        // The first client has used up all its write limits by now and can still read.
        // GetStringAsync throws on an error status, so reaching the next line already means
        // success.
        var ranking = await http.GetStringAsync(
            $"{host.AccountUrl}/app/v1/rank/total?kmUdid={kmAccount}&rankName=normal&gameCode={BackendFixture.GameCode}", TestContext.Current.CancellationToken);
        Assert.Equal(0, new Reply(200, ranking).Code);
    }

    // One host may hold a whole IPv6 /64, so its addresses share one bucket; a mapped IPv4 address is that IPv4 address.
    [Theory]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2:ffff:ffff:ffff:fffe", true)]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:3::1", false)]
    [InlineData("::ffff:203.0.113.7", "203.0.113.7", true)]
    [InlineData("203.0.113.7", "203.0.113.8", false)]
    [InlineData("::ffff:203.0.113.7", "2001:db8::cb00:7107", false)]
    public void Per_address_limits_count_an_ipv6_client_by_its_64_network(string first, string second, bool shared)
    {
        // None of these addresses is loopback, so the exemption does not come into play.
        var (a, b) = (KeyOf(first, limitLoopback: false), KeyOf(second, limitLoopback: false));

        // A null key means "not limited". Without these two checks a pair of exempt addresses
        // would compare equal and pass as a shared bucket.
        Assert.NotNull(a);
        Assert.NotNull(b);
        Assert.Equal(shared, a == b);
    }

    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("::1")]
    [InlineData("::ffff:127.0.0.2")]
    public void Loopback_addresses_are_exempt_unless_asked(string address)
    {
        Assert.Null(KeyOf(address, limitLoopback: false));
        Assert.NotNull(KeyOf(address, limitLoopback: true));
    }

    static string? KeyOf(string address, bool limitLoopback)
    {
        // A bare context with only the remote address set is enough here, so these cases need no
        // running host.
        var context = new Microsoft.AspNetCore.Http.DefaultHttpContext();
        context.Connection.RemoteIpAddress = IPAddress.Parse(address);
        return ClientAddress.KeyOf(context, limitLoopback);
    }

    [Fact]
    public async Task Loopback_clients_are_not_rate_limited_unless_asked()
    {
        // LimitLoopback is left at its default. Ten registrations at once are five times the
        // limit, so they all pass only if loopback is exempt.
        var host = await Start(new BackendOptions { RegistrationsPerMinute = 2 });
        using var http = new HttpClient();

        var replies = await Task.WhenAll(Enumerable.Range(0, 10)
            .Select(i => Post(http, host.AccountUrl + "/app/v1/mobile/register", new StringContent(BackendFixture.Device("l" + i)))));

        Assert.All(replies, r => Assert.Equal(0, r.Reply.Code));
    }

    [Fact]
    public async Task Uploads_stop_at_the_per_address_share_and_the_folder_total_with_clear_codes_and_leave_nothing()
    {
        // The sizes make each limit trip by itself. For the first client two uploads make 5,000
        // bytes and a third would make 7,500, over its 6,000. The second client's first upload
        // brings the folder to 7,500; its next would make 10,000, over the total of 9,000, though
        // its own share would be only 5,000.
        var host = await Start(new BackendOptions { LimitLoopback = true, UploadBytesPerAddressPerDay = 6_000, UploadFolderLimitBytes = 9_000 });
        using var first = new HttpClient();
        using var second = From(IPAddress.Parse("127.0.0.2"));
        var url = host.AccountUrl + "/app/v1/upload/image";

        // The uploads run one after another because the order decides which one is refused.
        var firstTwo = new[] { await Post(first, url, Image(2_500)), await Post(first, url, Image(2_500)) };
        var (overShare, shareRetry) = await Post(first, url, Image(2_500));
        var secondOne = await Post(second, url, Image(2_500));
        var (overTotal, _) = await Post(second, url, Image(2_500));

        Assert.All(firstTwo.Append(secondOne), r => Assert.Equal(0, r.Reply.Code));
        Assert.Equal((429, AnswerCode.UploadQuota), (overShare.Status, overShare.Code));
        Assert.InRange(shareRetry!.Value, TimeSpan.FromSeconds(1), TimeSpan.FromDays(1));
        Assert.Equal((507, AnswerCode.StorageFull), (overTotal.Status, overTotal.Code));
        Assert.StartsWith("storage full: the upload folder is full", overTotal.Msg);
        // Three files of exactly 2,500 bytes show that the two refused uploads left no partial
        // file and no extra bytes behind.
        Assert.Equal(3, Directory.GetFiles(host.UploadFolder).Length);
        Assert.Equal(7_500, Directory.GetFiles(host.UploadFolder).Sum(f => new FileInfo(f).Length));
    }

    [Fact]
    public async Task Behind_a_trusted_proxy_each_forwarded_client_has_its_own_limit_and_from_anyone_else_the_header_is_ignored()
    {
        var host = await Start(new BackendOptions
        {
            LimitLoopback = true,
            RegistrationsPerMinute = 1,
            TrustedProxies = [System.Net.IPNetwork.Parse("127.0.0.2/32")],
        });
        using var proxy = From(IPAddress.Parse("127.0.0.2"));
        using var stranger = From(IPAddress.Parse("127.0.0.3"));
        var url = host.AccountUrl + "/app/v1/mobile/register";
        // Registers with a different device each time, so a 429 can come only from the address and
        // not from a repeated device.
        async Task<int> Register(HttpClient http, string forwardedFor, string imei)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(BackendFixture.Device(imei)) };
            request.Headers.Add("X-Forwarded-For", forwardedFor);
            using var response = await http.SendAsync(request, TestContext.Current.CancellationToken);
            return (int)response.StatusCode;
        }

        // Through the proxy: two players, a bucket each; the second request of one of them is over its limit.
        Assert.Equal(200, await Register(proxy, "203.0.113.5", "p1"));
        Assert.Equal(200, await Register(proxy, "198.51.100.1, 203.0.113.6", "p2"));
        // The device is new but the forwarded address is that of the first request, whose single
        // registration is spent.
        Assert.Equal(429, await Register(proxy, "203.0.113.5", "p3"));
        // Not a proxy: whatever it claims, it is one client.
        Assert.Equal(200, await Register(stranger, "203.0.113.7", "s1"));
        // The claimed address has not been used before, yet the request is refused: an untrusted
        // sender is counted by its own connection address.
        Assert.Equal(429, await Register(stranger, "203.0.113.8", "s2"));
    }

    [Fact]
    public async Task One_address_cannot_hold_more_than_its_share_of_connections_while_others_and_trusted_proxies_still_get_in()
    {
        var host = await Start(new BackendOptions
        {
            LimitLoopback = true,
            MaxConnectionsPerAddress = 4,
            TrustedProxies = [System.Net.IPNetwork.Parse("127.0.0.4/32")],
        });
        var port = new Uri(host.AccountUrl).Port;
        // The sockets stay open until the end of the test, because the limit counts connections
        // held at the same time.
        var held = new List<Socket>();
        try
        {
            // Kept-alive connections, each answered once so the server has surely taken it.
            async Task<string> Open(string from)
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
                // Added before bind and connect, so the finally block disposes the socket even
                // when one of those fails.
                held.Add(socket);
                socket.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
                await socket.ConnectAsync(IPAddress.Loopback, port, TestContext.Current.CancellationToken);
                // HTTP/1.1 keeps the connection open by default, so it goes on counting after the
                // answer. The path does not exist, and the 404 is the sign that the server
                // accepted the connection and handled the request.
                await socket.SendAsync(Encoding.ASCII.GetBytes("GET /app/v1/nothing HTTP/1.1\r\nHost: x\r\n\r\n"), TestContext.Current.CancellationToken);
                var buffer = new byte[4096];
                // A single receive may not bring the whole answer, but callers look only at the
                // status line.
                var read = await socket.ReceiveAsync(buffer, TestContext.Current.CancellationToken);
                return Encoding.ASCII.GetString(buffer, 0, read);
            }

            for (var i = 0; i < 4; i++)
                Assert.StartsWith("HTTP/1.1 404", await Open("127.0.0.2"));
            // The fifth connection from an address that already holds four is answered with 503.
            Assert.StartsWith("HTTP/1.1 503", await Open("127.0.0.2"));
            Assert.StartsWith("HTTP/1.1 404", await Open("127.0.0.3"));
            // Eight is twice the limit, so these pass only if the trusted proxy's address is
            // exempt.
            for (var i = 0; i < 8; i++)
                Assert.StartsWith("HTTP/1.1 404", await Open("127.0.0.4"));
        }
        finally
        {
            foreach (var socket in held)
                socket.Dispose();
        }
    }

    /// <summary>An analytics batch of <paramref name="count"/> records of one device, ids from <paramref name="first"/> on.</summary>
    static string Records(string device, int count, int first) =>
        string.Join("\n", Enumerable.Range(first, count).Select(i =>
            $$"""{"id":"rec{{i:d8}}","device":"{{device}}","time":1767225600000,"call":"event","name":"StartLevel{{i % 9 + 1}}"}"""));

    [Fact]
    public async Task Analytics_stop_at_the_per_address_byte_share_and_at_a_full_disk_and_store_nothing_then()
    {
        // A record for device "an" is 91 bytes, so a batch of 30 with 29 line breaks is 2,759. Two
        // batches make 5,518 bytes and three make 8,277, just 85 over the share of 8,192.
        // Shortening the record format or the device name could let the third batch fit and break
        // the test.
        var shared = await Start(new BackendOptions { LimitLoopback = true, AnalyticsBytesPerAddressPerDay = 8 * 1024 });
        // No real disk has this much free space, so the host acts as if its disk were full.
        // Loopback stays exempt here, which keeps the address share out of the result.
        var full = await Start(new BackendOptions { MinFreeDiskBytes = long.MaxValue / 4 });
        using var first = new HttpClient();
        using var second = From(IPAddress.Parse("127.0.0.2"));
        // The batches name device "an", so it is registered on both hosts first. This also shows
        // that the full disk does not stop a registration.
        foreach (var host in new[] { shared, full })
            Assert.Equal(0, (await Post(first, host.AccountUrl + "/app/v1/mobile/register", new StringContent(BackendFixture.Device("an")))).Reply.Code);
        // About 3 KiB each: two fit the share of 8 KiB, the third does not.
        var batches = Enumerable.Range(0, 4).Select(b => Records("an", 30, b * 30)).ToArray();
        var url = shared.AccountUrl + "/app/v1/analytics";

        var firstTwo = new[] { await Post(first, url, new StringContent(batches[0])), await Post(first, url, new StringContent(batches[1])) };
        var (overShare, retry) = await Post(first, url, new StringContent(batches[2]));
        var (fromOther, _) = await Post(second, url, new StringContent(batches[3]));
        var (diskFull, _) = await Post(first, full.AccountUrl + "/app/v1/analytics", new StringContent(batches[0]));

        Assert.All(firstTwo, r => Assert.Equal(30, r.Reply.Content.GetProperty("stored").GetInt32()));
        Assert.Equal((429, AnswerCode.RateLimited), (overShare.Status, overShare.Code));
        Assert.Contains("bytes of analytics", overShare.Msg);
        Assert.InRange(retry!.Value, TimeSpan.FromSeconds(1), TimeSpan.FromDays(1));
        Assert.Equal(30, fromOther.Content.GetProperty("stored").GetInt32());
        Assert.Equal((507, AnswerCode.StorageFull), (diskFull.Status, diskFull.Code));
        // Deleting the whole time range returns the number of removed records and so serves as a
        // count: three accepted batches of 30 make 90, with nothing from the refused one.
        Assert.Equal(90, await shared.Store.DeleteAnalyticsAsync(long.MinValue, long.MaxValue, null, TestContext.Current.CancellationToken));
        Assert.Equal(0, await full.Store.DeleteAnalyticsAsync(long.MinValue, long.MaxValue, null, TestContext.Current.CancellationToken));
    }

    [Fact]
    public async Task An_upload_that_would_fill_the_disk_is_refused_as_storage_full_and_registration_still_works()
    {
        // Demands more free space than any disk has, so even 100 bytes are too many.
        var host = await Start(new BackendOptions { MinFreeDiskBytes = long.MaxValue / 4 });
        using var http = new HttpClient();

        var (refused, _) = await Post(http, host.AccountUrl + "/app/v1/upload/image", Image(100));
        var (register, _) = await Post(http, host.AccountUrl + "/app/v1/mobile/register", new StringContent(BackendFixture.Device("d")));

        Assert.Equal((507, AnswerCode.StorageFull), (refused.Status, refused.Code));
        Assert.StartsWith("storage full: the server's disk is full", refused.Msg);
        Assert.Empty(Directory.GetFiles(host.UploadFolder));
        Assert.Equal(0, register.Code);
    }
}
