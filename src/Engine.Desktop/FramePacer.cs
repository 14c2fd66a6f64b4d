using System.Diagnostics;

namespace RingClash.Engine.Desktop;

/// <summary>
/// Holds frames to <see cref="App.TargetFrameRate"/>, read anew every frame. The host waits here
/// rather than through raylib's target frame rate, whose wait sits inside EndDrawing and would
/// be counted as drawing time.
/// </summary>
internal sealed class FramePacer
{
    long _due;

    public void Wait()
    {
        var fps = App.TargetFrameRate;
        var now = Stopwatch.GetTimestamp();
        if (fps <= 0)
        {
            _due = now;
            return;
        }
        var period = Stopwatch.Frequency / fps;
        _due += period;
        // After a stall of more than a frame, start afresh instead of rushing to catch up.
        if (_due < now - period) _due = now;
        var remaining = _due - now;
        var sleepMs = (int)(remaining * 1000 / Stopwatch.Frequency) - 1;
        if (sleepMs > 0) Thread.Sleep(sleepMs);
        // The last millisecond is spun: sleeping is too coarse for it.
        while (Stopwatch.GetTimestamp() < _due) Thread.SpinWait(64);
    }
}
