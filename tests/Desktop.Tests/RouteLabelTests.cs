/*
 * Checks that the outcome labels can be read and hide no fighter, by measuring a frame the game
 * really drew. Preview runs the level in a hidden window, quits once labels have shown for three
 * frames, and returns the screenshot with each label's plate and the screen boxes of the units.
 * The test then checks the plates for overlaps and computes contrast from the screenshot's pixels,
 * once per simulated kind of colour vision. Engine and Settings are global state, so Preview sets
 * them up and Dispose puts them back.
 */
using System.Numerics;
using RingClash.Desktop.Tests.Support;
using RingClash.Engine;
using RingClash.Engine.Desktop;
using RingClash.Game;
using RingClash.Game.Battle;
using RingClash.Game.Content;
using RingClash.Game.Shell;

namespace RingClash.Desktop.Tests;

/// <summary>The launch preview's outcome labels as the window draws them over a real level.</summary>
[Collection(WindowCollection.Name)]
public sealed class RouteLabelTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("ringclash-labels-").FullName;

    public void Dispose()
    {
        // Moves the engine to another folder before this one is deleted.
        EngineRuntime.Reset(Path.GetTempPath());
        Settings.Current = new Settings();
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }

    /// <summary>Linear-RGB matrices of simulated colour vision (Machado, Oliveira and Fernandes, 2009; severity 1).</summary>
    static readonly (string Vision, Matrix4x4 M)[] Visions =
    [
        ("normal", Matrix4x4.Identity),
        ("protanopia", Rows(0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f)),
        ("deuteranopia", Rows(0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f)),
    ];

    /// <summary>
    /// Takes the nine numbers row by row, the layout Luminance reads: M11 to M13 give the seen red,
    /// M21 to M23 green, M31 to M33 blue. The fourth row and column are filled as in the identity.
    /// </summary>
    static Matrix4x4 Rows(float a, float b, float c, float d, float e, float f, float g, float h, float i) =>
        new(a, b, c, 0f, d, e, f, 0f, g, h, i, 0f, 0f, 0f, 0f, 1f);

    static readonly bool[] Sides = [true, false];
    /// <summary>
    /// Half the 1.1 cage width to either side of the unit's position; used for both x and z.
    /// </summary>
    static readonly float[] Across = [-0.55f, 0.55f];
    static readonly float[] Up = [0f, 2f];

    /// <summary>
    /// Undoes the sRGB curve, because the vision matrices and the luminance weights apply to linear
    /// light. Byte 255 gives 1, while 128 gives about 0.22 rather than 0.5.
    /// </summary>
    static float Linear(byte c)
    {
        var s = c / 255f;
        return s <= 0.04045f ? s / 12.92f : MathF.Pow((s + 0.055f) / 1.055f, 2.4f);
    }

    /// <summary>Relative luminance of a pixel as seen with <paramref name="vision"/>.</summary>
    static float Luminance(Raylib_cs.Color c, Matrix4x4 vision)
    {
        var (r, g, b) = (Linear(c.R), Linear(c.G), Linear(c.B));
        // The clamp is needed because the matrices leave the range: under protanopia pure blue
        // gives a red of -0.205 and pure green one of 1.053.
        var sr = Math.Clamp(vision.M11 * r + vision.M12 * g + vision.M13 * b, 0f, 1f);
        var sg = Math.Clamp(vision.M21 * r + vision.M22 * g + vision.M23 * b, 0f, 1f);
        var sb = Math.Clamp(vision.M31 * r + vision.M32 * g + vision.M33 * b, 0f, 1f);
        // The weights add up to 1, so white has luminance 1 and black 0.
        return 0.2126f * sr + 0.7152f * sg + 0.0722f * sb;
    }

    /// <summary>
    /// Contrast ratio in either order of arguments, from 1 for equal luminances to 1.05 / 0.05 = 21
    /// for white on black.
    /// </summary>
    static float Contrast(float a, float b) => (MathF.Max(a, b) + 0.05f) / (MathF.Min(a, b) + 0.05f);

    sealed record Drawn(string Text, Rect Plate, List<Rect> Units);

    /// <summary>Plays level one in the window until the outcome labels have shown a few frames, and keeps what the last frame drew.</summary>
    (Shot Shot, List<Drawn> Labels) Preview()
    {
        EngineRuntime.Reset(_folder, 3);
        Settings.Current = new Settings();
        GameContent.Register();
        var png = Path.Combine(_folder, "preview.png");
        var host = new DesktopHost();
        var shownFor = 0;
        Scenes.LoadNow(0);
        host.Run(new DesktopOptions
        {
            HiddenWindow = true,
            // A bound for a run that never gets there; the run ends as soon as the labels show.
            MaxFrames = 3000,
            ScreenshotPath = png,
            BeforeFrame = () =>
            {
                if (host.FramesRun == 1) Scenes.LoadNow(1);
                var manager = World.FindActive<UIManager>();
                // The rings fill in the level's first frames; a start before that finds them empty.
                if (host.FramesRun == 5) manager!.ClickStartBtn();
                var markers = World.FindActive<RouteMarkers>();
                // Counts consecutive frames: one frame without an active label starts the count
                // again.
                shownFor = markers is not null && markers.hints.Any(h => h.IsActive) ? shownFor + 1 : 0;
                if (shownFor == 3) RingClash.Engine.App.Quit();
            },
        });
        // Fails a run that hit MaxFrames before the labels had stayed up for three frames.
        Assert.Equal(3, shownFor);
        var shown = World.FindActive<RouteMarkers>()!;
        var units = Units(Camera.Main!, Screen.Width, Screen.Height);
        // The index is attached before filtering, since plates[i] belongs to hints[i]; numbering
        // only the active hints would pair labels with the wrong plates.
        var labels = shown.hints.Select((h, i) => (h, i)).Where(x => x.h.IsActive)
            .Select(x => new Drawn(x.h.Text, shown.plates[x.i].ScreenRect, units)).ToList();
        return (Shot.Load(png), labels);
    }

    /// <summary>Every unit's cage box (1.1 wide, 2 tall) on the screen, by the game camera's projection.</summary>
    static List<Rect> Units(Camera camera, int width, int height)
    {
        var view = Matrix4x4.CreateLookAt(camera.Transform.Position, camera.Target, Vector3.UnitY);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(camera.ViewFieldOfView * MathF.PI / 180f, width / (float)height, 0.01f, 1000f);
        Vector2 ToScreen(Vector3 world)
        {
            // Dividing by W gives -1 to 1 across the view. Y is flipped because screen rows count
            // downwards: at 1280 by 720 the view's centre lands on (640, 360) and its top edge on
            // row 0.
            var clip = Vector4.Transform(new Vector4(world, 1f), view * projection);
            return new Vector2((clip.X / clip.W + 1f) / 2f * width, (1f - clip.Y / clip.W) / 2f * height);
        }
        var level = World.FindActive<LevelItem>()!;
        // A platform holds its units in two places, the occupied grid cells and DuleHammers, and
        // labels must keep clear of both.
        var hammers = Sides.Select(side => level.GetPlatform(side)!)
            .SelectMany(p => p.Grids.Where(g => !g.isEmpty).Select(g => g.hammer).Concat(p.DuleHammers));
        return [.. hammers.Select(h =>
        {
            var feet = h.Transform.Position;
            // Projects all eight corners and takes their extremes, as perspective decides which
            // corner ends up outermost.
            var corners = (from x in Across from y in Up from z in Across select ToScreen(feet + new Vector3(x, y, z))).ToList();
            var (left, top) = (corners.Min(c => c.X), corners.Min(c => c.Y));
            return new Rect(left, top, corners.Max(c => c.X) - left, corners.Max(c => c.Y) - top);
        })];
    }

    [Fact(SkipUnless = nameof(Display.Available), SkipType = typeof(Display), Skip = "needs a display (install Xvfb, or run under xvfb-run)")]
    public void Each_outcome_label_reads_on_its_plate_with_any_colour_vision_and_covers_no_unit()
    {
        var (shot, labels) = Preview();
        Assert.NotEmpty(labels);
        foreach (var label in labels)
        {
            Assert.Contains(label.Text[..1], "✓✗=");
            Assert.DoesNotContain(label.Units, u => u.Overlaps(label.Plate));
            // Each plate overlaps itself, so exactly one match means that it touches no other
            // label.
            Assert.Single(labels, other => other.Plate.Overlaps(label.Plate));
            // Inside the rounded corners and the coloured edge: the plate's own fill and the letters on it.
            var pixels = new List<Raylib_cs.Color>();
            for (var y = (int)label.Plate.Y + 6; y < (int)label.Plate.Bottom - 6; y++)
            {
                for (var x = (int)label.Plate.X + 8; x < (int)label.Plate.Right - 8; x++) pixels.Add(shot.At(x, y));
            }
            // The fill is taken to be the commonest colour inside the plate, so it need not be
            // known here.
            var fill = pixels.GroupBy(p => (p.R, p.G, p.B)).MaxBy(g => g.Count())!.First();
            foreach (var (vision, m) in Visions)
            {
                var ground = Luminance(fill, m);
                // Takes the pixel that stands out most, which is the solid part of a letter;
                // blended edge pixels would understate the contrast. The 4.5 below is WCAG's AA
                // minimum for normal text.
                var best = pixels.Max(p => Contrast(Luminance(p, m), ground));
                Assert.True(best >= 4.5f, $"{label.Text} with {vision} vision: {best:0.00}:1 against its plate");
            }
        }
    }
}
