/*
 * Keeps one static pixel size, changed only through SetSize, from which Camera works out its
 * aspect ratio and screen positions.
 */
namespace RingClash.Engine;

/// <summary>The drawing surface's size in pixels; the host keeps it current.</summary>
public static class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public static int Width { get; private set; } = DefaultWidth;

    public static int Height { get; private set; } = DefaultHeight;

    public static void SetSize(int width, int height)
    {
        // Both are checked before either is assigned, so a rejected size such as 0×720 leaves the
        // previous pair intact.
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A screen of {width}×{height} pixels is not possible.");
        Width = width;
        Height = height;
    }

    internal static void Reset() => SetSize(DefaultWidth, DefaultHeight);
}
