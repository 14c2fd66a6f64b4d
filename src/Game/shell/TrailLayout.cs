using System.Numerics;

namespace RingClash.Game.Shell;

/// <summary>Spreads marks evenly by length along a broken line, as the dots of a way to walk.</summary>
public static class TrailLayout
{
    /// <summary>Fills <paramref name="dots"/> with points at equal steps along <paramref name="way"/>, half a step in from each end.</summary>
    public static void Spread(ReadOnlySpan<Vector3> way, Span<Vector3> dots)
    {
        var total = 0f;
        for (var i = 1; i < way.Length; i++) total += Vector3.Distance(way[i - 1], way[i]);
        var leg = 1;
        var before = 0f;
        for (var k = 0; k < dots.Length; k++)
        {
            if (way.Length < 2)
            {
                dots[k] = way.Length == 1 ? way[0] : Vector3.Zero;
                continue;
            }
            var at = total * (k + 0.5f) / dots.Length;
            while (leg < way.Length - 1 && before + Vector3.Distance(way[leg - 1], way[leg]) < at)
            {
                before += Vector3.Distance(way[leg - 1], way[leg]);
                leg++;
            }
            var length = Vector3.Distance(way[leg - 1], way[leg]);
            dots[k] = length > 0f ? Vector3.Lerp(way[leg - 1], way[leg], Math.Clamp((at - before) / length, 0f, 1f)) : way[leg];
        }
    }
}
