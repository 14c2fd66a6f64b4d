using RingClash.Game.Battle;
using RingClash.Game.Net;

namespace RingClash.Game.Tuning;

/// <summary>How many of each colour go into a ring's 18-entry bag, written "Red/Blue/Black".</summary>
public readonly record struct ColourMix(int Red, int Blue, int Black)
{
    public const int BagSize = 18;

    public static readonly ColourMix Even = new(6, 6, 6);

    public int Count(HammerColor color) => color switch
    {
        HammerColor.Red => Red,
        HammerColor.Blue => Blue,
        _ => Black,
    };

    public override string ToString() => $"{Red}/{Blue}/{Black}";

    public static bool TryParse(string text, out ColourMix mix)
    {
        mix = default;
        var parts = text.Split('/');
        if (parts.Length != 3) return false;
        if (!KMParamManager.TryReadInt(parts[0], out var red) || !KMParamManager.TryReadInt(parts[1], out var blue)
            || !KMParamManager.TryReadInt(parts[2], out var black)) return false;
        mix = new ColourMix(red, blue, black);
        return true;
    }

    /// <summary>
    /// Counts below 0 count as 0, and a mix that does not fill the bag exactly is scaled to 18 (the
    /// largest remainders get the rest); a mix of nothing is the even one.
    /// </summary>
    public ColourMix Clamped()
    {
        int[] counts = [Math.Max(0, Red), Math.Max(0, Blue), Math.Max(0, Black)];
        long sum = (long)counts[0] + counts[1] + counts[2];
        if (sum == 0) return Even;
        if (sum == BagSize) return new ColourMix(counts[0], counts[1], counts[2]);
        var scaled = new int[3];
        var remainders = new long[3];
        var given = 0;
        for (var i = 0; i < 3; i++)
        {
            scaled[i] = (int)(counts[i] * (long)BagSize / sum);
            remainders[i] = counts[i] * (long)BagSize % sum;
            given += scaled[i];
        }
        for (; given < BagSize; given++)
        {
            var best = 0;
            for (var i = 1; i < 3; i++)
            {
                if (remainders[i] > remainders[best]) best = i;
            }
            scaled[best]++;
            remainders[best] = -1;
        }
        return new ColourMix(scaled[0], scaled[1], scaled[2]);
    }
}
