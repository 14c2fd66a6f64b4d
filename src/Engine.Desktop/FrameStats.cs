namespace RingClash.Engine.Desktop;

/// <summary>Median and 99th percentile of one part of the frame, in milliseconds.</summary>
public readonly record struct FrameTimes(double MedianMs, double P99Ms)
{
    public override string ToString() => $"median {MedianMs:0.00} ms, p99 {P99Ms:0.00} ms";
}

/// <summary>
/// What a window run measured. <see cref="Step"/> is the engine's own work (the world's frame
/// without the drawing), <see cref="Draw"/> the drawing callback from clearing the screen to the
/// buffer swap, <see cref="Frame"/> the whole frame including the wait for the frame rate.
/// The first <see cref="WarmupFrames"/> frames (shader and font loading) are not measured.
/// </summary>
public sealed record FrameStats(long Frames, int MeasuredFrames, FrameTimes Step, FrameTimes Draw, FrameTimes Frame)
{
    public const int WarmupFrames = 10;

    /// <summary>Milliseconds from the start of the process to the end of the first drawn frame.</summary>
    public double StartupMs { get; init; }

    /// <summary>Triangles the last frame drew, the shadow map's included.</summary>
    public long Triangles { get; init; }

    public override string ToString() =>
        $"{Frames} frames ({MeasuredFrames} measured): engine step {Step}; drawing {Draw}; whole frame {Frame}; first frame drawn {StartupMs:0} ms after the process started; {Triangles} triangles a frame";
}
