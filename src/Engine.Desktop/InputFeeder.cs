using System.Numerics;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace RingClash.Engine.Desktop;

/// <summary>
/// Hands the window's input to the engine before each frame: the pointer and primary button,
/// keys by character code, typed characters, backspaces, and touches where the device has them.
/// Only changes are fed, so a bot that drives <see cref="Input"/> itself is not overwritten
/// while the real mouse lies still.
/// </summary>
internal sealed class InputFeeder : IDisposable
{
    // Where the X server's raw events can be read, they give the button, so a click shorter than a frame counts.
    readonly RawButtons? _buttons = RawButtons.Open();
    readonly List<Touch> _touches = [];
    readonly Dictionary<int, Vector2> _lastTouches = [];
    readonly HashSet<int> _seenTouches = [];
    Vector2 _lastMouse = new(float.NaN);
    bool _held;
    bool _altLastFrame;

    public void Feed()
    {
        var mouse = GetMousePosition();
        if (mouse != _lastMouse)
        {
            Input.MovePointer(mouse.X, mouse.Y);
            _lastMouse = mouse;
        }
        if (_buttons is null) FeedButtonState();
        else FeedButtonEvents(_buttons);
        int key;
        // Read from the key queue, which keeps a press and release within one frame. A quick Alt+Enter
        // may put Alt's press in one frame and Enter's, with Alt's release, in the next.
        var altDown = IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt);
        var alt = altDown || _altLastFrame;
        var altPressed = false;
        FullscreenToggles = 0;
        while ((key = GetKeyPressed()) != 0)
        {
            Input.TapKey(KeyCode(key));
            if (key == (int)KeyboardKey.Backspace) Input.TypeBackspace();
            if (key is (int)KeyboardKey.LeftAlt or (int)KeyboardKey.RightAlt) alt = altPressed = true;
            if (key == (int)KeyboardKey.F11 || (alt && key is (int)KeyboardKey.Enter or (int)KeyboardKey.KpEnter)) FullscreenToggles++;
        }
        _altLastFrame = altDown || altPressed;
        if (IsKeyPressedRepeat(KeyboardKey.Backspace)) Input.TypeBackspace();
        int ch;
        while ((ch = GetCharPressed()) != 0)
        {
            if (Rune.IsValid(ch)) Input.Type(new Rune(ch).ToString());
        }
        FeedTouches();
    }

    void FeedButtonState()
    {
        var held = IsMouseButtonDown(MouseButton.Left);
        if (held == _held) return;
        if (held) Input.PressPointer();
        else Input.ReleasePointer();
        _held = held;
    }

    void FeedButtonEvents(RawButtons buttons)
    {
        while (buttons.Next(out var pressed))
        {
            if (pressed && !_held && buttons.PointerInWindow(GetScreenWidth(), GetScreenHeight(), out var x, out var y))
            {
                // The server's pointer, not raylib's: the move that came just before the press may not have reached raylib yet.
                Input.MovePointer(x, y);
                Input.PressPointer();
                _held = true;
            }
            else if (!pressed && _held)
            {
                Input.ReleasePointer();
                _held = false;
            }
        }
    }

    public void Dispose() => _buttons?.Dispose();

    /// <summary>Presses of F11, or of Enter with Alt, in this frame: each fills the screen or leaves it.</summary>
    public int FullscreenToggles { get; private set; }

    /// <summary>
    /// The engine's key code for a raylib key: characters by their code with letters lower-case
    /// (S is 115), Enter 13, Escape 27, Backspace 8, Tab 9, Delete 127; keys without a character
    /// (arrows, function keys) keep raylib's code, 256 and up.
    /// </summary>
    public static int KeyCode(int raylibKey) => raylibKey switch
    {
        >= (int)KeyboardKey.A and <= (int)KeyboardKey.Z => raylibKey + ('a' - 'A'),
        (int)KeyboardKey.Enter or (int)KeyboardKey.KpEnter => 13,
        (int)KeyboardKey.Escape => 27,
        (int)KeyboardKey.Backspace => 8,
        (int)KeyboardKey.Tab => 9,
        (int)KeyboardKey.Delete => 127,
        _ => raylibKey,
    };

    void FeedTouches()
    {
        var count = GetTouchPointCount();
        if (count == 0 && _lastTouches.Count == 0) return;
        _touches.Clear();
        _seenTouches.Clear();
        for (var i = 0; i < count; i++)
        {
            var id = GetTouchPointId(i);
            var at = GetTouchPosition(i);
            var phase = !_lastTouches.TryGetValue(id, out var before) ? TouchPhase.Began
                : before != at ? TouchPhase.Moved
                : TouchPhase.Stationary;
            _touches.Add(new Touch(id, at, phase));
            _seenTouches.Add(id);
            _lastTouches[id] = at;
        }
        foreach (var (id, at) in _lastTouches)
        {
            if (!_seenTouches.Contains(id)) _touches.Add(new Touch(id, at, TouchPhase.Ended));
        }
        foreach (var t in _touches)
        {
            if (t.Phase == TouchPhase.Ended) _lastTouches.Remove(t.Id);
        }
        Input.SetTouches(_touches);
    }
}
