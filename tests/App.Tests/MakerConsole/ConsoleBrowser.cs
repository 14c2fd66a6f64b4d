using Microsoft.Playwright;
using RingClash.App;
using RingClash.Backend;
using RingClash.Engine;
using RingClash.Game;
using Xunit;

namespace RingClash.App.Tests.MakerConsole;

/// <summary>
/// The system's Chromium driven through Playwright (no browser download: the executable is the
/// one Debian installs), shared by the console's browser tests; each test starts a backend of its own.
/// </summary>
public sealed class ConsoleBrowser : IAsyncLifetime
{
    public const string Token = "browser-test-admin-token";
    public const string ChromiumVariable = "RINGCLASH_CHROMIUM";

    static readonly string ChromiumPath = Environment.GetEnvironmentVariable(ChromiumVariable) is { Length: > 0 } path ? path : "/usr/bin/chromium";

    IPlaywright? _playwright;

    public IBrowser Browser { get; private set; } = null!;

    /// <summary>Why the browser tests cannot run here, or null.</summary>
    public string? SkipReason { get; private set; }

    public async ValueTask InitializeAsync()
    {
        if (!File.Exists(ChromiumPath))
        {
            SkipReason = $"needs Chromium at {ChromiumPath} (apt-get install chromium, or set {ChromiumVariable}); .ci/run installs it";
            return;
        }
        _playwright = await Playwright.CreateAsync();
        Browser = await _playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = ChromiumPath,
            Headless = true,
            // Nothing but the page under test: no updates, sync, first-run pages or QUIC probes.
            Args = ["--disable-background-networking", "--disable-component-update", "--disable-sync", "--no-first-run", "--disable-quic"],
        });
    }

    public async ValueTask DisposeAsync()
    {
        if (Browser is not null)
            await Browser.DisposeAsync();
        _playwright?.Dispose();
    }

    /// <summary>A backend on free loopback ports with the game's update set seeded, and the settings that point the game at it.</summary>
    public static async Task<BackendHost> StartBackend(string folder)
    {
        var updates = Path.Combine(folder, "gameupdate");
        EmbeddedBackend.Seed(Path.Combine(updates, GameSettings.UpdateProduct, "resource", "android"));
        var host = await BackendHost.StartAsync(new BackendOptions
        {
            AccountPort = 0,
            ParameterPort = 0,
            DataFolder = folder,
            UpdateRoot = updates,
            AdminToken = Token,
        });
        return host;
    }

    public static Settings SettingsFor(BackendHost host)
    {
        var s = new Settings();
        GameSettings.PointAt(s, host.AccountPort, host.ParameterPort);
        return s;
    }
}
