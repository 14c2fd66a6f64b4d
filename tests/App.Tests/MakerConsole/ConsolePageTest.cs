/*
 * Gives a browser test its own backend, data folder, browser context and page, and removes them
 * afterwards. InitializeAsync must have run before any helper is called, because they read the
 * backend and page it sets. A test feeds the backend by posting forms as a game client or by
 * playing whole games headless, then reads the result from the page through SignIn and Cell.
 * Requests the page sends elsewhere are collected along the way and fail the test at disposal.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Playwright;
using RingClash.App;
using RingClash.Backend;
using RingClash.Engine;
using RingClash.Game;
using RingClash.TestSupport;
using Xunit;

namespace RingClash.App.Tests.MakerConsole;

/// <summary>
/// A console page in the shared browser against a backend of the test's own, signed in as a maker
/// would; the page may talk to that backend only. Headless game runs feed it as players would.
/// </summary>
public abstract class ConsolePageTest : IClassFixture<ConsoleBrowser>, IAsyncLifetime
{
    readonly ConsoleBrowser _browser;
    readonly List<string> _foreignRequests = [];

    protected readonly string _folder = Directory.CreateTempSubdirectory("ringclash-console-").FullName;
    protected BackendHost _backend = null!;
    protected IBrowserContext _context = null!;
    protected IPage _page = null!;

    protected ConsolePageTest(ConsoleBrowser browser)
    {
        // Assert.Skip throws, so with a skip reason neither a backend nor a page is started.
        if (browser.SkipReason is { } reason)
            Assert.Skip(reason);
        _browser = browser;
    }

    public async ValueTask InitializeAsync()
    {
        _backend = await ConsoleBrowser.StartBackend(Path.Combine(_folder, "backend"));
        _context = await _browser.Browser.NewContextAsync(new BrowserNewContextOptions { ViewportSize = new ViewportSize { Width = 1200, Height = 900 } });
        _page = await _context.NewPageAsync();
        _page.SetDefaultTimeout(10_000);
        // Attached before the first navigation, so the page's initial load is watched too.
        _page.Request += (_, request) =>
        {
            // The added slash ends the port number: without it, an address on port 5000 would also
            // let port 50001 through.
            if (!request.Url.StartsWith(_backend.AccountUrl + "/", StringComparison.Ordinal) && !request.Url.StartsWith("data:", StringComparison.Ordinal))
                _foreignRequests.Add(request.Url);
        };
    }

    public async ValueTask DisposeAsync()
    {
        Assert.Empty(_foreignRequests);
        await _context.DisposeAsync();
        await _backend.DisposeAsync();
        // Settings and log are shared by the whole process. PlayHeadless points them at this
        // test's backend and folder, so both are put back before the folder goes.
        Settings.Current = new Settings();
        Log.ToFile(null);
        Directory.Delete(_folder, true);
        GC.SuppressFinalize(this);
    }

    protected async Task SignIn(string token = ConsoleBrowser.Token, string user = "Maker Mia")
    {
        await _page.GotoAsync(_backend.ConsoleUrl!);
        await _page.FillAsync("#token", token);
        await _page.FillAsync("#user", user);
        await _page.ClickAsync("#signin-button");
    }

    static readonly HttpClient GameHttp = new();

    /// <summary>A form posted to the account port's "/app/v1" path as the game's client sends it (fields joined unescaped); the whole answer.</summary>
    protected async Task<JsonElement> PostGameForm(string path, string form)
    {
        // Raw bytes keep the fields as written; FormUrlEncodedContent would escape them.
        using var body = new ByteArrayContent(Encoding.UTF8.GetBytes(form));
        body.Headers.TryAddWithoutValidation("Content-Type", "application/x-www-form-urlencoded");
        using var answer = await GameHttp.PostAsync(_backend.AccountUrl + "/app/v1" + path, body, TestContext.Current.CancellationToken);
        using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
        // The document is disposed on return, and only a clone of its root stays readable after
        // that.
        return json.RootElement.Clone();
    }

    /// <summary>A new device registered and its guest logged in with this nickname, as the game does; gives the account.</summary>
    protected async Task<string> NewPlayer(string nikename = "n")
    {
        var game = GameSettings.DefaultStoreId;
        // The fresh Guid makes each call a new device; the login below needs the kmUdid this
        // answer gives.
        var udid = (await PostGameForm("/mobile/register", $"imei={Guid.NewGuid():N}&androidId=a&address=b&mobileType=android&gameCode={game}"))
            .GetProperty("content").GetProperty("kmUdid").GetString();
        return (await PostGameForm("/member/register", $"kmUdid={udid}&platformType=guest&nikename={nikename}&mobileType=android&gameCode={game}"))
            .GetProperty("content").GetProperty("kmAccount").GetString()!;
    }

    protected static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    protected async Task<string> Cell(string rowSelector, int column) =>
        (await _page.Locator(rowSelector).Locator("td").Nth(column).TextContentAsync())!.Trim();

    protected RunReport PlayHeadless(string data, params string[] args) => PlayHeadless(data, 2, args);

    /// <summary>
    /// Each data name is a folder of its own and so a separate device: runs in "first" and "second"
    /// count as two installs.
    /// </summary>
    protected RunReport PlayHeadless(string data, int seed, params string[] args)
    {
        Network.Settle();
        // Several games run in one process, so what the last one left in static state is cleared
        // before this one starts.
        GameStatics.Reset();
        Settings.Current = ConsoleBrowser.SettingsFor(_backend);
        Log.ToConsole = false;
        var options = Options.Parse(args);
        return new GameRun(options, TextWriter.Null).Run(Path.Combine(_folder, data), seed, RingClash.App.Program.Loop(options));
    }
}
