using Raylib_cs;
using static Raylib_cs.Raylib;

namespace RingClash.Engine.Desktop;

/// <summary>
/// Draws the screen-space layer on top of the 3D view: the shown UI widgets in their order, then
/// the controls of the last debug GUI pass, and over all of it the "Paused" band while the app is paused.
/// Panels and buttons have rounded corners and a soft shadow; a button stands on a darker lip and
/// sinks onto it while pressed. A widget's alpha fades all of it, shadow included.
/// </summary>
internal sealed class UiDrawer(FontSet fonts)
{
    const float TextPadding = 4f;

    /// <summary>Corner radii and depths in pixels at a UI scale of 1.</summary>
    const float PanelRadius = 18f;
    const float ButtonRadius = 14f;
    const float ButtonLip = 5f;
    const float ShadowDrop = 6f;
    const float ShadowSpread = 5f;
    const int ShadowLayers = 3;
    const int CornerSegments = 6;

    static readonly Color ShadowLayer = new(0f, 0f, 0f, 0.11f);
    static readonly (float X, float Y)[] Diagonals = [(-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f)];

    static readonly Color GuiButton = new(0.22f, 0.24f, 0.3f, 0.92f);
    static readonly Color GuiBorder = new(0.55f, 0.6f, 0.7f);
    static readonly Color FieldFill = new(0.96f, 0.96f, 0.96f);
    static readonly Color FieldText = new(0.1f, 0.1f, 0.12f);
    static readonly Color FieldFocus = new(0.25f, 0.55f, 1f);
    static readonly Color FieldBorder = new(0.5f, 0.5f, 0.5f);
    static readonly Color Shadow = new(0f, 0f, 0f, 0.7f);
    static readonly Color PausedVeil = new(0.02f, 0.03f, 0.06f, 0.55f);

    /// <summary>The word over a paused frame.</summary>
    public const string PausedText = "Paused";

    const float PausedFontSize = 64f;

    /// <summary>
    /// The band's height in reference pixels: short of the 130 above a centred panel of the
    /// 460-high start screen, and above where the far ring meets its lanes.
    /// </summary>
    const float PausedBandHeight = 100f;

    /// <summary>Where the "Paused" veil lies: a band along the top, so the panels and the rings stay readable.</summary>
    public static Rect PausedBand(float width, float scale) => new(0f, 0f, width, PausedBandHeight * scale);

    public void Draw()
    {
        var widgets = Ui.Widgets;
        var scale = Ui.Scale;
        for (var i = 0; i < widgets.Count; i++)
        {
            switch (widgets[i])
            {
                case UiPanel panel:
                    DrawPanel(panel, scale);
                    break;
                case UiText text:
                    DrawText(text, scale);
                    break;
                case UiButton button:
                    DrawButton(button, scale);
                    break;
            }
        }
        var commands = DebugGui.Commands;
        for (var i = 0; i < commands.Count; i++) DrawControl(commands[i]);
        if (App.IsPaused) DrawPaused(scale);
    }

    /// <summary>The still frame of a paused app stays visible, with one word on a veiled band above it.</summary>
    void DrawPaused(float scale)
    {
        var band = PausedBand(Screen.Width, scale);
        DrawRectangleRec(band.ToRaylib(), PausedVeil.ToRaylib());
        fonts.Draw(PausedText, band, PausedFontSize * scale, TextAlign.Center, Color.White);
    }

    static void DrawPanel(UiPanel panel, float scale)
    {
        var rect = panel.ScreenRect;
        var radius = PanelRadius * scale;
        if (panel.CastsShadow) DrawSoftShadow(rect, radius, scale, panel.Alpha);
        DrawRounded(rect, radius, Faded(panel.Color, panel));
        if (panel.Border.A > 0f)
            DrawRectangleRoundedLinesEx(rect.ToRaylib(), Roundness(rect, radius), CornerSegments, MathF.Max(1f, 2f * scale), Faded(panel.Border, panel).ToRaylib());
    }

    void DrawText(UiText text, float scale)
    {
        var size = text.FontSize * scale;
        if (text.Shadow.A > 0f)
        {
            // Four faint copies round the letters make an edge; one lower copy makes the drop.
            var edge = MathF.Max(1f, 0.04f * size);
            var shadow = Faded(text.Shadow, text);
            var faint = shadow.WithAlpha(shadow.A * 0.5f);
            foreach (var (dx, dy) in Diagonals) fonts.Draw(text.Text, Moved(text.ScreenRect, dx * edge, dy * edge), size, text.Align, faint);
            fonts.Draw(text.Text, Moved(text.ScreenRect, 0f, 2f * edge), size, text.Align, shadow);
        }
        fonts.Draw(text.Text, text.ScreenRect, size, text.Align, Faded(text.Color, text));
    }

    void DrawButton(UiButton button, float scale)
    {
        var rect = button.ScreenRect;
        var lip = ButtonLip * scale;
        var radius = ButtonRadius * scale;
        var pressed = button.IsPressed;
        var color = pressed ? button.Color.Shade(0.85f)
            : rect.Contains(Input.PointerPosition) ? button.Color.Shade(1.15f)
            : button.Color;
        // Raised, the face sits a lip above the bottom; pressed, it sinks onto it and the shadow goes.
        var face = new Rect(rect.X, rect.Y + (pressed ? lip : 0f), rect.Width, rect.Height - lip);
        if (!pressed) DrawSoftShadow(rect, radius, scale, button.Alpha);
        DrawRounded(new Rect(rect.X, rect.Y + lip, rect.Width, rect.Height - lip), radius, Faded(button.Color.Shade(0.6f), button));
        DrawRounded(face, radius, Faded(color, button));
        fonts.Draw(button.Label, face, button.FontSize * scale, TextAlign.Center, Faded(button.TextColor, button));
    }

    static Color Faded(Color c, UiWidget w) => Faded(c, w.Alpha);

    static Color Faded(Color c, float alpha) => alpha >= 1f ? c : c.WithAlpha(c.A * Math.Clamp(alpha, 0f, 1f));

    /// <summary>The largest size up to <paramref name="size"/> at which <paramref name="text"/> fits inside <paramref name="box"/> with its padding.</summary>
    float FittedSize(string text, Rect box, float size)
    {
        var room = box.Width - 2f * TextPadding;
        var width = fonts.Width(text, size);
        if (width <= room) return size;
        // Glyph widths grow about in proportion to the size; the spacing's rounding may need a step more.
        var fitted = size * room / width;
        while (fitted > 1f && fonts.Width(text, fitted) > room) fitted -= 0.5f;
        return fitted;
    }

    /// <summary>Layers of faint black, each a little larger, below and behind a rounded rectangle.</summary>
    static void DrawSoftShadow(Rect rect, float radius, float scale, float alpha)
    {
        var layerColor = Faded(ShadowLayer, alpha);
        for (var i = ShadowLayers; i >= 1; i--)
        {
            var grow = i * ShadowSpread * scale;
            var layer = new Rect(rect.X - grow, rect.Y - grow + ShadowDrop * scale, rect.Width + 2f * grow, rect.Height + 2f * grow);
            DrawRounded(layer, radius + grow, layerColor);
        }
    }

    static void DrawRounded(Rect rect, float radius, Color color) =>
        DrawRectangleRounded(rect.ToRaylib(), Roundness(rect, radius), CornerSegments, color.ToRaylib());

    /// <summary>raylib's roundness is the corner radius as a share of half the shorter side.</summary>
    static float Roundness(Rect rect, float radius)
    {
        var shorter = MathF.Min(rect.Width, rect.Height);
        return shorter > 0f ? Math.Clamp(2f * radius / shorter, 0f, 1f) : 0f;
    }

    static Rect Moved(Rect r, float dx, float dy) => new(r.X + dx, r.Y + dy, r.Width, r.Height);

    void DrawControl(GuiCommand c)
    {
        var size = DebugGui.FontSize;
        var rect = c.Rect;
        switch (c.Control)
        {
            case GuiControl.Button:
                var over = rect.Contains(Input.PointerPosition);
                var fill = over && Input.PointerHeld ? GuiButton.Shade(0.7f) : over ? GuiButton.Shade(1.35f) : GuiButton;
                DrawRectangleRec(rect.ToRaylib(), fill.ToRaylib());
                DrawRectangleLinesEx(rect.ToRaylib(), 1f, GuiBorder.ToRaylib());
                fonts.Draw(c.Text, rect, FittedSize(c.Text, rect, size), TextAlign.Center, Color.White);
                break;
            case GuiControl.TextField:
                DrawRectangleRec(rect.ToRaylib(), FieldFill.ToRaylib());
                DrawRectangleLinesEx(rect.ToRaylib(), c.Focused ? 2f : 1f, (c.Focused ? FieldFocus : FieldBorder).ToRaylib());
                var inner = new Rect(rect.X + TextPadding, rect.Y, rect.Width - 2f * TextPadding, rect.Height);
                BeginScissorMode((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height);
                fonts.Draw(c.Text, inner, size, TextAlign.Left, FieldText);
                // A blinking caret after the text of the focused field.
                if (c.Focused && (int)(Clock.UnscaledTime * 2f) % 2 == 0)
                {
                    var x = inner.X + fonts.Width(c.Text, size) + 1f;
                    DrawRectangleRec(new Rectangle(x, rect.Y + 3f, 1.5f, rect.Height - 6f), FieldText.ToRaylib());
                }
                EndScissorMode();
                break;
            case GuiControl.Label:
                fonts.Draw(c.Text, new Rect(rect.X + 1f, rect.Y + 1f, rect.Width, rect.Height), size, TextAlign.Left, Shadow);
                fonts.Draw(c.Text, rect, size, TextAlign.Left, Color.White);
                break;
        }
    }
}
