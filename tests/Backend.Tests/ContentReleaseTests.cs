/*
 * Drives the life of a content release over HTTP: files are staged under a product, checked,
 * previewed, published as a numbered release and, if need be, rolled back. After each step the
 * tests compare the console's view with what a client fetches, above all that a refused request
 * leaves the served table and the staged files as they were. The tests sit in an abstract generic
 * class, and the sealed classes at the end run them once per store. Each test works on a product
 * of its own, so release numbers start at 1.
 */
using System.Security.Cryptography;
using System.Text;
using RingClash.Backend.Content;

namespace RingClash.Backend.Tests;

/// <summary>Staging, publishing and rolling back content releases through the console, and what clients then fetch, on each store.</summary>
public abstract class ContentReleaseTests<TBackend>(TBackend backend) : PerStoreTests<TBackend>(backend) where TBackend : BackendFixture
{
    /// <summary>
    /// Built anew on each use, with the token read from the host's token file, so no client is kept
    /// between calls.
    /// </summary>
    ConsoleCalls Console => new(Backend.Http, Backend.Host.AccountUrl, File.ReadAllText(Backend.Host.AdminTokenFile).Trim());

    /// <summary>
    /// "p" and 12 hex digits. A new name per test is what lets the tests expect exact release
    /// numbers and staged lists.
    /// </summary>
    static string NewProduct() => "p" + Guid.NewGuid().ToString("N")[..12];

    /// <summary>
    /// Lowercase hex, the form in which hashes appear in previews and ETags.
    /// </summary>
    static string Sha(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Each name is paired with a piece of the message its refusal must contain. The two long names
    /// show that length is counted in bytes: 246 + 4 letters are 250 bytes, while 67 three-byte
    /// characters and ".txt" are only 71 characters but 205 bytes.
    /// </summary>
    public static TheoryData<string, string> HostileNames => new()
    {
        { "m#frag.txt", "\"#\" is not allowed" },
        { "what?.txt", "\"?\" is not allowed" },
        { "100%.txt", "\"%\" is not allowed" },
        { @"a\b.txt", "\"\\\" is not allowed" },
        { "bell\u0007.txt", "control characters" },
        { "invoice\u202Etxt.exe", "U+202E" },
        { "zero\u200Bwidth.txt", "U+200B" },
        { " lead.txt", "start or end with a blank or a dot" },
        { "trail.txt ", "start or end with a blank or a dot" },
        { "dir./a.txt", "start or end with a blank or a dot" },
        { ".hidden", "start or end with a blank or a dot" },
        { "CON", "device name" },
        { "sub/nul.txt", "device name" },
        { "COM1.dat", "device name" },
        { new string('x', 246) + ".txt", $"at most {ContentNames.MaxSegmentBytes} bytes" },
        { string.Concat(Enumerable.Repeat("名", 67)) + ".txt", $"at most {ContentNames.MaxSegmentBytes} bytes" },
        { "bundle_list.json", "version file" },
        { "a//b.txt", "\"//\"" },
    };

    [Theory]
    [MemberData(nameof(HostileNames))]
    public async Task A_name_an_old_client_could_not_fetch_or_a_disk_could_not_hold_is_refused_with_its_rule_and_nothing_is_staged(string name, string rule)
    {
        var product = NewProduct();
        var upload = await Console.Put(product, name, Bytes("data"));

        Assert.Equal(400, upload.Status);
        Assert.Contains(rule, upload.Msg);
        // The problem carries the name as it was before escaping, so characters such as "#" and
        // "%" must survive the trip through the URL.
        Assert.Equal(name, Assert.Single(upload.Json.GetProperty("problems").EnumerateArray()).GetProperty("name").GetString());

        // In a folder upload the same name is refused before any file is sent, and only it.
        var check = await Console.Post($"/updates/{product}/check", new { names = new[] { "fine.txt", name } });
        Assert.Equal(400, check.Status);
        // Expects exactly one problem, with this name and the same rule as the upload gave;
        // "fine.txt" must not be listed.
        Assert.Equal([(name, true)], check.Json.GetProperty("problems").EnumerateArray()
            .Select(p => (p.GetProperty("name").GetString(), p.GetProperty("rule").GetString()!.Contains(rule))));
        Assert.Empty(await Console.Staged(product));
    }

    /// <summary>
    /// Clashes are looked for among released files, staged files and the names of one batch, and
    /// each of the three is tried here.
    /// </summary>
    [Fact]
    public async Task A_file_over_a_folder_or_a_folder_over_a_file_is_refused_and_the_served_release_stays_whole()
    {
        var product = NewProduct();
        Assert.Equal(0, (await Console.Put(product, "sub/deep.txt", Bytes("deep v1"))).Code);
        Assert.Equal(0, (await Console.Put(product, "dir/inner.txt", Bytes("inner"))).Code);
        Assert.Equal(0, (await Console.Publish(product)).Code);
        var before = (await Console.FetchWhole(product))!.Value.Table;

        // A changed file is staged, then names that clash with what is there are refused with the rule.
        Assert.Equal(0, (await Console.Put(product, "sub/deep.txt", Bytes("deep v2"))).Code);
        Assert.Equal(0, (await Console.Put(product, "new/a.txt", Bytes("a"))).Code);
        // In turn: a path below an existing file, a file over a released folder, a file over a
        // folder that is only staged, and a path below a file that is only staged.
        foreach (var clash in new[] { "sub/deep.txt/x", "dir", "new", "new/a.txt/b" })
        {
            var refused = await Console.Put(product, clash, Bytes("clash"));
            Assert.True(refused.Status == 400, clash);
            Assert.Contains(ContentNames.FileAndFolder, refused.Msg);
        }
        // "p" and "p/q" clash with each other inside the batch, and only "p", the file that would
        // have to be a folder, is reported. "dir/other.txt" passes, since "dir" is a folder
        // already.
        string[] upload = ["p", "p/q", "dir/other.txt"];
        var batch = await Console.Post($"/updates/{product}/check", new { names = upload });
        Assert.Equal(["p"], batch.Json.GetProperty("problems").EnumerateArray().Select(p => p.GetProperty("name").GetString()));

        // Nothing of the refusals reached clients; the next publish goes through whole.
        Assert.Equal(before, (await Console.FetchWhole(product))!.Value.Table);
        Assert.Equal(["new/a.txt", "sub/deep.txt"], await Console.Staged(product));
        var published = await Console.Publish(product);
        // The refusals used up no release number, so this is release 2. Its three files are
        // "dir/inner.txt", carried over from release 1, the changed "sub/deep.txt" and the new
        // "new/a.txt".
        Assert.Equal((0, 2L, 3), (published.Code, published.Content.GetProperty("id").GetInt64(), published.Content.GetProperty("files").GetInt32()));
        var after = (await Console.FetchWhole(product))!.Value.Files;
        Assert.Equal("deep v2", Encoding.UTF8.GetString(after["sub/deep.txt"]));
    }

    /// <summary>
    /// Covers a product that was filled straight on disk and has no release yet: its folder is
    /// served as it is and becomes the base of the first release, so names in it are checked too.
    /// </summary>
    [Fact]
    public async Task A_product_folder_with_a_name_that_breaks_a_rule_is_not_published_and_stays_served_as_it_was()
    {
        var product = NewProduct();
        var folder = Path.Combine(Backend.Host.UpdateRoot, product, "resource", "android");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "ok.txt"), "ok");
        // Writes the version file while only "ok.txt" is there. The bad name is added afterwards,
        // so the table that clients get does not list it.
        BundlePublisher.Publish(folder);
        File.WriteAllText(Path.Combine(folder, "m#frag.txt"), "left by hand");
        var table = File.ReadAllBytes(Path.Combine(folder, BundlePublisher.VersionFileName));
        Assert.Equal(0, (await Console.Put(product, "news.txt", Bytes("news"))).Code);

        var preview = await Console.Get($"/updates/{product}/preview");
        // The staged "news.txt" is fine; the problem comes from the folder, and the preview shows
        // it before a publish is tried.
        Assert.Equal(["m#frag.txt"], preview.Content.GetProperty("problems").EnumerateArray().Select(p => p.GetProperty("name").GetString()));
        var refused = await Console.Publish(product);

        Assert.Equal(400, refused.Status);
        Assert.Contains("m#frag.txt", refused.Msg);
        // The refused publish must leave the version file untouched, byte for byte, and "news.txt"
        // staged for the next attempt.
        Assert.Equal(table, (await Console.FetchWhole(product))!.Value.Table);
        Assert.Equal(["news.txt"], await Console.Staged(product));
        // Once the file is gone the folder is the first release's base.
        File.Delete(Path.Combine(folder, "m#frag.txt"));
        var published = await Console.Publish(product);
        Assert.Equal(200, published.Status);
        // "ok.txt" comes from the folder and "news.txt" from staging. The keys are sorted because
        // a dictionary promises no order.
        Assert.Equal(["news.txt", "ok.txt"], (await Console.FetchWhole(product))!.Value.Files.Keys.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Goes through two releases and a rollback on one product, so the numbers expected further
    /// down depend on the steps before them.
    /// </summary>
    [Fact]
    public async Task Releases_keep_who_when_and_a_note_a_preview_shows_the_next_one_and_a_rollback_serves_an_earlier_one_again()
    {
        var product = NewProduct();
        byte[] v1 = Bytes("tips v1"), v2 = Bytes("tips v2");
        Assert.Equal(0, (await Console.Put(product, "tips.txt", v1)).Code);
        Assert.Equal(0, (await Console.Publish(product, "1.0", "first tips")).Code);

        Assert.Equal(0, (await Console.Put(product, "tips.txt", v2)).Code);
        Assert.Equal(0, (await Console.Put(product, "levels/extra.json", Bytes("{}"))).Code);
        Assert.Equal(0, (await Console.Put(product, "mistake.bin", Bytes("oops"))).Code);
        // Deleting takes the file out of staging, so a second delete finds nothing and gets 404,
        // and the preview below doesn't mention it.
        Assert.Equal(0, (await Console.Delete(product, "mistake.bin")).Code);
        Assert.Equal(404, (await Console.Delete(product, "mistake.bin")).Status);
        var preview = (await Console.Get($"/updates/{product}/preview")).Content;
        // Changes come sorted by name. A null "before" marks an added file; a changed one has the
        // hashes of both its old and new bytes.
        Assert.Equal([("levels/extra.json", null, Sha(Bytes("{}"))), ("tips.txt", Sha(v1), Sha(v2))], preview.GetProperty("changes").EnumerateArray()
            .Select(c => (c.GetProperty("name").GetString(), c.GetProperty("before").GetString(), c.GetProperty("after").GetString())));
        // Release 1 held only "tips.txt", which changes, so no file is left to count as unchanged.
        Assert.Equal(0, preview.GetProperty("unchanged").GetInt32());
        // A preview changes nothing.
        Assert.Equal(v1, (await Console.FetchWhole(product))!.Value.Files["tips.txt"]);

        Assert.Equal(0, (await Console.Publish(product, "2.0", "more tips")).Code);
        Assert.Equal(v2, await Console.Fetch(product, "tips.txt"));
        var view = (await Console.Get($"/updates/{product}")).Content;
        Assert.Equal("releases", view.GetProperty("source").GetString());
        // Newest first. The author is the actor header that ConsoleCalls sends percent-encoded, so
        // "Zoë" here shows that it was decoded before it was stored.
        Assert.Equal([(2L, "2.0", "more tips", "Zoë", 2), (1L, "1.0", "first tips", "Zoë", 1)], view.GetProperty("releases").EnumerateArray()
            .Select(r => (r.GetProperty("id").GetInt64(), r.GetProperty("version").GetString(), r.GetProperty("note").GetString(), r.GetProperty("author").GetString(), r.GetProperty("files").GetInt32())));
        // The time comes from the fixture's clock, not the system's. The equality is exact because
        // this test doesn't advance that clock after publishing.
        Assert.Equal(Backend.Clock.GetUtcNow().ToUnixTimeMilliseconds(), view.GetProperty("releases")[0].GetProperty("createdMs").GetInt64());

        // A rollback adds a release instead of reviving the old one: number 3, with the version
        // and the single file of release 1. "levels/extra.json", added in release 2, is therefore
        // no longer served.
        var rollback = await Console.Post($"/updates/{product}/rollback", new { release = 1 });
        Assert.Equal((3L, "1.0", 1), (rollback.Content.GetProperty("id").GetInt64(), rollback.Content.GetProperty("version").GetString(), rollback.Content.GetProperty("files").GetInt32()));
        var served = (await Console.FetchWhole(product))!.Value;
        Assert.Equal(["tips.txt"], served.Files.Keys);
        Assert.Equal(v1, served.Files["tips.txt"]);
        // The table carries the new number, so it differs from the table of release 1 even though
        // the files are the same.
        Assert.Contains("\"id\": 3", Encoding.UTF8.GetString(served.Table));
        // A release that doesn't exist gives 404, a request that names no release 400.
        Assert.Equal(404, (await Console.Post($"/updates/{product}/rollback", new { release = 9 })).Status);
        Assert.Equal(400, (await Console.Post($"/updates/{product}/rollback", new { note = "no release" })).Status);
        // Checked with Contains, since the log also holds the other actions and its full content
        // is not the point here.
        var audit = (await Console.Get("/audit")).Content.GetProperty("entries").EnumerateArray().Select(a => a.GetProperty("action").GetString()).ToList();
        Assert.Contains("roll back update table", audit);
        Assert.Contains("delete staged update file", audit);
    }

    /// <summary>
    /// Uses an HTML page with a script, the kind of content a browser would run if it were shown in
    /// place rather than downloaded.
    /// </summary>
    [Fact]
    public async Task A_released_file_is_served_as_a_download_with_its_hash_as_etag()
    {
        var product = NewProduct();
        var page = Bytes("<html><script>alert(1)</script></html>");
        Assert.Equal(0, (await Console.Put(product, "steal.html", page)).Code);
        Assert.Equal(0, (await Console.Publish(product)).Code);
        var url = $"{Backend.Host.AccountUrl}/gameupdate/{product}/resource/android/steal.html";

        using var response = await Backend.Http.GetAsync(url, TestContext.Current.CancellationToken);
        Assert.Equal(page, await response.Content.ReadAsByteArrayAsync(TestContext.Current.CancellationToken));
        UpdateFileTests.AssertDownload(response);
        // An ETag value includes its quotes, so the hash is expected inside them.
        Assert.Equal($"\"{Sha(page)}\"", response.Headers.ETag!.Tag);
        // Sending the tag back in If-None-Match must give 304, which spares a client that already
        // has these bytes a second download.
        using var again = new HttpRequestMessage(HttpMethod.Get, url);
        again.Headers.IfNoneMatch.Add(response.Headers.ETag);
        using var unchanged = await Backend.Http.SendAsync(again, TestContext.Current.CancellationToken);
        Assert.Equal(304, (int)unchanged.StatusCode);
        // The product has a release, so this 404 is about the unknown name alone.
        Assert.Equal(404, (int)(await Backend.Http.GetAsync(url.Replace("steal.html", "none.html"), TestContext.Current.CancellationToken)).StatusCode);
    }
}

/// <summary>
/// The test runner skips the abstract base and runs the inherited tests for each concrete class;
/// the fixture type chooses the store. A test added to the base thus has to pass on both.
/// </summary>
public sealed class SqliteContentReleaseTests(BackendFixture backend) : ContentReleaseTests<BackendFixture>(backend);

/// <summary>
/// Same tests with the PostgreSQL fixture. A new store needs its own fixture and one more class
/// like this.
/// </summary>
public sealed class PostgresContentReleaseTests(PostgresBackend backend) : ContentReleaseTests<PostgresBackend>(backend);
