using System.Diagnostics;
using System.Numerics;

namespace RingClash.Engine;

/// <summary>
/// Runs the world without a window at a fixed frame delta, as fast as the processor allows or at
/// the wall clock's pace, with synthetic input. The same seed and input give the same run.
/// </summary>
public sealed class HeadlessHost
{
    readonly Stopwatch _wall = new();

    public HeadlessHost(float frameDelta = 1f / 60f, bool realTime = false)
    {
        if (!(frameDelta > 0f)) throw new ArgumentOutOfRangeException(nameof(frameDelta), "A frame must last some time.");
        FrameDelta = frameDelta;
        RealTime = realTime;
    }

    public float FrameDelta { get; }

    /// <summary>Hold each frame to its wall-clock length, so network round trips fit inside a run.</summary>
    public bool RealTime { get; }

    public long FramesRun { get; private set; }

    /// <summary>Called before each frame (bots feed input here).</summary>
    public Action? BeforeFrame { get; set; }

    public void Frame()
    {
        BeforeFrame?.Invoke();
        if (RealTime && !_wall.IsRunning) _wall.Start();
        World.Step(FrameDelta);
        FramesRun++;
        if (!RealTime) return;
        var due = TimeSpan.FromSeconds(FramesRun * (double)FrameDelta);
        var ahead = due - _wall.Elapsed;
        if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
    }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++) Frame();
    }

    /// <summary>Runs frames until <paramref name="gameSeconds"/> of game time have passed.</summary>
    public void RunSeconds(float gameSeconds)
    {
        var until = Clock.TimeExact + gameSeconds;
        var bound = (long)Math.Ceiling(gameSeconds / (FrameDelta * Math.Max(Clock.Scale, 1e-3f))) + 2;
        for (long i = 0; i < bound && Clock.TimeExact < until - 1e-9; i++) Frame();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, at most <paramref name="maxFrames"/>; tells whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    // Synthetic input: the same calls a window host makes.

    public void PointerTo(float x, float y) => Input.MovePointer(x, y);

    public void PointerDown(float x, float y)
    {
        Input.MovePointer(x, y);
        Input.PressPointer();
    }

    public void PointerUp() => Input.ReleasePointer();

    /// <summary>Presses and releases at a point, one frame apart.</summary>
    public void Click(float x, float y)
    {
        PointerDown(x, y);
        Frame();
        PointerUp();
        Frame();
    }

    public void Click(Vector2 at) => Click(at.X, at.Y);

    /// <summary>Clicks the middle of a shown button.</summary>
    public void Click(UiButton button) => Click(button.ScreenRect.Center);

    public void Key(int code) => Input.TapKey(code);
}
