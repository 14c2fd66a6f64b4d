using Raylib_cs;

namespace RingClash.Desktop.Tests.Support;

/// <summary>A screenshot read back from its PNG file, pixel by pixel.</summary>
public sealed class Shot
{
    readonly Color[] _pixels;

    Shot(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    public static unsafe Shot Load(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0, $"{path} is not a readable image");
            var colors = Raylib.LoadImageColors(image);
            var pixels = new Span<Color>(colors, image.Width * image.Height).ToArray();
            Raylib.UnloadImageColors(colors);
            return new Shot(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public Color At(int x, int y) => _pixels[y * Width + x];

    public Color At(System.Numerics.Vector2 p) => At((int)p.X, (int)p.Y);

    public int DistinctColors() => _pixels.Select(c => (c.R << 16) | (c.G << 8) | c.B).Distinct().Count();

    /// <summary>Pixels of a rectangle that differ from the same pixels of <paramref name="other"/> by more than a faint shade.</summary>
    public int DifferingPixels(Shot other, Engine.Rect r)
    {
        var n = 0;
        for (var y = (int)r.Y; y < (int)r.Bottom; y++)
        {
            for (var x = (int)r.X; x < (int)r.Right; x++)
            {
                Color a = At(x, y), b = other.At(x, y);
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60) n++;
            }
        }
        return n;
    }

    /// <summary>Pixels of a rectangle brighter than <paramref name="level"/> in every channel (light text on a dark ground).</summary>
    public int BrightPixels(Engine.Rect r, int level = 160)
    {
        var n = 0;
        for (var y = (int)r.Y; y < (int)r.Bottom; y++)
        {
            for (var x = (int)r.X; x < (int)r.Right; x++)
            {
                var c = At(x, y);
                if (c.R > level && c.G > level && c.B > level) n++;
            }
        }
        return n;
    }
}
