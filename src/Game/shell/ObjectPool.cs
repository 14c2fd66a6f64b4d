using RingClash.Engine;

namespace RingClash.Game.Shell;

/// <summary>
/// A process-wide pool that hands out copies of templates by name and takes them back for reuse.
/// A handed-out copy carries the name it was requested under; returned copies are filed by name.
/// Main thread only.
/// </summary>
public sealed class ObjectPool
{
    static ObjectPool? instance;

    /// <summary>Per name, the inactive copies waiting for reuse, oldest first.</summary>
    readonly Dictionary<string, List<SceneObject>> pool = new(StringComparer.Ordinal);

    /// <summary>Per name, the template new copies are made from (null when the resources had none).</summary>
    readonly Dictionary<string, SceneObject?> templates = new(StringComparer.Ordinal);

    public static ObjectPool GetInstance() => instance ??= new ObjectPool();

    /// <summary>A copy of the template named like <paramref name="obj"/>; <paramref name="obj"/> becomes that template if none is registered.</summary>
    public SceneObject GetObj(SceneObject obj)
    {
        var key = obj.Name;
        if (TryReuse(key, out var reused)) return reused;
        if (!templates.TryGetValue(key, out var template))
        {
            template = obj;
            templates[key] = obj;
        }
        return Copy(template, key, null);
    }

    /// <summary>A copy of the template named <paramref name="objName"/>, loaded from the resources if needed; a new copy goes under <paramref name="_parent"/>.</summary>
    public SceneObject GetObj(string objName, Transform? _parent)
    {
        if (TryReuse(objName, out var reused)) return reused;
        if (!templates.TryGetValue(objName, out var template))
        {
            template = Assets.Template(ResourcePaths.Templates + objName);
            templates[objName] = template;
        }
        return Copy(template, objName, _parent);
    }

    /// <summary>Hides <paramref name="obj"/> and files it for reuse under its current name.</summary>
    public void RecycleObj(SceneObject? obj)
    {
        if (!obj.IsLive()) return;
        obj!.Hide();
        if (!pool.TryGetValue(obj.Name, out var free))
        {
            free = [];
            pool[obj.Name] = free;
        }
        free.Add(obj);
    }

    /// <summary>Forgets every template and free list; no object is touched.</summary>
    public void ResetPool()
    {
        templates.Clear();
        pool.Clear();
    }

    bool TryReuse(string key, out SceneObject reused)
    {
        reused = null!;
        if (!pool.TryGetValue(key, out var free) || free.Count == 0) return false;
        var head = free[0];
        if (!head.IsLive())
        {
            // Copies end with their scene; a destroyed head means its scene is gone, so the
            // destroyed entries are dropped and a new copy is made.
            free.RemoveAll(static o => !o.IsLive());
            return false;
        }
        head.Show();
        free.RemoveAt(0);
        reused = head;
        return true;
    }

    /// <summary>Copies a template (the engine fails for a missing one), optionally under a live parent, named <paramref name="key"/>.</summary>
    static SceneObject Copy(SceneObject? template, string key, Transform? parent)
    {
        var copy = SceneObject.Instantiate(template!);
        if (parent.IsLive()) copy.Transform.SetParent(parent, keepWorld: true);
        copy.Name = key;
        return copy;
    }
}
