using System.Numerics;
using System.Text;

namespace RingClash.Engine;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One touch of this frame, in screen pixels (origin top-left).</summary>
public readonly record struct Touch(int Id, Vector2 Position, TouchPhase Phase);

/// <summary>
/// Input as the frame sees it. Hosts (the window, the headless script) feed raw events at any
/// time between frames; <see cref="World.Step"/> latches them once at the start of each frame,
/// so a press and release between two frames still reads as one press.
/// </summary>
public static class Input
{
    static readonly HashSet<int> HeldKeys = [];
    static readonly HashSet<int> KeysDownPending = [];
    static readonly HashSet<int> KeysDownFrame = [];
    static readonly StringBuilder TypedPending = new();
    static readonly List<Touch> TouchesPending = [];
    static readonly List<Touch> TouchesFrame = [];
    static Vector2 _pendingPosition;
    static bool _pendingHeld;
    static bool _pressedSinceLatch;
    static bool _releasedSinceLatch;

    /// <summary>Pointer position in screen pixels, origin top-left (z is 0).</summary>
    public static Vector3 PointerPosition { get; private set; }

    /// <summary>The primary pointer button went down this frame.</summary>
    public static bool PointerWentDown { get; private set; }

    public static bool PointerHeld { get; private set; }

    public static bool PointerWentUp { get; private set; }

    public static IReadOnlyList<Touch> Touches => TouchesFrame;

    public static int TouchCount => TouchesFrame.Count;

    /// <summary>Characters typed this frame, in order; a backspace is '\b'.</summary>
    public static string TypedText { get; private set; } = "";

    /// <summary>True while the current press started on a UI control.</summary>
    public static bool PressBelongsToUi { get; internal set; }

    /// <summary>The key with this character code went down this frame (letters by their lower-case code: S is 115).</summary>
    public static bool KeyWentDown(int code) => KeysDownFrame.Contains(code);

    public static bool KeyHeld(int code) => HeldKeys.Contains(code);

    // Feeding, from hosts.

    public static void MovePointer(float x, float y) => _pendingPosition = new Vector2(x, y);

    public static void PressPointer()
    {
        if (!_pendingHeld) _pressedSinceLatch = true;
        _pendingHeld = true;
    }

    public static void ReleasePointer()
    {
        if (_pendingHeld) _releasedSinceLatch = true;
        _pendingHeld = false;
    }

    public static void PressKey(int code)
    {
        if (HeldKeys.Add(code)) KeysDownPending.Add(code);
    }

    public static void ReleaseKey(int code) => HeldKeys.Remove(code);

    /// <summary>Presses and releases a key before the next frame (it reads as went-down once).</summary>
    public static void TapKey(int code)
    {
        KeysDownPending.Add(code);
    }

    public static void Type(string text) => TypedPending.Append(text);

    public static void TypeBackspace() => TypedPending.Append('\b');

    /// <summary>Replaces the touches reported for the next frame.</summary>
    public static void SetTouches(IEnumerable<Touch> touches)
    {
        TouchesPending.Clear();
        TouchesPending.AddRange(touches);
    }

    internal static void Latch()
    {
        PointerPosition = new Vector3(_pendingPosition, 0f);
        PointerWentDown = _pressedSinceLatch;
        PointerWentUp = _releasedSinceLatch;
        PointerHeld = _pendingHeld;
        _pressedSinceLatch = _releasedSinceLatch = false;
        KeysDownFrame.Clear();
        foreach (var k in KeysDownPending) KeysDownFrame.Add(k);
        KeysDownPending.Clear();
        TypedText = TypedPending.Length == 0 ? "" : TypedPending.ToString();
        TypedPending.Clear();
        TouchesFrame.Clear();
        TouchesFrame.AddRange(TouchesPending);
        // Touches that ended are reported once; the others stay until replaced.
        TouchesPending.RemoveAll(static t => t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        // A new press belongs to nobody until the UI claims it, even one that follows a release at once.
        if (PointerWentDown || !PointerHeld && !PointerWentUp) PressBelongsToUi = false;
    }

    internal static void Reset()
    {
        HeldKeys.Clear();
        KeysDownPending.Clear();
        KeysDownFrame.Clear();
        TypedPending.Clear();
        TouchesPending.Clear();
        TouchesFrame.Clear();
        _pendingPosition = default;
        _pendingHeld = _pressedSinceLatch = _releasedSinceLatch = false;
        PointerPosition = default;
        PointerWentDown = PointerHeld = PointerWentUp = false;
        TypedText = "";
        PressBelongsToUi = false;
    }
}
