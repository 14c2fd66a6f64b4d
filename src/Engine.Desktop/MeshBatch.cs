using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;

namespace RingClash.Engine.Desktop;

/// <summary>
/// Shapes put into world space on the CPU and drawn as one mesh. Software GL runs its whole vertex
/// pipeline once per instance of an instanced draw, at several microseconds each before a single
/// vertex is shaded; a level's hundreds of small shapes cost far less as one long vertex buffer,
/// refilled each frame in place. Flushes by itself when a draw would outgrow 16-bit indices.
/// </summary>
internal sealed class MeshBatch : IDisposable
{
    const int MaxVertices = ushort.MaxValue;
    const int MaxIndices = 3 * MaxVertices;

    readonly Vector3[] _positions = new Vector3[MaxVertices];
    readonly Vector3[] _normals = new Vector3[MaxVertices];
    readonly uint[] _colors = new uint[MaxVertices];
    readonly ushort[] _indices = new ushort[MaxIndices];
    readonly bool _shaded;
    Mesh _mesh;
    int _vertexCount;
    int _indexCount;
    RlMaterial _material;

    /// <param name="shaded">With normals and colours; without, positions only (the shadow map's depth).</param>
    public unsafe MeshBatch(bool shaded)
    {
        _shaded = shaded;
        _mesh = new Mesh(MaxVertices, MaxIndices / 3);
        _mesh.AllocVertices();
        _mesh.AllocIndices();
        if (shaded)
        {
            _mesh.AllocNormals();
            _mesh.AllocColors();
        }
        UploadMesh(ref _mesh, true);
    }

    /// <summary>Triangles drawn since the counter was last cleared.</summary>
    public long Triangles { get; set; }

    /// <summary>Sets the material the next flush draws with; flushes what is pending first.</summary>
    public void Use(RlMaterial material)
    {
        Flush();
        _material = material;
    }

    /// <summary>Adds one shape: the unit mesh at a world matrix (System.Numerics layout) in a colour.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(UnitMesh mesh, in Matrix4x4 world, uint rgba)
    {
        var positions = mesh.Positions;
        var indices = mesh.Indices;
        if (_vertexCount + positions.Length > MaxVertices || _indexCount + indices.Length > MaxIndices) Flush();
        var first = _vertexCount;
        for (var i = 0; i < positions.Length; i++) _positions[first + i] = Vector3.Transform(positions[i], world);
        if (_shaded)
        {
            // Normals go by the cofactor matrix: the inverse transpose up to scale, right under any scaling.
            var x = new Vector3(world.M11, world.M12, world.M13);
            var y = new Vector3(world.M21, world.M22, world.M23);
            var z = new Vector3(world.M31, world.M32, world.M33);
            Vector3 cx = Vector3.Cross(y, z), cy = Vector3.Cross(z, x), cz = Vector3.Cross(x, y);
            var normals = mesh.Normals;
            for (var i = 0; i < normals.Length; i++)
            {
                var n = normals[i];
                _normals[first + i] = n.X * cx + n.Y * cy + n.Z * cz;
            }
            Array.Fill(_colors, rgba, first, positions.Length);
        }
        for (var i = 0; i < indices.Length; i++) _indices[_indexCount + i] = (ushort)(first + indices[i]);
        _vertexCount += positions.Length;
        _indexCount += indices.Length;
    }

    /// <summary>Draws what was added with the current material and starts afresh.</summary>
    public unsafe void Flush()
    {
        if (_indexCount == 0) return;
        fixed (Vector3* p = _positions) UpdateMeshBuffer(_mesh, 0, p, _vertexCount * sizeof(Vector3), 0);
        if (_shaded)
        {
            fixed (Vector3* n = _normals) UpdateMeshBuffer(_mesh, 2, n, _vertexCount * sizeof(Vector3), 0);
            fixed (uint* c = _colors) UpdateMeshBuffer(_mesh, 3, c, _vertexCount * sizeof(uint), 0);
        }
        fixed (ushort* i = _indices) UpdateMeshBuffer(_mesh, 6, i, _indexCount * sizeof(ushort), 0);
        _mesh.TriangleCount = _indexCount / 3;
        DrawMesh(_mesh, _material, Matrix4x4.Identity);
        Triangles += _indexCount / 3;
        _vertexCount = 0;
        _indexCount = 0;
    }

    /// <summary>A colour as the bytes of a vertex colour (red first in memory).</summary>
    public static uint Rgba(Color c)
    {
        var b = c.ToRaylib();
        return b.R | (uint)b.G << 8 | (uint)b.B << 16 | (uint)b.A << 24;
    }

    public void Dispose() => UnloadMesh(_mesh);
}

/// <summary>A unit mesh's vertices and triangles, kept on the CPU for <see cref="MeshBatch"/>.</summary>
internal sealed class UnitMesh(MeshBuilder b)
{
    public Vector3[] Positions { get; } = [.. b.Positions];

    public Vector3[] Normals { get; } = [.. b.Normals];

    public ushort[] Indices { get; } = [.. b.Indices];
}
