namespace RingClash.Engine;

/// <summary>
/// The scene catalogue, by name and by build index (the order of registration). A load is
/// asynchronous: it is finished at the start of a later frame, when every object that does not
/// survive scene changes is destroyed and the new scene is built.
/// </summary>
public static class Scenes
{
    static readonly List<(string Name, Action Build)> Catalogue = [];
    static SceneLoad? _pending;

    public static int Count => Catalogue.Count;

    /// <summary>Name of the scene loaded last, or null before the first load.</summary>
    public static string? ActiveName { get; private set; }

    public static int ActiveIndex { get; private set; } = -1;

    /// <summary>How many scene loads have been asked for.</summary>
    public static int LoadsRequested { get; private set; }

    /// <summary>How many scene loads have been finished.</summary>
    public static int LoadsFinished { get; private set; }

    /// <summary>Told after a scene has been built, with its name.</summary>
    public static event Action<string>? Loaded;

    /// <summary>Adds a scene at the next build index; the builder creates its objects.</summary>
    public static void Register(string name, Action build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        if (Catalogue.Any(s => s.Name == name)) throw new InvalidOperationException($"A scene named '{name}' is registered already.");
        Catalogue.Add((name, build));
    }

    public static string NameOf(int index) => Catalogue[index].Name;

    public static SceneLoad LoadAsync(string name)
    {
        var index = Catalogue.FindIndex(s => s.Name == name);
        if (index < 0) throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        return LoadAsync(index);
    }

    public static SceneLoad LoadAsync(int index)
    {
        if (index < 0 || index >= Catalogue.Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"No scene has build index {index}; {Catalogue.Count} are registered.");
        // A later request replaces an earlier one that has not been finished yet.
        _pending = new SceneLoad(index, Catalogue[index].Name);
        LoadsRequested++;
        return _pending;
    }

    /// <summary>Builds a scene at once, replacing the loaded ones (hosts use it for the first scene).</summary>
    public static void LoadNow(int index)
    {
        LoadAsync(index);
        FinishPendingLoad();
    }

    internal static void FinishPendingLoad()
    {
        if (_pending is null) return;
        var load = _pending;
        _pending = null;
        World.DestroySceneObjects();
        ActiveName = load.Name;
        ActiveIndex = load.Index;
        World.BeginCreationBatch();
        try
        {
            Catalogue[load.Index].Build();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Building scene '{load.Name}' failed");
        }
        finally
        {
            World.EndCreationBatch();
        }
        LoadsFinished++;
        load.IsDone = true;
        if (Loaded is null) return;
        // Each listener on its own, so one that throws neither stops the others nor the frame.
        foreach (var listener in Loaded.GetInvocationList())
        {
            try { ((Action<string>)listener)(load.Name); }
            catch (Exception e) { Log.Exception(e, $"A listener of the loaded scene '{load.Name}' failed"); }
        }
    }

    internal static void Reset()
    {
        Catalogue.Clear();
        _pending = null;
        ActiveName = null;
        ActiveIndex = -1;
        LoadsFinished = 0;
        LoadsRequested = 0;
        Loaded = null;
    }
}

/// <summary>A requested scene load; done once the scene has been built.</summary>
public sealed class SceneLoad(int index, string name)
{
    public int Index { get; } = index;
    public string Name { get; } = name;
    public bool IsDone { get; internal set; }
}
