using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;

namespace RingClash.Engine.Desktop;

/// <summary>
/// Draws the 3D part of a frame: the depth of the shadow casters from the directional light, the
/// sky, then the first shown camera's view of every shown mesh renderer (at its transform's draw
/// matrix, so animation poses show) and the particles of shown particle systems, shaded by the
/// scene's directional light. Shapes are gathered by kind and level of detail and put together
/// into a few long meshes (<see cref="MeshBatch"/>): on software GL every draw call and every
/// instance costs microseconds, and every vertex is shaded on one thread, so a shape small on
/// screen comes from a coarser mesh and the shadow map from the coarsest. Casters go first and the
/// checkered floor after them, so the large floor is shaded only where nothing stands on it; then
/// the solid shapes that cast no shadow, and last, blended, the see-through ones and the particles.
/// Solid shapes are drawn without blending, and each part is handed to the rasteriser once binned.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    static readonly Color NoCameraBackground = new(0.05f, 0.05f, 0.07f);

    /// <summary>Each frame the nudge swings back past the middle and shrinks to this share.</summary>
    const float NudgeDecay = -0.55f;

    /// <summary>Texels along the shadow map's edge; over a level's casters one is about 6 cm, and the soft edges hide the steps.</summary>
    const int ShadowMapSize = 512;

    /// <summary>
    /// Above this many pixels across (by the shape's bounding sphere) a shape gets the fine mesh,
    /// below the second the tiny one. Units' parts seen over the whole arena fall between; on the
    /// far ring most are tiny.
    /// </summary>
    const float FinePixels = 200f;
    const float TinyPixels = 32f;

    readonly UnitMesh[] _meshes;
    readonly MeshBatch _batch = new(shaded: true);
    readonly MeshBatch? _depthBatch;
    readonly ShapeShader _shader;
    readonly ShapeShader _floorShader;
    readonly ShadowMap? _shadowMap;
    readonly Shader _defaultShader;
    readonly InstanceBuffer[] _casters;
    readonly InstanceBuffer[] _receivers;
    readonly InstanceBuffer[] _translucent;
    /// <summary>Particles by shape, all from the tiny meshes.</summary>
    readonly InstanceBuffer[] _particles;
    TiledInstance[] _tiled = new TiledInstance[4];
    int _tiledCount;
    Vector3 _castersMin;
    Vector3 _castersMax;
    Vector3 _eye;
    float _pixelsPerUnit;
    RlMaterial _material;
    RlMaterial _floorMaterial;

    public SceneRenderer(bool lighting, ShadowQuality shadows)
    {
        _shader = new ShapeShader(lighting, shadows, tiled: false);
        _floorShader = new ShapeShader(lighting, shadows, tiled: true);
        if (_shader.Shadows != ShadowQuality.Off)
        {
            _shadowMap = new ShadowMap(ShadowMapSize);
            _depthBatch = new MeshBatch(shaded: false);
        }
        _material = LoadMaterialDefault();
        _defaultShader = _material.Shader;
        _material.Shader = _shader.Shader;
        _floorMaterial = LoadMaterialDefault();
        _floorMaterial.Shader = _floorShader.Shader;
        var kinds = ShapeModels.ShapeCount * ShapeModels.DetailCount;
        _meshes = new UnitMesh[kinds];
        foreach (var detail in Enum.GetValues<MeshDetail>())
        {
            foreach (var shape in Enum.GetValues<Shape>())
                _meshes[ShapeModels.Index(shape, detail)] = new UnitMesh(MeshBuilder.For(shape, detail));
        }
        _casters = new InstanceBuffer[kinds];
        _receivers = new InstanceBuffer[kinds];
        _translucent = new InstanceBuffer[kinds];
        _particles = new InstanceBuffer[ShapeModels.ShapeCount];
        for (var i = 0; i < _particles.Length; i++) _particles[i] = new InstanceBuffer();
        for (var i = 0; i < kinds; i++)
        {
            _casters[i] = new InstanceBuffer();
            _receivers[i] = new InstanceBuffer();
            _translucent[i] = new InstanceBuffer();
        }
    }

    /// <summary>Triangles the last frame drew, the shadow map's included.</summary>
    public long Triangles => _batch.Triangles + (_depthBatch?.Triangles ?? 0);

    public void Draw()
    {
        _batch.Triangles = 0;
        if (_depthBatch is not null) _depthBatch.Triangles = 0;
        var camera = Camera.Main;
        if (camera is null)
        {
            ClearBackground(NoCameraBackground.ToRaylib());
            return;
        }
        var air = World.FindActive<Atmosphere>();
        var light = World.FindActive<DirectionalLight>();
        var view = new Camera3D(
            camera.Transform.Position + camera.Nudge,
            camera.Target + camera.Nudge,
            Vector3.UnitY,
            camera.ViewFieldOfView,
            CameraProjection.Perspective);
        _eye = view.Position;
        // Pixels a unit length covers at unit distance from the eye.
        _pixelsPerUnit = GetScreenHeight() / (2f * MathF.Tan(view.FovY * MathF.PI / 360f));
        Gather();
        // The light's view goes first: it draws into its own framebuffer.
        if (_shadowMap is not null) DrawShadowMap(_shadowMap, _depthBatch!, ShapeShader.Direction(light));
        ClearBackground((air?.Horizon ?? camera.Background).ToRaylib());
        if (air is not null) DrawSky(air, view);
        _shader.Apply(light, air, view.Position);
        _floorShader.Apply(light, air, view.Position);
        BeginMode3D(view);
        Rlgl.DisableColorBlend();
        if (_shadowMap is not null)
        {
            _shader.ApplyShadow(_shadowMap);
            _floorShader.ApplyShadow(_shadowMap);
        }
        _batch.Use(_material);
        for (var i = 0; i < _casters.Length; i++) AddAll(_batch, _meshes[i], _casters[i]);
        // Each part goes to the rasteriser as soon as it is binned (see GlQueue).
        _batch.Flush();
        GlQueue.Submit();
        DrawTiled();
        _batch.Use(_material);
        for (var i = 0; i < _receivers.Length; i++) AddAll(_batch, _meshes[i], _receivers[i]);
        _batch.Flush();
        // Blending only from here: solid shapes replace the pixels they cover, and blended they
        // would read every pixel back.
        Rlgl.EnableColorBlend();
        for (var i = 0; i < _translucent.Length; i++) AddAll(_batch, _meshes[i], _translucent[i]);
        // Particles fade: they go last, over everything solid.
        for (var i = 0; i < _particles.Length; i++) AddAll(_batch, _meshes[ShapeModels.Index((Shape)i, MeshDetail.Tiny)], _particles[i]);
        _batch.Flush();
        EndMode3D();
        DecayNudge(camera);
    }

    static void DecayNudge(Camera camera)
    {
        if (camera.Nudge == Vector3.Zero) return;
        var next = camera.Nudge * NudgeDecay;
        var distance = Vector3.Distance(camera.Target, camera.Transform.Position);
        camera.Nudge = next.Length() < distance * Camera.NudgeShare * 0.02f ? Vector3.Zero : next;
    }

    /// <summary>The sky from its zenith at the top of the screen down to its horizon where the camera puts it.</summary>
    static void DrawSky(Atmosphere air, Camera3D view)
    {
        var forward = view.Target - view.Position;
        forward.Y = 0f;
        int width = GetScreenWidth(), height = GetScreenHeight();
        if (forward.LengthSquared() < 1e-8f) return;
        var horizon = GetWorldToScreen(view.Position + Vector3.Normalize(forward) * 1000f, view).Y;
        var y = (int)Math.Clamp(horizon, 0f, height);
        if (y > 0) DrawRectangleGradientV(0, 0, width, y, air.Zenith.ToRaylib(), air.Horizon.ToRaylib());
    }

    void DrawShadowMap(ShadowMap map, MeshBatch batch, Vector3 direction)
    {
        if (_castersMin.X > _castersMax.X) return;
        var centre = (_castersMin + _castersMax) / 2f;
        var radius = MathF.Max(Vector3.Distance(_castersMin, _castersMax) / 2f, 0.5f);
        map.Begin(direction, centre, radius);
        batch.Use(map.Material);
        for (var i = 0; i < _casters.Length; i++)
            AddAll(batch, _meshes[ShapeModels.Index((Shape)(i % ShapeModels.ShapeCount), MeshDetail.Tiny)], _casters[i]);
        batch.Flush();
        map.End();
    }

    // The per-shape loops are compiled optimised at once: at first the runtime runs every method
    // unoptimised, and a level's first frames took up to twice as long to draw.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Gather()
    {
        foreach (var b in _casters) b.Clear();
        foreach (var b in _receivers) b.Clear();
        foreach (var b in _translucent) b.Clear();
        foreach (var b in _particles) b.Clear();
        _tiledCount = 0;
        _castersMin = new Vector3(float.MaxValue);
        _castersMax = new Vector3(float.MinValue);
        var objects = World.AllObjects;
        for (var i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (obj.IsDestroyed || !obj.Shown) continue;
            var components = obj.Components;
            for (var j = 0; j < components.Count; j++)
            {
                var c = components[j];
                if (!c.Enabled || !c.IsLive()) continue;
                if (c is MeshRenderer r) AddRenderer(r);
                else if (c is ParticleSystem p) AddParticles(p);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void AddRenderer(MeshRenderer r)
    {
        var world = ShapeModels.LocalMatrix(r) * r.Transform.DrawMatrix;
        var rgba = MeshBatch.Rgba(r.Material?.Color ?? Color.White);
        if (r.TileSize > 0f)
        {
            AddTiled(r.Shape, new ShapeInstance(world, rgba), r.TileSize);
            return;
        }
        // A unit mesh fits in a sphere of half its diagonal; the world matrix stretches that by its axes.
        var reach = 0.5f * MathF.Sqrt(
            new Vector3(world.M11, world.M12, world.M13).LengthSquared() +
            new Vector3(world.M21, world.M22, world.M23).LengthSquared() +
            new Vector3(world.M31, world.M32, world.M33).LengthSquared());
        var at = world.Translation;
        var pixels = 2f * reach * _pixelsPerUnit / MathF.Max(Vector3.Distance(at, _eye), 1e-3f);
        var detail = pixels > FinePixels ? MeshDetail.Fine : pixels < TinyPixels ? MeshDetail.Tiny : MeshDetail.Coarse;
        var kind = ShapeModels.Index(r.Shape, detail);
        // A see-through shape would cast a solid shadow: it casts none.
        if (rgba >> 24 < 255)
        {
            _translucent[kind].Add(world, rgba);
            return;
        }
        if (!r.CastsShadows)
        {
            _receivers[kind].Add(world, rgba);
            return;
        }
        _casters[kind].Add(world, rgba);
        _castersMin = Vector3.Min(_castersMin, at - new Vector3(reach));
        _castersMax = Vector3.Max(_castersMax, at + new Vector3(reach));
    }

    void AddTiled(Shape shape, ShapeInstance instance, float tileSize)
    {
        if (_tiledCount == _tiled.Length) Array.Resize(ref _tiled, _tiled.Length * 2);
        _tiled[_tiledCount++] = new TiledInstance(shape, instance, tileSize);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void AddParticles(ParticleSystem system)
    {
        var particles = system.Particles;
        var buffer = _particles[(int)system.Shape];
        for (var i = 0; i < particles.Length; i++)
        {
            var p = particles[i];
            var age = p.Life > 0f ? Math.Clamp(p.Age / p.Life, 0f, 1f) : 1f;
            var size = system.Size * (1f + (system.EndScale - 1f) * age);
            var world = system.StreakSeconds > 0f
                ? Streak(p.Velocity, size, system.StreakSeconds) * Matrix4x4.CreateTranslation(p.Position)
                : Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(p.Position);
            buffer.Add(world, MeshBatch.Rgba(system.StartColor.WithAlpha(system.StartColor.A * (1f - age))));
        }
    }

    /// <summary>A unit shape stretched along the velocity (its y axis) to the length flown in <paramref name="seconds"/>, <paramref name="size"/> thick.</summary>
    static Matrix4x4 Streak(Vector3 velocity, float size, float seconds)
    {
        var speed = velocity.Length();
        if (speed < 1e-4f) return Matrix4x4.CreateScale(size);
        var along = velocity / speed;
        var side = MathF.Abs(along.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var x = Vector3.Normalize(Vector3.Cross(side, along)) * size;
        var z = Vector3.Cross(x, along);
        var y = along * MathF.Max(size, speed * seconds);
        return new Matrix4x4(x.X, x.Y, x.Z, 0f, y.X, y.Y, y.Z, 0f, z.X, z.Y, z.Z, 0f, 0f, 0f, 0f, 1f);
    }

    /// <summary>Floors with a checker, one draw each: the tile size is a setting of the whole draw.</summary>
    void DrawTiled()
    {
        if (_tiledCount == 0) return;
        _batch.Use(_floorMaterial);
        for (var i = 0; i < _tiledCount; i++)
        {
            ref var t = ref _tiled[i];
            _floorShader.SetTileSize(t.TileSize);
            _batch.Add(_meshes[ShapeModels.Index(t.Shape, MeshDetail.Fine)], t.Instance.World, t.Instance.Rgba);
            _batch.Flush();
        }
        GlQueue.Submit();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void AddAll(MeshBatch batch, UnitMesh mesh, InstanceBuffer instances)
    {
        var items = instances.Items;
        for (var i = 0; i < instances.Count; i++) batch.Add(mesh, items[i].World, items[i].Rgba);
    }

    public void Dispose()
    {
        _batch.Dispose();
        _depthBatch?.Dispose();
        _shadowMap?.Dispose();
        // The material's maps are freed here; the shader is unloaded on its own.
        _material.Shader = _defaultShader;
        UnloadMaterial(_material);
        _floorMaterial.Shader = _defaultShader;
        UnloadMaterial(_floorMaterial);
        _shader.Dispose();
        _floorShader.Dispose();
    }

    readonly struct TiledInstance(Shape shape, ShapeInstance instance, float tileSize)
    {
        public readonly Shape Shape = shape;
        public readonly ShapeInstance Instance = instance;
        public readonly float TileSize = tileSize;
    }
}
