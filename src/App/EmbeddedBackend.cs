using RingClash.Backend;
using RingClash.Game;

namespace RingClash.App;

/// <summary>
/// The companion server, started in-process on loopback with the game's own ports, so that every
/// network feature works on a fresh machine. Its update folder is seeded with the shipped resource
/// set on first start.
/// </summary>
public static class EmbeddedBackend
{
    /// <summary>Shipped beside the program: the resource files the update server offers.</summary>
    public const string SeedFolder = "UpdateSeed";

    /// <summary>
    /// Starts the server, or says in one line why it could not and returns null (the game plays on).
    /// With <paramref name="anyPorts"/> it listens on free ports and points the settings at them,
    /// so that a check run never meets another server on the game's ports.
    /// </summary>
    public static BackendHost? TryStart(string dataFolder, TextWriter output, bool anyPorts = false)
    {
        var root = Path.Combine(dataFolder, "backend");
        var updates = UpdateRoot(dataFolder);
        try
        {
            Seed(ProductFolder(updates, GameSettings.UpdateProduct));
            var host = BackendHost.StartAsync(new BackendOptions
            {
                AccountPort = anyPorts ? 0 : GameSettings.AccountPort,
                ParameterPort = anyPorts ? 0 : GameSettings.ParamPort,
                DataFolder = root,
                UpdateRoot = updates,
                AppKey = GameSettings.AppKey,
                AdminToken = GameSettings.AdminToken is { Length: > 0 } token ? token : null,
            }).GetAwaiter().GetResult();
            if (anyPorts) GameSettings.PointAt(Engine.Settings.Current, host.AccountPort, host.ParameterPort);
            if (host.GeneratedAdminToken is not null) output.WriteLine(host.ConsoleLine());
            return host;
        }
        catch (Exception e) when (e is BackendStartException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            output.WriteLine($"Embedded backend not started ({e.Message}); playing on without it.");
            return null;
        }
    }

    /// <summary>The folder of update products the server started on <paramref name="dataFolder"/> serves.</summary>
    public static string UpdateRoot(string dataFolder) => Path.Combine(dataFolder, "backend", "gameupdate");

    /// <summary>The folder one product's resource files and version file lie in.</summary>
    public static string ProductFolder(string updateRoot, string product) => Path.Combine(updateRoot, product, "resource", "android");

    /// <summary>Copies the shipped resource set into an update product folder and publishes its version file, once.</summary>
    public static void Seed(string product) => BundlePublisher.Seed(Path.Combine(AppContext.BaseDirectory, SeedFolder), product);
}
