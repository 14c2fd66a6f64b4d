/*
 * Checks that the duel colours and side tints stay distinguishable under normal and two simulated
 * colour-deficient visions, and that hammer heads also differ by shape. Each colour is made
 * linear, passed through the vision's matrix and converted to Lab, where plain distance
 * approximates perceived difference. The theory runs once per name in Visions, which Matrix turns
 * into coefficients.
 */
using RingClash.Engine;
using RingClash.Game.Battle;
using RingClash.Game.Content;
using RingClash.TestSupport;
using Xunit;

namespace RingClash.Game.Tests.Presentation;

[Collection(nameof(GameWorld))]
public sealed class ColourVisionTests : IDisposable
{
    readonly GameWorld _w = new();

    public void Dispose() => _w.Dispose();

    // Dichromat simulation in linear RGB at full severity (Machado, Oliveira and Fernandes 2009).
    static readonly float[,] Normal = { { 1f, 0f, 0f }, { 0f, 1f, 0f }, { 0f, 0f, 1f } };
    /// <summary>
    /// Rows are output channels and columns are input channels. Each row sums to about 1 (0.152286
    /// + 1.052583 - 0.204868), so greys stay grey.
    /// </summary>
    static readonly float[,] Protanopia = { { 0.152286f, 1.052583f, -0.204868f }, { 0.114503f, 0.786281f, 0.099216f }, { -0.003882f, -0.048116f, 1.051998f } };
    static readonly float[,] Deuteranopia = { { 0.367322f, 0.860646f, -0.227968f }, { 0.280085f, 0.672501f, 0.047413f }, { -0.011820f, 0.042940f, 0.968881f } };

    public static TheoryData<string> Visions => ["normal", "protanopia", "deuteranopia"];

    /// <summary>
    /// A new name in Visions needs its own arm here, because any other string is treated as normal
    /// vision.
    /// </summary>
    static float[,] Matrix(string vision) => vision switch { "protanopia" => Protanopia, "deuteranopia" => Deuteranopia, _ => Normal };

    /// <summary>CIE L*a*b* (D65) of an sRGB colour as seen with this vision.</summary>
    static (float L, float A, float B) Lab(Color c, float[,] m)
    {
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        float[] rgb = [Linear(c.R), Linear(c.G), Linear(c.B)];
        var s = new float[3];
        // The matrices can leave the 0 to 1 range: under protanopia pure green gives red 1.05 and
        // pure blue gives red -0.20, so the result is clamped before conversion.
        for (var i = 0; i < 3; i++) s[i] = Math.Clamp(m[i, 0] * rgb[0] + m[i, 1] * rgb[1] + m[i, 2] * rgb[2], 0f, 1f);
        // Dividing by the D65 white point brings white to about 1 on each axis, which puts its A
        // and B near 0.
        var x = (0.4124f * s[0] + 0.3576f * s[1] + 0.1805f * s[2]) / 0.95047f;
        var y = 0.2126f * s[0] + 0.7152f * s[1] + 0.0722f * s[2];
        var z = (0.0193f * s[0] + 0.1192f * s[1] + 0.9505f * s[2]) / 1.08883f;
        // The straight segment replaces the cube root near black. Both branches give about 0.2069
        // at 0.008856, and F(0) = 16/116 makes black's L exactly 0.
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        return (116f * F(y) - 16f, 500f * (F(x) - F(y)), 200f * (F(y) - F(z)));
    }

    static float DeltaE(Color a, Color b, float[,] m)
    {
        var (l1, a1, b1) = Lab(a, m);
        var (l2, a2, b2) = Lab(b, m);
        return MathF.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }

    [Theory]
    [MemberData(nameof(Visions))]
    public void Duel_colours_and_side_tints_stay_apart_and_the_sides_differ_in_lightness(string vision)
    {
        var m = Matrix(vision);
        var duel = new[] { ("Red", Palette.Red), ("Black", Palette.Black), ("Blue", Palette.Blue) };
        var sides = new[] { ("player", Palette.PlayerSide), ("opponent", Palette.OpponentSide) };
        var pairs = new List<((string, Color) A, (string, Color) B)>();
        // Starting j at i + 1 avoids mirrored pairs and self-pairs, whose distance of 0 would
        // fail. The result is 3 duel pairs and 6 duel-to-side pairs, plus the side pair added
        // below: 10 in all.
        for (var i = 0; i < duel.Length; i++)
        {
            for (var j = i + 1; j < duel.Length; j++) pairs.Add((duel[i], duel[j]));
            foreach (var side in sides) pairs.Add((duel[i], side));
        }
        pairs.Add((sides[0], sides[1]));
        // ΔE 30 is far beyond "just noticeable" (about 2): a glance tells these apart.
        foreach (var ((an, a), (bn, b)) in pairs) Assert.True(DeltaE(a, b, m) >= 30f, $"{an} and {bn} are only ΔE {DeltaE(a, b, m):0.0} apart under {vision}");
        // The difference is signed, so the player's tint must be the lighter one; an opponent
        // lighter by 25 would fail.
        var lightness = Lab(Palette.PlayerSide, m).L - Lab(Palette.OpponentSide, m).L;
        Assert.True(lightness >= 25f, $"the sides differ by only {lightness:0.0} in lightness under {vision}");
    }

    [Fact]
    public void Each_duel_colour_carries_a_hammer_head_of_its_own_form()
    {
        var shapes = Enum.GetValues<HammerColor>().ToDictionary(c => c, c => Assets.Template(ResourcePaths.Templates + c)!.Find("HammerHead")!.GetComponent<MeshRenderer>()!.Shape);
        // Counts distinct shapes, so two colours sharing a form fail here. A further colour with
        // its own form means raising this number.
        Assert.Equal(3, shapes.Values.Distinct().Count());
        Assert.All(shapes, kv => Assert.Equal(HammerTemplate.HammerHeadShape(kv.Key), kv.Value));
    }
}
