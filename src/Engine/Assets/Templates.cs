namespace RingClash.Engine;

/// <summary>
/// Templates by path ("Prefabs/Red"): object trees built once by code, kept outside every scene,
/// and copied with <see cref="SceneObject.Instantiate"/>.
/// </summary>
public static class Templates
{
    static readonly Dictionary<string, Func<SceneObject>> Builders = new(StringComparer.Ordinal);
    static readonly Dictionary<string, SceneObject> Built = new(StringComparer.Ordinal);
    static int _defining;

    /// <summary>True while a template's builder runs: objects created then belong to the template.</summary>
    public static bool IsDefining => _defining > 0;

    /// <summary>Registers the builder of a template; it runs on the first request of the path.</summary>
    public static void Register(string path, Func<SceneObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(build);
        Builders[path] = build;
        Built.Remove(path);
    }

    public static bool Exists(string path) => Builders.ContainsKey(path);

    /// <summary>The template at <paramref name="path"/>, built on first use; null (with an error line) when none is registered.</summary>
    public static SceneObject? Get(string path)
    {
        if (Built.TryGetValue(path, out var done)) return done;
        if (!Builders.TryGetValue(path, out var build))
        {
            Log.Error($"No template at '{path}'.");
            return null;
        }
        _defining++;
        try
        {
            done = build();
        }
        finally
        {
            _defining--;
        }
        if (!done.IsTemplate) throw new InvalidOperationException($"The builder of '{path}' returned an object that is not part of a template.");
        Built[path] = done;
        return done;
    }

    internal static void Reset()
    {
        Builders.Clear();
        Built.Clear();
        _defining = 0;
    }
}
