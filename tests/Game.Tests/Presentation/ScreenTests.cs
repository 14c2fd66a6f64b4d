/*
 * Checks what the player sees on the start screen and during a turn, in windows of several shapes.
 * World positions are projected through the main camera and widgets are compared by their screen
 * rectangles, so failures are measured in pixels. Each test loads a game through GameWorld and
 * then reads static state such as Screen, Ui and UIManager, which is why the class belongs to the
 * GameWorld collection.
 */
using System.Numerics;
using RingClash.Engine;
using RingClash.Game.Battle;
using RingClash.Game.Shell;
using RingClash.TestSupport;
using Xunit;

namespace RingClash.Game.Tests.Presentation;

[Collection(nameof(GameWorld))]
public sealed class ScreenTests : IDisposable
{
    readonly GameWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// A case-sensitive search for a part of a text, so a longer sentence that contains the words
    /// also counts.
    /// </summary>
    static bool ShownText(string text) => Ui.Widgets.OfType<UiText>().Any(t => t.Text.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void The_start_screen_says_hold_and_drag_and_a_held_press_shows_its_turning_side_at_the_press_point()
    {
        _w.LoadGame();
        Assert.True(ShownText("Hold and drag"));
        _w.ClickStart();
        var arrow = World.FindActive<TurnIndicator>()!.arrow;
        // Starting the phase is not enough for the hint to appear; a press has to follow.
        Assert.False(arrow.SceneObject.Shown);

        _w.Host.PointerDown(500f, 600f);
        _w.Host.Frame();
        Assert.True(arrow.SceneObject.Shown);
        Assert.Equal(TurnIndicator.HoldText, arrow.Text);
        // The label is drawn at an offset that grows with the UI scale. Taking the scaled offset
        // away from its centre must give back the press point.
        Assert.Equal(new Vector2(500f, 600f), arrow.ScreenRect.Center - arrow.Offset * Ui.Scale);
        // The side of the press point decides, not the last movement.
        foreach (var (x, text) in new[] { (600f, TurnIndicator.RightText), (550f, TurnIndicator.RightText), (420f, TurnIndicator.LeftText) })
        {
            _w.Host.PointerTo(x, 610f);
            _w.Host.Frame();
            Assert.Equal(text, arrow.Text);
            // The label stays at the press point while the pointer moves away from it.
            Assert.Equal(new Vector2(500f, 600f), arrow.ScreenRect.Center - arrow.Offset * Ui.Scale);
        }
        _w.Host.PointerUp();
        _w.Host.Frame();
        Assert.False(arrow.SceneObject.Shown);
    }

    [Fact]
    public void The_start_screen_names_the_three_duel_rules_from_the_table()
    {
        _w.LoadGame();
        var texts = new List<UiText>();
        UIManager.instance.startUI.SceneObject.GetComponentsInChildren(texts);
        // Joined with line breaks, so a rule may stand in any of the texts but cannot be matched
        // by the end of one and the beginning of the next.
        var shown = string.Join("\n", texts.Select(t => t.Text));
        Assert.Equal(3, HammerColors.Rules.Count);
        foreach (var rule in new[] { "Red beats Blue", "Blue beats Black", "Black beats Red" })
        {
            Assert.Contains(rule, HammerColors.Rules);
            Assert.Contains(rule, shown, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(480, 800)]
    [InlineData(600, 800)]
    public void In_a_portrait_window_the_near_ring_spans_the_width(int width, int height)
    {
        _w.LoadGame();
        // The size changes after loading, so the camera has to adapt to a window resized during
        // play.
        Screen.SetSize(width, height);
        var camera = Camera.Main!;
        // The limits start reversed, at the far edges, so the first head replaces both.
        float left = width, right = 0f;
        foreach (var grid in _w.Player.Grids)
        {
            Assert.True(camera.WorldToScreen(grid.hammer.Transform.Find("Head")!.Position, out var at));
            (left, right) = (MathF.Min(left, at.X), MathF.Max(right, at.X));
        }
        // The heads stand inside the rim, so the ring itself reaches a little further out.
        Assert.True(right - left >= 0.8f * width, $"the near ring's heads span {right - left:0} of {width} px");
    }

    [Theory]
    [InlineData(1280, 720, 16f)]
    [InlineData(720, 1280, 8f)]
    [InlineData(800, 600, 9f)]
    public void Every_head_on_both_rings_is_on_screen_and_at_1280_by_720_at_least_16_pixels_across(int width, int height, float least)
    {
        _w.LoadGame();
        Screen.SetSize(width, height);
        var camera = Camera.Main!;
        // The cross product of the view direction and the up axis is the camera's sideways
        // direction. Stepping one radius along it both ways from a head's centre gives the ends of
        // its visible width.
        var right = Vector3.Normalize(Vector3.Cross(camera.Target - camera.Transform.Position, Vector3.UnitY));
        foreach (var ring in new[] { _w.Player, _w.Opponent })
        {
            foreach (var grid in ring.Grids)
            {
                var head = grid.hammer.Transform.Find("Head")!;
                var radius = head.SceneObject.GetComponent<MeshRenderer>()!.Size.X / 2f;
                Assert.True(camera.WorldToScreen(head.Position - right * radius, out var a));
                Assert.True(camera.WorldToScreen(head.Position + right * radius, out var b));
                Assert.True(Vector2.Distance(a, b) >= least, $"a head on the {(ring.isPlayer ? "near" : "far")} ring is {Vector2.Distance(a, b):0.0} px across");
                // The lower limit scales with the window: 60 pixels at a height of 720, 50 at 600.
                Assert.InRange(a.Y, 60f * height / 720f, height);
                Assert.InRange(a.X, 0f, width);
                Assert.InRange(b.X, 0f, width);
            }
        }
    }

    [Fact]
    public void The_start_screen_shows_the_level_number_clear_of_everything_else_on_its_panel()
    {
        Prefs.SetInt(GameData.LevelKey, 3);
        _w.LoadGame();
        var widgets = new List<UiWidget>();
        UIManager.instance.startUI.SceneObject.GetComponentsInChildren(widgets);
        // The pattern compares the whole text, and a second widget with the same text would fail.
        Assert.Single(widgets, w => w is UiText { Text: "Level 3" });
        // Texts, buttons and switches each keep a box of their own; only the panel lies under them all.
        var parts = widgets.Where(w => w is not UiPanel && w.IsActive).ToList();
        foreach (var a in parts)
        {
            foreach (var b in parts.Where(b => b != a)) Assert.False(Overlap(a.ScreenRect, b.ScreenRect), $"{Name(a)} overlaps {Name(b)}");
        }
    }

    /// <summary>
    /// Strict comparisons, so boxes that merely touch do not overlap: one ending at 100 and another
    /// starting at 100 give false.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>
    /// Used in failure messages. A widget that is neither text nor button has an empty name and is
    /// known by its rectangle.
    /// </summary>
    static string Name(UiWidget w) => $"'{(w as UiText)?.Text ?? (w as UiButton)?.Label}' at {w.ScreenRect}";

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    public void The_start_screen_is_whole_on_a_screen_of_any_shape(int width, int height)
    {
        // The size is set before loading, so this covers the layout made for a window that already
        // has its shape.
        Screen.SetSize(width, height);
        _w.LoadGame();
        var start = UIManager.instance.startUI.SceneObject;
        var widgets = new List<UiWidget>();
        start.GetComponentsInChildren(widgets);
        // Without this the loop would pass even if the start screen had no widgets.
        Assert.NotEmpty(widgets);
        foreach (var w in widgets)
        {
            var r = w.ScreenRect;
            // Panels are included here, and touching the edge of the screen is allowed.
            Assert.True(r.X >= 0f && r.Y >= 0f && r.Right <= width && r.Bottom <= height, $"{w.GetType().Name} '{(w as UiText)?.Text ?? (w as UiButton)?.Label}' at {r} leaves the {width}×{height} screen");
        }
    }
}
