using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace RingClash.Engine.Desktop;

/// <summary>
/// One unit mesh per <see cref="Shape"/> and <see cref="MeshDetail"/>, made by
/// <see cref="MeshBuilder"/>, uploaded once per window and drawn with per-object matrices. Each unit mesh is centred on the origin and one
/// unit across, so a renderer's <see cref="MeshRenderer.Size"/> is a plain scale.
/// </summary>
internal sealed class ShapeModels : IDisposable
{
    public static readonly int ShapeCount = Enum.GetValues<Shape>().Length;

    public static readonly int DetailCount = Enum.GetValues<MeshDetail>().Length;

    readonly Model[] _models = new Model[ShapeCount * DetailCount];

    public ShapeModels()
    {
        foreach (var detail in Enum.GetValues<MeshDetail>())
        {
            foreach (var shape in Enum.GetValues<Shape>())
                _models[Index(shape, detail)] = LoadModelFromMesh(Upload(MeshBuilder.For(shape, detail)));
        }
    }

    /// <summary>The place of a shape at a detail in per-kind tables such as this one's.</summary>
    public static int Index(Shape shape, MeshDetail detail) => (int)detail * ShapeCount + (int)shape;

    public unsafe Mesh Mesh(int index) => _models[index].Meshes[0];

    /// <summary>The renderer's shape in its object's local space: unit mesh, then size, then offset.</summary>
    public static Matrix4x4 LocalMatrix(MeshRenderer r)
    {
        var s = r.Size;
        var scale = r.Shape switch
        {
            Shape.Sphere => new Vector3(s.X),
            Shape.Cylinder or Shape.Cone => new Vector3(s.X, s.Y, s.X),
            Shape.Plane => new Vector3(s.X, 1f, s.Z),
            Shape.Torus => new Vector3(s.X, s.Y / (2f * MeshBuilder.TorusTube), s.Z),
            _ => s,
        };
        return Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(r.Offset);
    }

    /// <summary>Copies the mesh into memory raylib owns (it frees it with the model) and onto the GPU.</summary>
    static unsafe Mesh Upload(MeshBuilder b)
    {
        var mesh = new Mesh(b.Positions.Count, b.Indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var positions = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var indices = mesh.IndicesAs<ushort>();
        for (var i = 0; i < b.Positions.Count; i++)
        {
            positions[i] = b.Positions[i];
            normals[i] = b.Normals[i];
        }
        for (var i = 0; i < b.Indices.Count; i++) indices[i] = b.Indices[i];
        UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var m in _models) UnloadModel(m);
    }
}
