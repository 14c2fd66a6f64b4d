using RingClash.Engine;

namespace RingClash.Game.Shell;

/// <summary>
/// Base of the service components that exist once per run. Reading <see cref="Instance"/> finds
/// the active component in the loaded scenes or creates an object named after the class, and keeps
/// it across scene changes.
/// </summary>
public class Singleton<T> : Behaviour where T : Behaviour
{
    private static readonly object _lock = new();

    protected static T? _Instance;

    /// <summary>Forgets the component, which died with its world, so the next read finds or makes one in the new world.</summary>
    internal static void ResetInstance() => _Instance = null;

    public static T Instance
    {
        get
        {
            if (_Instance.IsLive()) return _Instance!;
            // The lock is re-entrant: a creation hook that reads Instance finds the new component.
            lock (_lock)
            {
                if (!_Instance.IsLive())
                {
                    _Instance = World.FindActive<T>();
                    if (_Instance is null)
                    {
                        var name = typeof(T).FullName ?? typeof(T).Name;
                        var dot = name.LastIndexOf('.');
                        if (dot >= 0) name = name[(dot + 1)..];
                        _Instance = (T)SceneObject.Create(name).AddComponent(typeof(T));
                    }
                    _Instance.SceneObject.SurviveSceneChanges();
                }
                return _Instance!;
            }
        }
    }
}
