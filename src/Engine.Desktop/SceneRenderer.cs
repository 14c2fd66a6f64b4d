using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;

namespace RingClash.Engine.Desktop;

/// <summary>
/// Draws the 3D part of a frame: the first shown camera's view of every shown mesh renderer
/// (at its transform's draw matrix, so animation poses show) and the particles of shown particle
/// systems, shaded by the scene's directional light. Shapes are gathered by kind and drawn with
/// one instanced call per kind: on software GL every draw call costs tens of microseconds.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    static readonly Color NoCameraBackground = new(0.05f, 0.05f, 0.07f);

    /// <summary>Each frame the nudge swings back past the middle and shrinks to this share.</summary>
    const float NudgeDecay = -0.55f;

    readonly ShapeModels _shapes = new();
    readonly ShapeShader _shader;
    readonly Shader _defaultShader;
    readonly InstanceBuffer[] _byShape;
    readonly InstanceBuffer _particles = new();
    RlMaterial _material;

    public SceneRenderer(bool lighting)
    {
        _shader = new ShapeShader(lighting);
        _material = LoadMaterialDefault();
        _defaultShader = _material.Shader;
        _material.Shader = _shader.Shader;
        _byShape = new InstanceBuffer[Enum.GetValues<Shape>().Length];
        for (var i = 0; i < _byShape.Length; i++) _byShape[i] = new InstanceBuffer();
    }

    public void Draw()
    {
        var camera = Camera.Main;
        ClearBackground((camera?.Background ?? NoCameraBackground).ToRaylib());
        if (camera is null) return;
        var view = new Camera3D(
            camera.Transform.Position + camera.Nudge,
            camera.Target + camera.Nudge,
            Vector3.UnitY,
            camera.ViewFieldOfView,
            CameraProjection.Perspective);
        _shader.Apply(World.FindActive<DirectionalLight>());
        Gather();
        BeginMode3D(view);
        for (var i = 0; i < _byShape.Length; i++) DrawInstances((Shape)i, _byShape[i]);
        // Particles fade: they go last, over everything solid.
        DrawInstances(Shape.Box, _particles);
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

    void Gather()
    {
        foreach (var b in _byShape) b.Clear();
        _particles.Clear();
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

    void AddRenderer(MeshRenderer r)
    {
        var world = _shapes.LocalMatrix(r) * r.Transform.DrawMatrix;
        _byShape[(int)r.Shape].Add(ShapeShader.Instance(world, r.Material?.Color ?? Color.White));
    }

    void AddParticles(ParticleSystem system)
    {
        var particles = system.Particles;
        for (var i = 0; i < particles.Length; i++)
        {
            var p = particles[i];
            var age = p.Life > 0f ? Math.Clamp(p.Age / p.Life, 0f, 1f) : 1f;
            var world = Matrix4x4.CreateScale(system.Size * (1f - 0.5f * age)) * Matrix4x4.CreateTranslation(p.Position);
            _particles.Add(ShapeShader.Instance(world, system.StartColor.WithAlpha(system.StartColor.A * (1f - age))));
        }
    }

    unsafe void DrawInstances(Shape shape, InstanceBuffer instances)
    {
        if (instances.Count == 0) return;
        fixed (Matrix4x4* m = instances.Items)
        {
            DrawMeshInstanced(_shapes.Mesh(shape), _material, m, instances.Count);
        }
    }

    public void Dispose()
    {
        _shapes.Dispose();
        // The material's maps are freed here; the shader is unloaded on its own.
        _material.Shader = _defaultShader;
        UnloadMaterial(_material);
        _shader.Dispose();
    }
}
