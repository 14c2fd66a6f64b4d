using System.Text;

namespace RingClash.Engine;

/// <summary>
/// Shipped resources: text files under the resource folders (by path without extension, as
/// "Configs/SDKConfig" for Resources/Configs/SDKConfig.json) and templates by path.
/// </summary>
public static class Assets
{
    static readonly string[] Extensions = ["", ".json", ".txt", ".bytes"];
    static readonly List<string> Roots = [];

    /// <summary>Resource folders searched in order; by default the Resources folder beside the program.</summary>
    public static IReadOnlyList<string> ResourceRoots => Roots;

    static Assets() => ResetRoots();

    public static void AddResourceRoot(string folder) => Roots.Insert(0, Path.GetFullPath(folder));

    /// <summary>Searches no folder at all until one is added (tests that need a resource to be missing).</summary>
    public static void ClearResourceRoots() => Roots.Clear();

    public static void ResetRoots()
    {
        Roots.Clear();
        Roots.Add(Path.Combine(AppContext.BaseDirectory, "Resources"));
    }

    /// <summary>The text of the resource at <paramref name="path"/>, or null when there is none.</summary>
    public static string? Text(string path)
    {
        var file = Locate(path);
        return file is null ? null : File.ReadAllText(file, Encoding.UTF8);
    }

    /// <summary>The file behind a resource path, or null.</summary>
    public static string? Locate(string path)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path) || path.Split('/', '\\').Contains("..")) return null;
        foreach (var root in Roots)
        {
            foreach (var ext in Extensions)
            {
                var file = Path.Combine(root, path + ext);
                if (File.Exists(file)) return file;
            }
        }
        return null;
    }

    /// <summary>The template at <paramref name="path"/>; see <see cref="Templates"/>.</summary>
    public static SceneObject? Template(string path) => Templates.Get(path);
}
