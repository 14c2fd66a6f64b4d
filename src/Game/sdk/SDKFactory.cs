using RingClash.Engine;

namespace RingClash.Game.Sdk;

/// <summary>Builds service class names and creates service components (and plain objects) by class name.</summary>
public static class SDKFactory
{
    const string FailedLine = "创建Vexel实例失败，请检查脚本名:";

    static readonly object Gate = new();
    static Dictionary<string, Type>? _classes;

    public static string GetSDKClassName(string sdkType) => sdkType + SDKDefine.SDK_SCRIPT_SUFFIX;

    /// <summary>Makes a class findable by its name (the game's own classes are found without this).</summary>
    public static void Register(Type type)
    {
        lock (Gate) Classes()[type.Name] = type;
    }

    /// <summary>
    /// Creates a component of the named class on a new object named after it, and returns it as
    /// <typeparamref name="T"/>; null, with no message, when there is no such class, and null with
    /// an error line when the class is not a component that can be created.
    /// </summary>
    public static T? CreateVexelInstance<T>(string className, bool dontDestroy) where T : class
    {
        var type = Find(className);
        if (type is null) return null;
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            Log.Error(FailedLine + className + " (not a scene component)");
            return null;
        }
        var obj = SceneObject.Create(className);
        obj.AddComponent(type);
        if (dontDestroy) obj.SurviveSceneChanges();
        Log.Info("创建Vexel实例：" + className);
        var service = obj.GetComponent<T>();
        if (service is null) Log.Error(FailedLine + className);
        return service;
    }

    /// <summary>Creates a plain object of the named class; null when there is none; a cast error when it is not a <typeparamref name="T"/>.</summary>
    public static T? CreateInstance<T>(string className) where T : class
    {
        var type = Find(className);
        if (type is null || typeof(Component).IsAssignableFrom(type)) return null;
        return (T)Activator.CreateInstance(type)!;
    }

    static Type? Find(string className)
    {
        lock (Gate) return Classes().GetValueOrDefault(className);
    }

    /// <summary>Forgets the registered classes (tests, a fresh headless world); the game's own are found again on first use.</summary>
    internal static void ResetClasses()
    {
        lock (Gate) _classes = null;
    }

    static Dictionary<string, Type> Classes()
    {
        if (_classes is not null) return _classes;
        _classes = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var t in typeof(SDKFactory).Assembly.GetTypes())
        {
            if (t.IsClass && !t.IsAbstract && !t.IsNested && !t.IsGenericTypeDefinition) _classes.TryAdd(t.Name, t);
        }
        return _classes;
    }
}
