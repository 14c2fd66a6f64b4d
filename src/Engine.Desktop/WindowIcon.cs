using Raylib_cs;
using static Raylib_cs.Raylib;

namespace RingClash.Engine.Desktop;

/// <summary>The window's icon, drawn in code: the three duel colours on a ring, as the game's two turntables.</summary>
static unsafe class WindowIcon
{
    const int Size = 64;

    /// <summary>An RGBA image for <c>SetWindowIcon</c>; raylib copies it, so one image serves every window.</summary>
    public static Image Image { get; } = Make();

    static Image Make()
    {
        var image = GenImageColor(Size, Size, new Raylib_cs.Color(0, 0, 0, 0));
        ImageDrawCircle(&image, Size / 2, Size / 2, Size / 2 - 1, new Raylib_cs.Color(238, 214, 160, 255));
        ImageDrawCircle(&image, Size / 2, Size / 2, Size / 2 - 8, new Raylib_cs.Color(58, 124, 132, 255));
        // Red, Blue and Black, each beating the next: one dot a colour around the ring.
        Raylib_cs.Color[] colours = [new(214, 48, 49, 255), new(40, 96, 214, 255), new(24, 24, 28, 255)];
        for (var i = 0; i < colours.Length; i++)
        {
            var angle = (-90 + i * 120) * MathF.PI / 180;
            var x = Size / 2 + (int)MathF.Round(MathF.Cos(angle) * 15);
            var y = Size / 2 + (int)MathF.Round(MathF.Sin(angle) * 15);
            ImageDrawCircle(&image, x, y, 9, colours[i]);
        }
        ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
        return image;
    }
}
