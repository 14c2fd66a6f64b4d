using System.Text.Json.Serialization;

namespace RingClash.App;

/// <summary>
/// Heap bytes the main thread allocated in each frame of a headless run, and how many frames
/// allocated anything. A frame in which a routine, a scene object or a scene load started is
/// told apart: those allocate by nature, every other frame should not allocate at all.
/// </summary>
public sealed class FrameAllocations
{
    long _total;

    public long Frames { get; private set; }

    public double AverageBytesPerFrame => Frames == 0 ? 0 : Math.Round((double)_total / Frames, 1);

    public long WorstFrameBytes { get; private set; }

    /// <summary>Number of the worst frame, counted from 1 in this run.</summary>
    public long WorstFrame { get; private set; }

    public long AllocatingFrames { get; private set; }

    public double AllocatingShare => Frames == 0 ? 0 : Math.Round((double)AllocatingFrames / Frames, 6);

    /// <summary>Frames that allocated although no routine, scene object or scene load started in them.</summary>
    public long AllocatingFramesWithoutStarts { get; private set; }

    /// <summary>Number of the first such frame (0 when there is none), to look at it.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public long FirstFrameWithoutStarts { get; private set; }

    public void Add(long bytes, bool somethingStarted)
    {
        Frames++;
        _total += bytes;
        if (bytes > WorstFrameBytes)
        {
            WorstFrameBytes = bytes;
            WorstFrame = Frames;
        }
        if (bytes == 0) return;
        AllocatingFrames++;
        if (somethingStarted) return;
        AllocatingFramesWithoutStarts++;
        if (FirstFrameWithoutStarts == 0) FirstFrameWithoutStarts = Frames;
    }

    public override string ToString() =>
        $"{AverageBytesPerFrame:0.0} B per frame on average, worst {WorstFrameBytes} B (frame {WorstFrame}); {AllocatingFrames} of {Frames} frames allocate ({AllocatingShare:P2}), {AllocatingFramesWithoutStarts} of them without a routine, object or scene load starting";
}
