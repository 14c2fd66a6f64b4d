namespace RingClash.Engine;

public enum GuiControl
{
    Button,
    TextField,
    Label,
}

/// <summary>One control drawn in the last GUI pass, for the host to draw and for hit tests.</summary>
public readonly record struct GuiCommand(GuiControl Control, Rect Rect, string Text, bool Focused);

/// <summary>
/// Immediate-mode debug GUI, called from <c>OnGui</c>. Controls return their result at once:
/// a button is pressed in the pass of the frame in which a press that began on it is released
/// on it; a text field with keyboard focus takes this frame's typing. Fields placed without a
/// rectangle flow from the top-left corner, downwards, or rightwards inside a row.
/// </summary>
public static class DebugGui
{
    /// <summary>Height of an automatically placed control, in pixels.</summary>
    public const float LineHeight = 22f;

    const float Spacing = 4f;

    static readonly List<GuiCommand> Current = [];
    static readonly List<GuiCommand> Last = [];
    static float _cursorX, _cursorY, _rowHeight;
    static bool _inRow;
    static int _fieldIndex;
    static int _focusedField = -1;
    static System.Numerics.Vector2 _pressStart;
    static bool _pressActive;

    /// <summary>What the last finished GUI pass drew, in order.</summary>
    public static IReadOnlyList<GuiCommand> Commands => Last;

    /// <summary>Font size the host draws control texts with.</summary>
    public static float FontSize { get; set; } = 16f;

    public static bool Button(Rect rect, string text)
    {
        Current.Add(new GuiCommand(GuiControl.Button, rect, text, false));
        var p = Input.PointerPosition;
        return Input.PointerWentUp && _pressActive && rect.Contains(_pressStart) && rect.Contains(p);
    }

    public static void Label(Rect rect, string text) => Current.Add(new GuiCommand(GuiControl.Label, rect, text, false));

    /// <summary>A one-line text field at the automatic layout position; returns the edited text.</summary>
    public static string TextField(string? text, float width)
    {
        var rect = Place(width, LineHeight);
        var index = _fieldIndex++;
        var value = text ?? "";
        if (Input.PointerWentDown)
        {
            var p = Input.PointerPosition;
            if (rect.Contains(p)) _focusedField = index;
            else if (_focusedField == index) _focusedField = -1;
        }
        var focused = _focusedField == index;
        if (focused && Input.TypedText.Length > 0) value = Edit(value, Input.TypedText);
        Current.Add(new GuiCommand(GuiControl.TextField, rect, value, focused));
        return value;
    }

    static string Edit(string value, string typed)
    {
        var text = new System.Text.StringBuilder(value);
        foreach (var c in typed)
        {
            if (c == '\b')
            {
                if (text.Length > 0) text.Length--;
            }
            else if (!char.IsControl(c))
            {
                text.Append(c);
            }
        }
        return text.ToString();
    }

    /// <summary>Places the following automatic controls side by side.</summary>
    public static void BeginRow()
    {
        _inRow = true;
        _rowHeight = 0f;
    }

    public static void EndRow()
    {
        if (!_inRow) return;
        _inRow = false;
        _cursorX = 0f;
        _cursorY += _rowHeight + Spacing;
    }

    static Rect Place(float width, float height)
    {
        var rect = new Rect(_cursorX, _cursorY, width, height);
        if (_inRow)
        {
            _cursorX += width + Spacing;
            _rowHeight = Math.Max(_rowHeight, height);
        }
        else
        {
            _cursorY += height + Spacing;
        }
        return rect;
    }

    /// <summary>Whether a point lies on a control of the last pass (a press there belongs to the GUI).</summary>
    internal static bool HitsControl(float x, float y)
    {
        var p = new System.Numerics.Vector2(x, y);
        foreach (var c in Last)
        {
            if (c.Control != GuiControl.Label && c.Rect.Contains(p)) return true;
        }
        return false;
    }

    internal static void BeginPass()
    {
        Current.Clear();
        _cursorX = _cursorY = _rowHeight = 0f;
        _inRow = false;
        _fieldIndex = 0;
        if (Input.PointerWentDown)
        {
            _pressStart = new System.Numerics.Vector2(Input.PointerPosition.X, Input.PointerPosition.Y);
            _pressActive = true;
        }
    }

    internal static void EndPass()
    {
        Last.Clear();
        Last.AddRange(Current);
        if (Input.PointerWentUp) _pressActive = false;
    }

    internal static void Reset()
    {
        Current.Clear();
        Last.Clear();
        _focusedField = -1;
        _pressActive = false;
        _pressStart = default;
        _cursorX = _cursorY = _rowHeight = 0f;
        _inRow = false;
    }
}
