using System.Numerics;

namespace RingClash.Engine;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>
/// A screen-space widget, placed by an anchor (a fraction of the screen), an offset and a size in
/// reference pixels (of a 720-pixel-high screen), so a resized window stays laid out.
/// </summary>
public abstract class UiWidget : Component
{
    /// <summary>Where on the screen the widget hangs: (0, 0) top-left, (1, 1) bottom-right.</summary>
    public Vector2 Anchor = new(0.5f, 0.5f);

    /// <summary>Offset from the anchor in reference pixels.</summary>
    public Vector2 Offset;

    public Vector2 Size = new(200f, 60f);

    /// <summary>Which point of the widget sits at the anchor: (0.5, 0.5) its centre.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>How opaque the widget is drawn, 0 to 1, on top of its colours' own alpha (fades).</summary>
    public float Alpha = 1f;

    /// <summary>Widgets of a higher layer are drawn over (and take presses before) those of a lower one.</summary>
    public int Layer;

    /// <summary>The rectangle on the current screen, in pixels.</summary>
    public Rect ScreenRect
    {
        get
        {
            var s = Ui.Scale;
            var size = Size * s;
            var at = new Vector2(Anchor.X * Screen.Width, Anchor.Y * Screen.Height) + Offset * s - size * Pivot;
            return new Rect(at.X, at.Y, size.X, size.Y);
        }
    }

    protected internal override void OnShown() => Ui.Add(this);

    protected internal override void OnHidden() => Ui.Remove(this);

    protected internal override void OnDestroying() => Ui.Remove(this);
}

/// <summary>A line of text on the screen.</summary>
public sealed class UiText : UiWidget
{
    public string Text = "";
    public float FontSize = 32f;
    public Color Color = Color.White;
    public TextAlign Align = TextAlign.Center;

    /// <summary>A soft dark edge drawn behind the letters, for text that sits over the 3D view; clear for none.</summary>
    public Color Shadow = Color.Clear;
}

/// <summary>A filled rectangle behind other widgets (hosts may round its corners and give it a shadow).</summary>
public sealed class UiPanel : UiWidget
{
    public Color Color = new(0f, 0f, 0f, 0.6f);
    public Color Border = Color.Clear;

    /// <summary>False for a flat piece that should not lift off what is behind it (no shadow round it).</summary>
    public bool CastsShadow = true;
}

/// <summary>A button with a label; a press that starts on it belongs to the UI, and a release on it clicks.</summary>
public sealed class UiButton : UiWidget
{
    public string Label = "";
    public float FontSize = 32f;
    public Color Color = new(0.2f, 0.5f, 0.9f);
    public Color TextColor = Color.White;

    /// <summary>What a click does; wired by the scene builder.</summary>
    public Action? Clicked;

    [NotCopied] internal bool Pressed;

    public bool IsPressed => Pressed;
}
