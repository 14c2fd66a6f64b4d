namespace RingClash.Engine;

/// <summary>The shown UI widgets in drawing order, and the routing of presses to buttons.</summary>
public static class Ui
{
    /// <summary>The screen height the widget sizes are given for.</summary>
    public const float ReferenceHeight = 720f;

    static readonly List<UiWidget> Shown = [];
    static UiButton? _pressed;

    /// <summary>Shown widgets, in the order they were shown (draw in this order).</summary>
    public static IReadOnlyList<UiWidget> Widgets => Shown;

    public static float Scale => Screen.Height / ReferenceHeight;

    /// <summary>Clicks delivered so far (for reports and tests).</summary>
    public static int Clicks { get; private set; }

    internal static void Add(UiWidget w)
    {
        if (!Shown.Contains(w)) Shown.Add(w);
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
