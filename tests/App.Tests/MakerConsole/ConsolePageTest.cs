using System.Globalization;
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
        _page.Request += (_, request) =>
        {
            if (!request.Url.StartsWith(_backend.AccountUrl + "/", StringComparison.Ordinal) && !request.Url.StartsWith("data:", StringComparison.Ordinal))
                _foreignRequests.Add(request.Url);
        };
    }

    public async ValueTask DisposeAsync()
    {
        Assert.Empty(_foreignRequests);
        await _context.DisposeAsync();
        await _backend.DisposeAsync();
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

    protected static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    protected async Task<string> Cell(string rowSelector, int column) =>
        (await _page.Locator(rowSelector).Locator("td").Nth(column).TextContentAsync())!.Trim();

    protected RunReport PlayHeadless(string data, params string[] args) => PlayHeadless(data, 2, args);

    protected RunReport PlayHeadless(string data, int seed, params string[] args)
    {
        Network.Settle();
        GameStatics.Reset();
        Settings.Current = ConsoleBrowser.SettingsFor(_backend);
        Log.ToConsole = false;
        var options = Options.Parse(args);
        return new GameRun(options, TextWriter.Null).Run(Path.Combine(_folder, data), seed, RingClash.App.Program.Loop(options));
    }
}
