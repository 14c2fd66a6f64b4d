namespace RingClash.Engine;

/// <summary>The shown UI widgets in drawing order, and the routing of presses to buttons.</summary>
public static class Ui
{
    /// <summary>The screen height the widget sizes are given for.</summary>
    public const float ReferenceHeight = 720f;

    static readonly List<UiWidget> Shown = [];
    static UiButton? _pressed;

    /// <summary>Shown widgets by layer, each layer in the order its widgets were shown (draw in this order).</summary>
    public static IReadOnlyList<UiWidget> Widgets => Shown;

    /// <summary>
    /// The narrowest screen width, in reference pixels, the layouts fit whole (the widest of them, the
    /// start screen's 900-wide title line, with a margin): a narrower screen scales them down to fit. Wider than this, the height alone
    /// sets the size, so a portrait window keeps its text as large as its width allows.
    /// </summary>
    public const float ReferenceWidth = 920f;

    /// <summary>Reference pixels to screen pixels: by the height, or by the width where the screen is narrower than the layouts.</summary>
    public static float Scale => MathF.Min(Screen.Height / ReferenceHeight, Screen.Width / ReferenceWidth);

    /// <summary>Clicks delivered so far (for reports and tests).</summary>
    public static int Clicks { get; private set; }

    internal static void Add(UiWidget w)
    {
        if (Shown.Contains(w)) return;
        var at = Shown.Count;
        while (at > 0 && Shown[at - 1].Layer > w.Layer) at--;
        Shown.Insert(at, w);
    }

    internal static void Remove(UiWidget w)
    {
        Shown.Remove(w);
        if (_pressed == w)
        {
            _pressed.Pressed = false;
            _pressed = null;
        }
    }

    /// <summary>The topmost shown button under a screen point, or null.</summary>
    public static UiButton? ButtonAt(float x, float y)
    {
        for (var i = Shown.Count - 1; i >= 0; i--)
        {
            if (Shown[i] is UiButton b && b.IsActive && b.ScreenRect.Contains(new System.Numerics.Vector2(x, y))) return b;
        }
        return null;
    }

    /// <summary>Routes this frame's press and release: runs in step 2 of the frame, after input is read.</summary>
    internal static void HandleInput()
    {
        var p = Input.PointerPosition;
        if (Input.PointerWentDown)
        {
            var b = ButtonAt(p.X, p.Y);
            if (b is not null)
            {
                _pressed = b;
                b.Pressed = true;
                Input.PressBelongsToUi = true;
            }
            else if (DebugGui.HitsControl(p.X, p.Y))
            {
                Input.PressBelongsToUi = true;
            }
        }
        if (!Input.PointerWentUp || _pressed is null) return;
        var released = _pressed;
        released.Pressed = false;
        _pressed = null;
        if (!released.IsActive || !released.ScreenRect.Contains(p)) return;
        Clicks++;
        try
        {
            released.Clicked?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Button '{released.Label}' on '{released.Name}' failed");
        }
    }

    internal static void Reset()
    {
        Shown.Clear();
        _pressed = null;
        Clicks = 0;
    }
}
