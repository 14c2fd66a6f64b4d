using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace RingClash.Engine.Desktop;

/// <summary>
/// One unit mesh per <see cref="Shape"/>, uploaded once per window and drawn with per-object
/// matrices. Each unit mesh is centred on the origin and one unit across, so a renderer's
/// <see cref="MeshRenderer.Size"/> is a plain scale.
/// </summary>
internal sealed class ShapeModels : IDisposable
{
    // raylib's torus lies in the XY plane, 1.25 across with a 0.25 tube; ours lies flat, 1 across.
    const float TorusTube = 0.2f;

    readonly Model[] _models;
    readonly Matrix4x4[] _unit;

    public ShapeModels()
    {
        var count = Enum.GetValues<Shape>().Length;
        _models = new Model[count];
        _unit = new Matrix4x4[count];
        Add(Shape.Box, GenMeshCube(1f, 1f, 1f), Matrix4x4.Identity);
        Add(Shape.Sphere, GenMeshSphere(0.5f, 12, 12), Matrix4x4.Identity);
        Add(Shape.Cylinder, GenMeshCylinder(0.5f, 1f, 16), Matrix4x4.CreateTranslation(0f, -0.5f, 0f));
        Add(Shape.Cone, GenMeshCone(0.5f, 1f, 16), Matrix4x4.CreateTranslation(0f, -0.5f, 0f));
        Add(Shape.Plane, GenMeshPlane(1f, 1f, 1, 1), Matrix4x4.Identity);
        Add(Shape.Torus, GenMeshTorus(0.25f, 1f, 12, 32), Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateScale(1f / 1.25f));
    }

    public unsafe Mesh Mesh(Shape shape) => _models[(int)shape].Meshes[0];

    /// <summary>The renderer's shape in its object's local space: unit mesh, then size, then offset.</summary>
    public Matrix4x4 LocalMatrix(MeshRenderer r)
    {
        var s = r.Size;
        var scale = r.Shape switch
        {
            Shape.Sphere => new Vector3(s.X),
            Shape.Cylinder or Shape.Cone => new Vector3(s.X, s.Y, s.X),
            Shape.Plane => new Vector3(s.X, 1f, s.Z),
            Shape.Torus => new Vector3(s.X, s.Y / TorusTube, s.Z),
            _ => s,
        };
        return _unit[(int)r.Shape] * Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(r.Offset);
    }

    void Add(Shape shape, Mesh mesh, Matrix4x4 unit)
    {
        _models[(int)shape] = LoadModelFromMesh(mesh);
        _unit[(int)shape] = unit;
    }

    public void Dispose()
    {
        foreach (var m in _models) UnloadModel(m);
    }
}
