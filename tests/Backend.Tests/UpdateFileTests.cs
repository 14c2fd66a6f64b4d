/*
 * Requests update files from a running backend and checks how they are served, how a missing one
 * is answered and which paths are refused. The constructor writes a small update tree, plus secret
 * files outside its android folder, and the tests compare the responses with those contents. The
 * last test calls SafePath directly, with names that need not exist on disk.
 */
using System.Text;
using RingClash.Backend.Http;

namespace RingClash.Backend.Tests;

public sealed class UpdateFileTests : IClassFixture<BackendFixture>
{
    const string Secret = "top secret database bytes";
    readonly BackendFixture _backend;
    readonly string _android;

    /// <summary>
    /// xUnit builds the class anew for each test case while the fixture is shared, so these writes
    /// repeat over the same files with the same contents.
    /// </summary>
    public UpdateFileTests(BackendFixture backend)
    {
        _backend = backend;
        _android = Path.Combine(backend.Host.UpdateRoot, "ringclash", "resource", "android");
        Directory.CreateDirectory(Path.Combine(_android, "Configs"));
        File.WriteAllText(Path.Combine(_android, "bundle_list.json"), """{"version":"2","resource":{"Configs/a.json":"x"}}""");
        File.WriteAllText(Path.Combine(_android, "Configs", "a.json"), "{\"配置\":1}");
        // Three steps up from the android folder (resource, ringclash, update root) lead exactly
        // to this file, so a climb that worked would return the secret and not just a 404. The
        // copy in the data folder does the same for paths that end there.
        File.WriteAllText(Path.Combine(backend.Host.UpdateRoot, "secret.txt"), Secret);
        File.WriteAllText(Path.Combine(backend.Host.DataFolder, "secret.txt"), Secret);
    }

    [Theory]
    [InlineData("bundle_list.json")]
    [InlineData("Configs/a.json")]
    public async Task Update_files_are_served_byte_for_byte_as_downloads_and_answered_304_when_unchanged(string name)
    {
        var url = _backend.AccountUrl("/gameupdate/ringclash/resource/android/" + name);
        using var response = await _backend.Http.GetAsync(url, TestContext.Current.CancellationToken);

        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(_android, name), TestContext.Current.CancellationToken),
            await response.Content.ReadAsByteArrayAsync(TestContext.Current.CancellationToken));
        AssertDownload(response);

        using var again = new HttpRequestMessage(HttpMethod.Get, url);
        // Sending back the ETag of the first answer makes the request conditional; as the file has
        // not changed, the server answers 304 instead of sending it again.
        again.Headers.IfNoneMatch.Add(response.Headers.ETag!);
        using var unchanged = await _backend.Http.SendAsync(again, TestContext.Current.CancellationToken);
        Assert.Equal(304, (int)unchanged.StatusCode);
    }

    /// <summary>Saved by a browser, never shown: no type to sniff, no script to run in the console's origin.</summary>
    internal static void AssertDownload(HttpResponseMessage response)
    {
        Assert.Equal("application/octet-stream", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal("nosniff", response.Headers.GetValues("X-Content-Type-Options").Single());
        Assert.Equal("attachment", response.Content.Headers.ContentDisposition?.DispositionType);
        Assert.Equal("sandbox", response.Headers.GetValues("Content-Security-Policy").Single());
        // Without an ETag a client could not ask again conditionally, as the 304 check above does.
        Assert.NotNull(response.Headers.ETag);
    }

    [Fact]
    public async Task A_missing_update_file_is_a_json_404()
    {
        // The HTTP status and the code inside the JSON answer are both checked, since a client may
        // read either.
        var reply = await _backend.Get(_backend.AccountUrl("/gameupdate/ringclash/resource/android/none.bin"));

        Assert.Equal((404, AnswerCode.NotFound), (reply.Status, reply.Code));
    }

    [Theory]
    [InlineData("/gameupdate/ringclash/resource/android/../../../secret.txt")]
    [InlineData("/gameupdate/ringclash/resource/android/%2e%2e/%2e%2e/%2e%2e/secret.txt")]
    [InlineData("/gameupdate/ringclash/resource/android/..%2F..%2F..%2Fsecret.txt")]
    [InlineData("/gameupdate/ringclash/resource/android/..%5C..%5C..%5Csecret.txt")]
    [InlineData("/gameupdate/..%5C..%5C/resource/android/secret.txt")]
    [InlineData("/gameupdate/ringclash/resource/android/%2Fetc%2Fpasswd")]
    [InlineData("/gameupdate/ringclash/resource/android/Configs//a.json")]
    public async Task Paths_that_leave_the_update_folder_are_refused(string target)
    {
        // The target has to go out as written: Uri would fold "../" and "%2e%2e" before sending,
        // and the server would not see the climb. The last case names an existing file and is
        // refused for its empty segment alone.
        var (head, body) = await BackendFixture.RawGet(_backend.Host.AccountPort, target);

        // Either status will do, as long as the body holds neither the secret nor the "root:"
        // entry of a passwd file.
        Assert.Matches("^HTTP/1.1 (400|404) ", head);
        Assert.DoesNotContain(Secret, Encoding.UTF8.GetString(body));
        Assert.DoesNotContain("root:", Encoding.UTF8.GetString(body));
    }

    [Theory]
    [InlineData("a.txt", true)]
    [InlineData("Configs/levels/1.json", true)]
    [InlineData("名字 with blank.png", true)]
    [InlineData("", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("a/../../b", false)]
    [InlineData("..", false)]
    [InlineData("a/./b", false)]
    [InlineData("a//b", false)]
    [InlineData("a/", false)]
    [InlineData(@"a\..\b", false)]
    [InlineData("C:/x", false)]
    [InlineData("a\0b", false)]
    public void Only_plain_relative_names_resolve(string name, bool plain)
    {
        Assert.Equal(plain, SafePath.IsPlainRelative(name));
        // Resolve must agree with the name check, giving null for a refused name. It does not ask
        // whether the file exists: "a.txt" is not written here and still resolves.
        Assert.Equal(plain, SafePath.Resolve(_backend.Host.UpdateRoot, name) is not null);
    }
}
