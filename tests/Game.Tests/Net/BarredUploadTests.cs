/*
 * Runs the SDK client against a real backend on loopback and follows one player from registration
 * to a refused score. The client registers, logs in as guest and uploads a score; the test then
 * uses the backend's console interface to bar that account and uploads again. Client calls finish
 * through callbacks, so `FramesUntil` runs frames until each answer has arrived, and the outcome
 * is read from the captured log in `Lines`.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using RingClash.Backend;
using RingClash.Engine;
using RingClash.Game.Net;
using RingClash.Game.Sdk;
using RingClash.TestSupport;
using Xunit;

namespace RingClash.Game.Tests.Net;

/// <summary>The game's client against a real backend on loopback whose maker bars the player from the ranking.</summary>
[Collection(nameof(GameWorld))]
public sealed class BarredUploadTests : NetWorld
{
    /// <summary>
    /// Logged when an upload succeeds: awaited after the first upload and required to be absent
    /// after the second.
    /// </summary>
    const string Uploaded = "Kelmarsdk:上传排行信息成功";

    [Fact]
    public async Task An_upload_of_a_barred_player_is_logged_as_refused_and_the_client_keeps_its_device()
    {
        var ct = TestContext.Current.CancellationToken;
        // Port 0 lets the system pick free ports, so the real address is read back from the
        // running backend. The data folder lies in the test's own folder, so the ranking starts
        // empty.
        await using var backend = await BackendHost.StartAsync(new BackendOptions { AccountPort = 0, ParameterPort = 0, DataFolder = Path.Combine(Folder, "backend") }, ct);
        // The client must be pointed at the backend before it sends its first request.
        UseServer("AccountHost", "AccountPort", backend.AccountUrl);
        UFThreadLoom.Initialize();
        var service = SDKService.Instance;
        // The login is started from the registration's callback, and only if that succeeded.
        service.startRegister((registered, _) => { if (registered) service.loginWithGuest((_, _) => { }); });
        FramesUntil(() => service.IsLoggedIn, "the guest login");
        service.uploadRankInfo("Ann", 1, 10f, "normal");
        FramesUntil(() => Lines.Contains(Uploaded), "the first upload");

        // The maker finds the score in the console and bars its account from the ranking.
        using var http = new HttpClient();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", File.ReadAllText(backend.AdminTokenFile).Trim());
        var page = JsonDocument.Parse(await http.GetStringAsync($"{backend.AccountUrl}/console/api/ranking?gameCode={SDKData.APP_ID}&rankName=normal&period=total", ct));
        // Only one score has been uploaded to this backend, so the first row is the player's.
        var account = page.RootElement.GetProperty("content").GetProperty("rows")[0].GetProperty("kmAccount").GetString();
        using var bar = await http.PostAsync($"{backend.AccountUrl}/console/api/ranking/bar",
            new StringContent(JsonSerializer.Serialize(new { gameCode = SDKData.APP_ID, rankName = "normal", kmAccount = account, reason = "test" }), Encoding.UTF8, "application/json"), ct);
        Assert.True(bar.IsSuccessStatusCode, await bar.Content.ReadAsStringAsync(ct));
        // Forgets the first upload's success line, which would otherwise break the check that the
        // second one has none.
        Lines.Clear();

        service.uploadRankInfo("Ann", 1, 20f, "normal");
        FramesUntil(() => Lines.Texts(LogLevel.Info).Any(t => t.StartsWith("Kelmarsdk:上传排行信息－ ", StringComparison.Ordinal)), "the refused upload");

        Assert.Contains(Lines.Texts(LogLevel.Info), t => t.StartsWith("Kelmarsdk:上传排行信息－ ", StringComparison.Ordinal) && t.Contains("barred", StringComparison.Ordinal));
        Assert.False(Lines.Contains(Uploaded));
        // A refusal is an ordinary answer, logged as information and not as an error.
        Assert.Empty(Lines.Texts(LogLevel.Error));
        // A refusal of the ranking is not the server forgetting the device: the client keeps its id and stays logged in.
        Assert.NotEqual("", Prefs.GetString("_KELMAR_UDID_"));
        Assert.True(service.IsLoggedIn);
    }
}
