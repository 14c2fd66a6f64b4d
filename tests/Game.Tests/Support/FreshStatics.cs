using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;

namespace RingClash.Game.Tests.Support;

/// <summary>
/// A second copy of the engine and the game, loaded into a context of their own so that their
/// statics are those of a process that has run nothing but one reset: the values every reset of
/// the test process must bring the live statics back to.
/// </summary>
public sealed class FreshStatics : AssemblyLoadContext, IDisposable
{
    static readonly string[] Copied = ["RingClash.Engine", "RingClash.Game"];

    FreshStatics() : base("fresh-statics", isCollectible: true) { }

    /// <summary>The fresh copy of each copied assembly, by name.</summary>
    public Dictionary<string, Assembly> Copies { get; } = [];

    /// <summary>Loads fresh copies, runs every type's initialiser and then the two resets into <paramref name="dataFolder"/> with seed 1.</summary>
    public static FreshStatics AfterReset(string dataFolder)
    {
        var fresh = new FreshStatics();
        foreach (var name in Copied) fresh.Copies[name] = fresh.LoadFromAssemblyName(new AssemblyName(name));
        foreach (var type in fresh.Copies.Values.SelectMany(StaticFields.StateTypes))
            RuntimeHelpers.RunClassConstructor(type.TypeHandle);
        fresh.Call("RingClash.Engine", "RingClash.Engine.EngineRuntime", "Reset", dataFolder, 1);
        fresh.Call("RingClash.Game", "RingClash.Game.GameStatics", "Reset");
        return fresh;
    }

    /// <summary>The fresh copy of <paramref name="field"/>'s declaring type's field of the same name.</summary>
    public FieldInfo Twin(FieldInfo field) => Twin(field.DeclaringType!).GetField(field.Name, StaticFields.All)!;

    Type Twin(Type type)
    {
        if (type.IsConstructedGenericType)
            return Twin(type.GetGenericTypeDefinition()).MakeGenericType(Array.ConvertAll(type.GenericTypeArguments, Twin));
        return Copies.TryGetValue(type.Assembly.GetName().Name!, out var copy) ? copy.GetType(type.FullName!, throwOnError: true)! : type;
    }

    void Call(string assembly, string type, string method, params object[] args) =>
        Copies[assembly].GetType(type, throwOnError: true)!.GetMethod(method, BindingFlags.Public | BindingFlags.Static)!.Invoke(null, args);

    protected override Assembly? Load(AssemblyName assemblyName)
    {
        if (!Copied.Contains(assemblyName.Name)) return null;
        return LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, assemblyName.Name + ".dll"));
    }

    public void Dispose() => Unload();
}
