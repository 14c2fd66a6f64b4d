using System.Numerics;

namespace RingClash.Engine.Desktop;

/// <summary>
/// The unit meshes of the shapes, made in code with smooth normals where the surface is smooth
/// and indexed, so a vertex shared by several triangles is shaded once. Every mesh is centred on
/// the origin and one unit across (the torus is 0.2 high). Software GL transforms vertices on one
/// thread, and in a full level that thread is what the frame waits for, so each shape comes at
/// three levels of detail: fine for what is large on screen, coarse for a unit's parts, tiny for
/// what is a few pixels across and for the shadow map, whose soft edges hide the facets.
/// </summary>
internal sealed class MeshBuilder
{
    /// <summary>Corner radius of the rounded box, as a share of its edge.</summary>
    public const float BoxRounding = 1f / 6f;

    /// <summary>Half-width of the torus' tube: a fifth of the width on each side.</summary>
    public const float TorusTube = 0.1f;

    /// <summary>Cells along each side of the plane.</summary>
    const int PlaneCells = 32;

    /// <summary>
    /// Around the axis; multiples of four, so the meshes reach their box on both axes. Cylinders and
    /// cones make the arena's large disks and get more.
    /// </summary>
    readonly int _slices;
    readonly int _roundSlices;

    /// <summary>From pole to pole of a sphere, and round the tube of a torus.</summary>
    readonly int _rings;

    readonly MeshDetail _detail;
    readonly List<Vector3> _positions = [];
    readonly List<Vector3> _normals = [];
    readonly List<ushort> _indices = [];

    public IReadOnlyList<Vector3> Positions => _positions;

    public IReadOnlyList<Vector3> Normals => _normals;

    public IReadOnlyList<ushort> Indices => _indices;

    MeshBuilder(MeshDetail detail)
    {
        _detail = detail;
        (_slices, _roundSlices, _rings) = detail switch
        {
            MeshDetail.Fine => (12, 32, 10),
            MeshDetail.Coarse => (8, 16, 6),
            _ => (8, 12, 4),
        };
    }

    /// <summary>The unit mesh of a shape at a level of detail.</summary>
    public static MeshBuilder For(Shape shape, MeshDetail detail = MeshDetail.Fine)
    {
        var b = new MeshBuilder(detail);
        switch (shape)
        {
            case Shape.Box: b.AddBox(); break;
            case Shape.Sphere: b.AddSphere(); break;
            case Shape.Cylinder: b.AddCylinder(); break;
            case Shape.Cone: b.AddCone(); break;
            case Shape.Plane: b.AddPlane(); break;
            case Shape.Torus: b.AddTorus(); break;
            case Shape.Capsule: b.AddCapsule(); break;
            // A few pixels across, the rounding does not show: the tiny one is a plain box.
            case Shape.RoundedBox when detail == MeshDetail.Tiny: b.AddBox(); break;
            case Shape.RoundedBox: b.AddRoundedBox(); break;
            default: throw new ArgumentOutOfRangeException(nameof(shape), $"No mesh is made for the shape {shape}.");
        }
        return b;
    }

    int Vertex(Vector3 position, Vector3 normal)
    {
        if (_positions.Count == ushort.MaxValue) throw new InvalidOperationException("A unit mesh outgrew 16-bit indices.");
        _positions.Add(position);
        _normals.Add(Vector3.Normalize(normal));
        return _positions.Count - 1;
    }

    /// <summary>A triangle facing the way its vertices' normals point; slivers at poles are left out.</summary>
    void Triangle(int a, int b, int c)
    {
        var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
        if (face.LengthSquared() < 1e-12f) return;
        var normal = _normals[a] + _normals[b] + _normals[c];
        if (Vector3.Dot(face, normal) < 0f) (b, c) = (c, b);
        _indices.Add((ushort)a);
        _indices.Add((ushort)b);
        _indices.Add((ushort)c);
    }

    /// <summary>A grid of <paramref name="columns"/> × <paramref name="rows"/> cells over a surface given by position and normal.</summary>
    void AddGrid(int columns, int rows, Func<float, float, (Vector3 Position, Vector3 Normal)> surface)
    {
        var first = _positions.Count;
        for (var r = 0; r <= rows; r++)
        {
            for (var c = 0; c <= columns; c++)
            {
                var (p, n) = surface(c / (float)columns, r / (float)rows);
                Vertex(p, n);
            }
        }
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < columns; c++)
            {
                var i = first + r * (columns + 1) + c;
                Triangle(i, i + 1, i + columns + 2);
                Triangle(i, i + columns + 2, i + columns + 1);
            }
        }
    }

    /// <summary>A flat unit square facing <paramref name="normal"/>, spanned by two half-axes, around a centre.</summary>
    void AddQuad(Vector3 normal, Vector3 u, Vector3 v, Vector3 centre) =>
        AddGrid(1, 1, (s, t) => (centre + (s - 0.5f) * u + (t - 0.5f) * v, normal));

    /// <summary>
    /// A grid rather than one square: the haze is worked out per vertex, and a floor reaching far
    /// into it needs vertices along the way for the haze to grow with distance.
    /// </summary>
    void AddPlane()
    {
        var cells = _detail == MeshDetail.Fine ? PlaneCells : 1;
        AddGrid(cells, cells, (s, t) => (new Vector3(s - 0.5f, 0f, t - 0.5f), Vector3.UnitY));
    }

    void AddBox()
    {
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
        {
            var u = new Vector3(axis.Y, axis.Z, axis.X);
            var v = Vector3.Cross(axis, u);
            AddQuad(axis, u, v, axis * 0.5f);
            AddQuad(-axis, u, v, -axis * 0.5f);
        }
    }

    static Vector3 Around(float turn, float radius, float y) =>
        new(radius * MathF.Cos(turn * MathF.Tau), y, radius * MathF.Sin(turn * MathF.Tau));

    // The tiny sphere (eyes, hands, far heads, the shadow map's heads) is an octagon round: at a
    // few pixels across, or under the shadow's soft edge, more sides do not show.
    void AddSphere() => AddGrid(_detail == MeshDetail.Tiny ? _slices : _slices + 4, _rings, (s, t) =>
    {
        var n = Around(s, MathF.Sin(t * MathF.PI), -MathF.Cos(t * MathF.PI));
        return (n * 0.5f, n);
    });

    /// <summary>A flat disk facing up or down at height y.</summary>
    void AddDisk(float y, float radius, Vector3 normal)
    {
        var centre = Vertex(new Vector3(0f, y, 0f), normal);
        var first = _positions.Count;
        for (var i = 0; i <= _roundSlices; i++) Vertex(Around(i / (float)_roundSlices, radius, y), normal);
        for (var i = 0; i < _roundSlices; i++) Triangle(centre, first + i, first + i + 1);
    }

    void AddCylinder()
    {
        AddGrid(_roundSlices, 1, (s, t) => (Around(s, 0.5f, t - 0.5f), Around(s, 1f, 0f)));
        AddDisk(0.5f, 0.5f, Vector3.UnitY);
        AddDisk(-0.5f, 0.5f, -Vector3.UnitY);
    }

    void AddCone()
    {
        // The side's normals lean up by the slope (rise 1 over a run of 0.5).
        AddGrid(_roundSlices, 1, (s, t) => (Around(s, 0.5f * (1f - t), t - 0.5f), Around(s, 1f, 0.5f)));
        AddDisk(-0.5f, 0.5f, -Vector3.UnitY);
    }

    // Round the tube at least four times, so it reaches its top, bottom and both sides.
    void AddTorus() => AddGrid(2 * _slices, Math.Max(_rings - 2, 4), (s, t) =>
    {
        var tube = Around(s, 1f, 0f);
        var n = tube * MathF.Cos(t * MathF.Tau) + Vector3.UnitY * MathF.Sin(t * MathF.Tau);
        return (tube * (0.5f - TorusTube) + n * TorusTube, n);
    });

    /// <summary>Half-spheres on a cylinder, 0.5 across and 1 high: the ends stay round when y is twice x.</summary>
    void AddCapsule()
    {
        var capRings = _detail switch { MeshDetail.Fine => 4, MeshDetail.Coarse => 2, _ => 1 };
        const float radius = 0.25f;
        AddGrid(_slices, 2 * capRings + 1, (s, t) =>
        {
            var ring = t * (2 * capRings + 1);
            // Rings below capRings form the bottom cap, above capRings + 1 the top; one band between.
            var angle = ring <= capRings ? -MathF.PI / 2f * (1f - ring / capRings)
                : ring >= capRings + 1 ? MathF.PI / 2f * ((ring - capRings - 1) / capRings)
                : 0f;
            var centreY = ring <= capRings ? -0.5f + radius : 0.5f - radius;
            var n = Around(s, MathF.Cos(angle), MathF.Sin(angle));
            return (new Vector3(0f, centreY, 0f) + n * radius, n);
        });
    }

    /// <summary>A cube whose faces are grids pushed out around an inner box, so edges and corners are rounded.</summary>
    void AddRoundedBox()
    {
        var inner = 0.5f - BoxRounding;
        // Across a face: the edge (45° round the bend), 22° round it, the flat part's two ends.
        float[] across = _detail == MeshDetail.Coarse ? [-0.5f, -inner, inner, 0.5f] : [-0.5f, -inner - 0.4f * BoxRounding, -inner, inner, inner + 0.4f * BoxRounding, 0.5f];
        var cells = across.Length - 1;
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitY, -Vector3.UnitZ })
        {
            var u = new Vector3(MathF.Abs(axis.Y), MathF.Abs(axis.Z), MathF.Abs(axis.X));
            var v = Vector3.Cross(axis, u);
            AddGrid(cells, cells, (s, t) =>
            {
                var cube = axis * 0.5f + across[(int)MathF.Round(s * cells)] * u + across[(int)MathF.Round(t * cells)] * v;
                var core = Vector3.Clamp(cube, new Vector3(-inner), new Vector3(inner));
                var n = cube - core;
                return (core + Vector3.Normalize(n) * BoxRounding, n);
            });
        }
    }
}

/// <summary>How finely a unit mesh is made: each level has fewer vertices than the one before.</summary>
internal enum MeshDetail
{
    Fine,
    Coarse,
    Tiny,
}
