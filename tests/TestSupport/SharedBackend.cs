using RingClash.Backend;
using RingClash.Engine;
using RingClash.Game;

namespace RingClash.TestSupport;

/// <summary>
/// One real backend on loopback for the whole test run, so that worlds which start the service
/// facade register and log in against a real server instead of failing and retrying.
/// </summary>
public static class SharedBackend
{
    static readonly Lazy<BackendHost> Host = new(() =>
    {
        var data = Directory.CreateTempSubdirectory("ringclash-shared-backend-").FullName;
        var updates = Path.Combine(data, "gameupdate");
        // The game's shipped resource set, copied beside the tests from the App's seed folder.
        BundlePublisher.Seed(Path.Combine(AppContext.BaseDirectory, "UpdateSeed"), Path.Combine(updates, GameSettings.UpdateProduct, "resource", "android"));
        return BackendHost.StartAsync(new BackendOptions
        {
            AccountPort = 0,
            ParameterPort = 0,
            DataFolder = data,
            UpdateRoot = updates,
        }).GetAwaiter().GetResult();
    });

    /// <summary>Settings pointing every client of the game at the shared backend.</summary>
    public static Settings Settings()
    {
        var s = new Settings();
        GameSettings.PointAt(s, Host.Value.AccountPort, Host.Value.ParameterPort);
        return s;
    }
}
