/*
 * Checks the desktop host's code that works on plain values: key translation, frame time
 * statistics, options read from settings and the generated unit meshes. Each test builds its input
 * in memory, calls the engine and compares the result, with no fields shared between them. The
 * mesh test leans on two helpers, one giving the point a surface faces away from and one comparing
 * vectors with a tolerance. The last test is the reverse of the window tests: it runs only where
 * no display can be had and expects the host to refuse.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RingClash.Desktop.Tests.Support;
using RingClash.Engine;
using RingClash.Engine.Desktop;

namespace RingClash.Desktop.Tests;

/// <summary>The parts of the host that need no window.</summary>
public sealed class HostPartsTests
{
    /// <summary>
    /// Letters come in as raylib's upper-case codes and go out as lower-case characters, so S (83)
    /// gives 115. Both Enter keys give 13, and a key without a character, such as Left, keeps its
    /// raylib code.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.S, 115)]
    [InlineData(KeyboardKey.A, 97)]
    [InlineData(KeyboardKey.Z, 122)]
    [InlineData(KeyboardKey.Zero, 48)]
    [InlineData(KeyboardKey.Space, 32)]
    [InlineData(KeyboardKey.Enter, 13)]
    [InlineData(KeyboardKey.KpEnter, 13)]
    [InlineData(KeyboardKey.Escape, 27)]
    [InlineData(KeyboardKey.Backspace, 8)]
    [InlineData(KeyboardKey.Tab, 9)]
    [InlineData(KeyboardKey.Delete, 127)]
    [InlineData(KeyboardKey.Left, 263)]
    public void Keys_reach_the_engine_by_character_code(KeyboardKey key, int code) =>
        Assert.Equal(code, InputFeeder.KeyCode((int)key));

    /// <summary>
    /// Among 200 measured samples, nearest rank takes the 100th smallest as the median and the
    /// 198th as the 99th percentile. Steps run from 1 to 200 ms, so the ranks are also the expected
    /// values: 100 and 198, doubled for drawing and tripled for the frame.
    /// </summary>
    [Fact]
    public void Frame_times_skip_the_warm_up_and_give_nearest_rank_quantiles()
    {
        var recorder = new FrameRecorder();
        // The recorder takes Stopwatch ticks; this is how many make a millisecond.
        var ms = Stopwatch.Frequency / 1000;
        // If these frames were counted, the step median would move to rank 105 of 210 and read 105
        // ms.
        for (var i = 0; i < FrameStats.WarmupFrames; i++) recorder.Add(500 * ms, 500 * ms, 500 * ms);
        // Steps of 1..200 ms in shuffled order; drawing is twice the step, the frame three times.
        foreach (var i in Enumerable.Range(1, 200).OrderBy(i => (i * 37) % 200))
        {
            // 37 and 200 share no factor, so the sort keys all differ and the order is a true
            // shuffle.
            recorder.Add(i * ms, 2 * i * ms, 3 * i * ms);
        }

        var stats = recorder.Summary();

        Assert.Equal(210, stats.Frames);
        Assert.Equal(200, stats.MeasuredFrames);
        Assert.Equal(new FrameTimes(100, 198), stats.Step);
        Assert.Equal(new FrameTimes(200, 396), stats.Draw);
        Assert.Equal(new FrameTimes(300, 594), stats.Frame);
    }

    [Fact]
    public void Options_come_from_settings_and_keep_their_defaults_otherwise()
    {
        var defaults = DesktopOptions.FromSettings(new Settings());
        Assert.Equal((1280, 720, "RingClash", false, true, null, null), (defaults.Width, defaults.Height, defaults.Title, defaults.Msaa, defaults.Lighting, defaults.LatinFontPath, defaults.CjkFontPath));

        // The CJK font comes from the environment entry and the other three from the key and value
        // list, so both sources must reach one options object.
        var settings = Settings.Load(null, new Dictionary<string, string> { ["RINGCLASH_CJK_FONT"] = "/fonts/wide.ttf" }, "RINGCLASH_",
            [new("Msaa", "on"), new("Lighting", "false"), new("LatinFont", "/fonts/latin.ttf")]);
        var set = DesktopOptions.FromSettings(settings);
        Assert.Equal((true, false, "/fonts/latin.ttf", "/fonts/wide.ttf"), (set.Msaa, set.Lighting, set.LatinFontPath, set.CjkFontPath));
    }

    /// <summary>
    /// Without an entry the shadows are soft. Case and surrounding spaces don't matter, and "false"
    /// means the same as "off".
    /// </summary>
    [Theory]
    [InlineData(null, ShadowQuality.Soft)]
    [InlineData("soft", ShadowQuality.Soft)]
    [InlineData(" Hard ", ShadowQuality.Hard)]
    [InlineData("off", ShadowQuality.Off)]
    [InlineData("false", ShadowQuality.Off)]
    public void Shadows_come_from_settings(string? value, ShadowQuality expected)
    {
        var settings = Settings.Load(null, new Dictionary<string, string>(), "RINGCLASH_", value is null ? [] : [new("Shadows", value)]);
        Assert.Equal(expected, DesktopOptions.FromSettings(settings).Shadows);
    }

    [Fact]
    public void An_unknown_shadow_setting_is_refused_with_the_choices()
    {
        // A wrong value must raise an error that lists the choices, not fall back to the soft
        // default.
        var settings = Settings.Load(null, new Dictionary<string, string>(), "RINGCLASH_", [new("Shadows", "ultra")]);
        var e = Assert.Throws<FormatException>(() => DesktopOptions.FromSettings(settings));
        Assert.Contains("soft, hard or off", e.Message);
    }

    /// <summary>
    /// Every unit mesh fills the unit box its size scales (so sizes mean what they say), its normals
    /// are unit length and point out of the surface, and its triangles face the way of their normals
    /// (so back-face culling keeps the outside).
    /// </summary>
    [Theory]
    [InlineData(Shape.Box, 0.5f, nameof(MeshDetail.Fine))]
    [InlineData(Shape.Sphere, 0.5f, nameof(MeshDetail.Fine))]
    [InlineData(Shape.Sphere, 0.5f, nameof(MeshDetail.Coarse))]
    [InlineData(Shape.Sphere, 0.5f, nameof(MeshDetail.Tiny))]
    [InlineData(Shape.Cylinder, 0.5f, nameof(MeshDetail.Fine))]
    [InlineData(Shape.Cylinder, 0.5f, nameof(MeshDetail.Tiny))]
    [InlineData(Shape.Cone, 0.5f, nameof(MeshDetail.Fine))]
    [InlineData(Shape.Cone, 0.5f, nameof(MeshDetail.Tiny))]
    [InlineData(Shape.Torus, 0.1f, nameof(MeshDetail.Fine))]
    [InlineData(Shape.Torus, 0.1f, nameof(MeshDetail.Coarse))]
    [InlineData(Shape.Torus, 0.1f, nameof(MeshDetail.Tiny))]
    [InlineData(Shape.Capsule, 0.5f, nameof(MeshDetail.Fine))]
    [InlineData(Shape.Capsule, 0.5f, nameof(MeshDetail.Tiny))]
    [InlineData(Shape.RoundedBox, 0.5f, nameof(MeshDetail.Fine))]
    [InlineData(Shape.RoundedBox, 0.5f, nameof(MeshDetail.Tiny))]
    public void Unit_meshes_fill_their_box_with_outward_normals_and_faces(Shape shape, float halfHeight, string level)
    {
        var detail = Enum.Parse<MeshDetail>(level);
        var mesh = MeshBuilder.For(shape, detail);
        var p = mesh.Positions;
        var n = mesh.Normals;
        // Min and Max work per component, so these are the corners of the bounding box and need
        // not be vertices.
        var min = p.Aggregate(Vector3.Min);
        var max = p.Aggregate(Vector3.Max);
        // The capsule is twice as tall as it is wide, so its half width is 0.25 against a half
        // height of 0.5.
        var halfWidth = shape == Shape.Capsule ? 0.25f : 0.5f;
        AssertNear(new Vector3(-halfWidth, -halfHeight, -halfWidth), min, $"{shape} minimum");
        AssertNear(new Vector3(halfWidth, halfHeight, halfWidth), max, $"{shape} maximum");
        Assert.True(mesh.Indices.Count >= 3 * 8 && mesh.Indices.Count % 3 == 0, $"{shape} has {mesh.Indices.Count} indices");
        // The lower levels are the cheaper ones.
        if (detail != MeshDetail.Fine) Assert.True(p.Count < MeshBuilder.For(shape).Positions.Count, $"the {detail} {shape} has {p.Count} vertices");
        for (var i = 0; i < p.Count; i++)
        {
            Assert.InRange(n[i].Length(), 0.999f, 1.001f);
            Assert.True(Vector3.Dot(n[i], p[i] - Core(shape, p[i])) > 0f, $"{shape}: the normal {n[i]} at {p[i]} points inward");
        }
        for (var i = 0; i < mesh.Indices.Count; i += 3)
        {
            int a = mesh.Indices[i], b = mesh.Indices[i + 1], c = mesh.Indices[i + 2];
            // The cross product points to the side from which a, b and c run counter-clockwise.
            // The strict comparison below also fails a triangle without area, whose product is
            // zero.
            var face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            var centroid = (p[a] + p[b] + p[c]) / 3f;
            Assert.True(Vector3.Dot(face, centroid - Core(shape, centroid)) > 0f, $"{shape}: triangle {i / 3} faces inward");
        }
    }

    /// <summary>The point inside the shape a surface point faces away from: the centre, or for the torus the middle of its tube.</summary>
    static Vector3 Core(Shape shape, Vector3 surface) =>
        shape == Shape.Torus ? Vector3.Normalize(surface with { Y = 0f }) * (0.5f - MeshBuilder.TorusTube) : Vector3.Zero;

    static void AssertNear(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{what}: {actual}, expected {expected}");

    /// <summary>
    /// Display.Available tries to start Xvfb first, so on Linux this runs only when DISPLAY is
    /// unset and no virtual server could be started.
    /// </summary>
    [Fact(SkipWhen = nameof(Display.Available), SkipType = typeof(Display), Skip = "a display is present; this checks the host on a machine without one")]
    public void Without_a_display_the_host_refuses_before_raylib_is_touched()
    {
        var e = Assert.Throws<DisplayUnavailableException>(() => new DesktopHost().Run(new DesktopOptions { MaxFrames = 1 }));
        Assert.Contains("xvfb-run", e.Message);
    }
}
