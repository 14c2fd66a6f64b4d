/*
 * Draws the mesh renderers already in the engine's world through direct raylib calls and returns
 * the median and 99th percentile frame times. The world must hold a built scene and a main camera
 * before Run is called. Renderers and camera are captured once and the world is never stepped
 * here, so each frame draws the same still picture.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RingClash.Engine;
using RingClash.Engine.Desktop;
using static Raylib_cs.Raylib;

namespace RingClash.DesktopBench;

/// <summary>
/// The reference a user would otherwise write: plain Raylib-cs drawing the same primitives with the
/// same camera — unit meshes uploaded once, one DrawMesh per primitive with the default material
/// coloured per draw, no engine and no lighting shader.
/// </summary>
public static class BareRaylib
{
    public static FrameTimes Run(int frames)
    {
        var renderers = World.AllObjects.Select(o => o.GetComponent<MeshRenderer>()).OfType<MeshRenderer>().ToArray();
        var camera = Camera.Main!;
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(Screen.DefaultWidth, Screen.DefaultHeight, "RingClash bare raylib");
        var shapes = new ShapeModels();
        var material = LoadMaterialDefault();
        var view = new Camera3D(camera.Transform.Position, camera.Target, Vector3.UnitY, camera.FieldOfView, CameraProjection.Perspective);
        var times = new List<double>(frames);
        for (var f = 0; f < frames + FrameStats.WarmupFrames; f++)
        {
            var start = Stopwatch.GetTimestamp();
            BeginDrawing();
            ClearBackground(new Raylib_cs.Color(30, 36, 51, 255));
            BeginMode3D(view);
            foreach (var r in renderers)
            {
                var c = r.Material?.Color ?? Engine.Color.White;
                // Channels from 0 to 1 become bytes by truncation, so 0.35 gives 89; alpha is
                // forced opaque.
                SetColour(ref material, new Raylib_cs.Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)255));
                // The shape's local matrix applies before the object's transform. System.Numerics
                // uses row vectors, so the product is transposed for raylib.
                DrawMesh(shapes.Mesh(ShapeModels.Index(r.Shape, MeshDetail.Fine)), material, Matrix4x4.Transpose(ShapeModels.LocalMatrix(r) * r.Transform.DrawMatrix));
            }
            EndMode3D();
            DrawText("level 1", 600, 20, 40, Raylib_cs.Color.White);
            EndDrawing();
            // Warm-up frames are drawn but not recorded. The time includes EndDrawing, and so the
            // buffer swap.
            if (f >= FrameStats.WarmupFrames) times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        // GPU meshes must be released while the window's graphics context still exists.
        shapes.Dispose();
        CloseWindow();
        times.Sort();
        // Indexes into the sorted times: 250 frames give entries 125 and 247. With zero frames the
        // list is empty and this throws.
        return new FrameTimes(times[times.Count / 2], times[(int)(times.Count * 0.99)]);
    }

    static unsafe void SetColour(ref Raylib_cs.Material material, Raylib_cs.Color colour) =>
        material.Maps[(int)MaterialMapIndex.Albedo].Color = colour;
}
