/*
 * Starts the backend in-process several times on one temporary data folder, to check what survives
 * a stop and a new start. One test follows the admin token: generated on the first start, kept on
 * the second, replaced when the options set one. The other saves a parameter list over HTTP,
 * restarts, then rewrites the parameter file by hand to see which of the two lists is served. Each
 * host is disposed before the next one starts, and only the folder carries state from one to the
 * other.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace RingClash.Backend.Tests;

/// <summary>The console's token and parameter versions across starts of one backend folder.</summary>
public sealed class ConsoleHostTests : IDisposable
{
    /// <summary>
    /// Only the name is made here. The Guid keeps parallel or repeated runs from meeting in one
    /// folder, and the folder is the same for each start within a test.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "ringclash-console-" + Guid.NewGuid().ToString("N"));
    readonly HttpClient _http = new();

    /// <summary>
    /// The folder may never have been created if a test failed early, and Directory.Delete throws
    /// on a missing path, hence the check.
    /// </summary>
    public void Dispose()
    {
        _http.Dispose();
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// With port 0 the system picks free ports, so an address has to be read from the running host
    /// and changes between starts. A null token leaves the backend to make its own or to reuse the
    /// one kept in the folder.
    /// </summary>
    BackendOptions Options(string? token = null) => new() { AccountPort = 0, ParameterPort = 0, DataFolder = _folder, AdminToken = token };

    /// <summary>
    /// Used as a token probe: only the status matters, 200 for an accepted token and 401 for a
    /// refused one.
    /// </summary>
    async Task<HttpStatusCode> Rankings(BackendHost host, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, host.AccountUrl + "/console/api/rankings");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await _http.SendAsync(request, TestContext.Current.CancellationToken);
        return response.StatusCode;
    }

    [Fact]
    public async Task A_made_token_is_shown_once_kept_for_the_owner_only_and_a_set_token_replaces_it()
    {
        string made;
        // The block ends the first host before the next one opens the same folder.
        await using (var first = await BackendHost.StartAsync(Options(), TestContext.Current.CancellationToken))
        {
            made = first.GeneratedAdminToken!;
            // 64 lowercase hex digits, the text form of 32 bytes.
            Assert.Matches("^[0-9a-f]{64}$", made);
            Assert.Contains(made, first.ConsoleLine());
            Assert.Equal(made, File.ReadAllText(first.AdminTokenFile).Trim());
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(first.AdminTokenFile));
        }
        // On the second start nothing is generated, so the console line no longer shows the token,
        // yet the token from the first start still opens the API.
        await using (var again = await BackendHost.StartAsync(Options(), TestContext.Current.CancellationToken))
        {
            Assert.Null(again.GeneratedAdminToken);
            Assert.DoesNotContain(made, again.ConsoleLine());
            Assert.Equal(HttpStatusCode.OK, await Rankings(again, made));
        }
        // A token from the options takes the place of the kept one: the same request that passed
        // above with the made token now gets 401.
        await using (var configured = await BackendHost.StartAsync(Options("a-token-from-the-settings"), TestContext.Current.CancellationToken))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, await Rankings(configured, made));
            Assert.Equal(HttpStatusCode.OK, await Rankings(configured, "a-token-from-the-settings"));
        }
        // Five characters are refused at start with an exception, so no host exists here to
        // dispose.
        var tooShort = await Assert.ThrowsAsync<BackendStartException>(() => BackendHost.StartAsync(Options("short"), TestContext.Current.CancellationToken));
        Assert.Contains("16 characters", tooShort.Message);
    }

    [Fact]
    public async Task A_console_save_outlives_a_restart_and_a_hand_edit_of_the_file_never_undoes_it()
    {
        const string token = "console-host-test-token";
        // A function of the host, because the restarted host listens on another port.
        var url = (BackendHost host) => $"{host.ParameterUrl}/gameserver/app/v1/gameParam/{BackendOptions.DefaultAppKey}";
        await using (var host = await BackendHost.StartAsync(Options(token), TestContext.Current.CancellationToken))
        {
            using var save = new HttpRequestMessage(HttpMethod.Post, $"{host.AccountUrl}/console/api/parameters/{BackendOptions.DefaultAppKey}")
            {
                Content = new StringContent("""{"entries":[{"name":"InterCount","value":"7","remark":""}]}""", Encoding.UTF8, "application/json"),
            };
            save.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            Assert.Equal(HttpStatusCode.OK, (await _http.SendAsync(save, TestContext.Current.CancellationToken)).StatusCode);
        }
        await using (var host = await BackendHost.StartAsync(Options(token), TestContext.Current.CancellationToken))
        {
            Assert.Contains("\"value\":\"7\"", await _http.GetStringAsync(url(host), TestContext.Current.CancellationToken));

            // The console saved after the file's last list: the file's edit is refused and the console says so.
            WriteFile(host, "9", 5);
            Assert.Contains("\"value\":\"7\"", await _http.GetStringAsync(url(host), TestContext.Current.CancellationToken));
            // Looking at the parameters through the console is what reveals the refused edit; the
            // game's address just goes on serving 7.
            var notices = (await Console(host, "/parameters")).GetProperty("content").GetProperty("fileNotices");
            var notice = Assert.Single(notices.EnumerateArray());
            Assert.Contains("not applied", notice.GetProperty("message").GetString());
            // The notice carries the refused list itself, so 9 can be read from it although it was
            // not applied.
            Assert.Equal("9", notice.GetProperty("fileEntries")[0].GetProperty("value").GetString());

            // Once the file holds the newest list again, its later edits apply.
            WriteFile(host, "7", 6);
            // File and saved list both say 7 now, so the notice is gone and the next edit, to 8,
            // starts from the newest list and is served.
            Assert.Empty((await Console(host, "/parameters")).GetProperty("content").GetProperty("fileNotices").EnumerateArray());
            WriteFile(host, "8", 7);
            Assert.Contains("\"value\":\"8\"", await _http.GetStringAsync(url(host), TestContext.Current.CancellationToken));
        }

        // The minutes push the file's time past the console's save and past the previous write: 5,
        // 6, then 7. Quick successive writes thus never share a timestamp, and the refusal of 9
        // can't be put down to the file being older.
        void WriteFile(BackendHost host, string interCount, int minutes)
        {
            // With three dollar signs a value needs three braces, so the single and double braces
            // of the JSON stay literal text.
            File.WriteAllText(host.ParameterFile,
                $$$"""{"apps": {"{{{BackendOptions.DefaultAppKey}}}": [{"name": "InterCount", "value": "{{{interCount}}}", "remark": ""}]}}""");
            File.SetLastWriteTimeUtc(host.ParameterFile, DateTime.UtcNow.AddMinutes(minutes));
        }

        async Task<JsonElement> Console(BackendHost host, string path)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, $"{host.AccountUrl}/console/api{path}");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var response = await _http.SendAsync(request, TestContext.Current.CancellationToken);
            return JsonDocument.Parse(await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken)).RootElement;
        }
    }
}
