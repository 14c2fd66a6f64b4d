using System.Diagnostics;

namespace RingClash.Engine.Desktop;

/// <summary>
/// Keeps the frame times of the most recent frames (a fixed ring, so a long session never grows
/// it) and turns them into a <see cref="FrameStats"/> at the end of a run.
/// </summary>
internal sealed class FrameRecorder
{
    const int Capacity = 1 << 14;

    readonly float[] _step = new float[Capacity];
    readonly float[] _draw = new float[Capacity];
    readonly float[] _frame = new float[Capacity];
    long _frames;
    int _stored;
    int _next;

    public long Frames => _frames;

    /// <summary>Records one frame; times are <see cref="Stopwatch"/> ticks.</summary>
    public void Add(long stepTicks, long drawTicks, long frameTicks)
    {
        if (_frames++ < FrameStats.WarmupFrames) return;
        _step[_next] = ToMs(stepTicks);
        _draw[_next] = ToMs(drawTicks);
        _frame[_next] = ToMs(frameTicks);
        _next = (_next + 1) % Capacity;
        if (_stored < Capacity) _stored++;
    }

    public FrameStats Summary() => new(_frames, _stored, Times(_step), Times(_draw), Times(_frame));

    FrameTimes Times(float[] samples)
    {
        if (_stored == 0) return new FrameTimes(0, 0);
        var sorted = samples.AsSpan(0, _stored).ToArray();
        Array.Sort(sorted);
        return new FrameTimes(Quantile(sorted, 0.5), Quantile(sorted, 0.99));
    }

    // Nearest rank: the smallest sample with at least q of all samples at or below it.
    static double Quantile(float[] sorted, double q)
    {
        var rank = (int)Math.Ceiling(q * sorted.Length);
        return Math.Round(sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)], 3);
    }

    static float ToMs(long ticks) => (float)(ticks * 1000.0 / Stopwatch.Frequency);
}
