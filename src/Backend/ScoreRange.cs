/*
 * Tests scores against an inclusive range and prints its bounds the same way in any culture.
 */
using System.Globalization;

namespace RingClash.Backend;

/// <summary>The scores a ranking accepts, both ends included.</summary>
public sealed record ScoreRange(double Min, double Max)
{
    public static readonly ScoreRange Default = new(0, 1e9);

    /// <summary>
    /// NaN fails both comparisons, so no range contains it.
    /// </summary>
    public bool Contains(double score) => score >= Min && score <= Max;

    public override string ToString() =>
        $"{Min.ToString("R", CultureInfo.InvariantCulture)} to {Max.ToString("R", CultureInfo.InvariantCulture)}";
}
