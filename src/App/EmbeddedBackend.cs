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

    /// <summary>Starts the server, or says in one line why it could not and returns null (the game plays on).</summary>
    public static BackendHost? TryStart(string dataFolder, TextWriter output)
    {
        var root = Path.Combine(dataFolder, "backend");
        var updates = Path.Combine(root, "gameupdate");
        try
        {
            Seed(Path.Combine(updates, GameSettings.UpdateProduct, "resource", "android"));
            return BackendHost.StartAsync(new BackendOptions
            {
                AccountPort = GameSettings.AccountPort,
                ParameterPort = GameSettings.ParamPort,
                DataFolder = root,
                UpdateRoot = updates,
                AppKey = GameSettings.AppKey,
            }).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is BackendStartException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            output.WriteLine($"Embedded backend not started ({e.Message}); playing on without it.");
            return null;
        }
    }

    /// <summary>Copies the shipped resource set into an update product folder and publishes its version file, once.</summary>
    public static void Seed(string product)
    {
        var seed = Path.Combine(AppContext.BaseDirectory, SeedFolder);
        if (!Directory.Exists(seed) || File.Exists(Path.Combine(product, BundlePublisher.VersionFileName))) return;
        foreach (var file in Directory.EnumerateFiles(seed, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(product, Path.GetRelativePath(seed, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
        BundlePublisher.Publish(product);
    }
}
