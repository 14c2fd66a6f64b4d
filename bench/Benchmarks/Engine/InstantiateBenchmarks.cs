using BenchmarkDotNet.Attributes;
using RingClash.Engine;
using RingClash.Game;
using RingClash.Game.Battle;

namespace RingClash.Benchmarks.Engine;

/// <summary>Copying a unit from its template, as a platform fills its ring: a whole tree with its creation hooks.</summary>
[MemoryDiagnoser]
public class InstantiateBenchmarks
{
    /// <summary>Copies per invocation; they are removed again after each iteration.</summary>
    const int Copies = 360;

    SceneObject _template = null!;
    SceneObject _holder = null!;

    [GlobalSetup]
    public void Setup()
    {
        GameWorldSetup.Start("instantiate");
        _template = Assets.Template(ResourcePaths.Templates + HammerColor.Red)!;
        GameWorldSetup.WarmUp(() =>
        {
            MakeHolder();
            Instantiate();
            RemoveCopies();
        });
    }

    [IterationSetup]
    public void MakeHolder() => _holder = SceneObject.Create("Holder");

    // Hidden first, so the copies get no frame calls before they go.
    [IterationCleanup]
    public void RemoveCopies()
    {
        _holder.Hide();
        _holder.Destroy();
        World.Step(0f);
    }

    [Benchmark(OperationsPerInvoke = Copies, Description = "SceneObject.Instantiate of \"Prefabs/Red\"")]
    public SceneObject Instantiate()
    {
        SceneObject copy = null!;
        var parent = _holder.Transform;
        for (var i = 0; i < Copies; i++) copy = SceneObject.Instantiate(_template, parent);
        return copy;
    }
}
