using System.Diagnostics.CodeAnalysis;

namespace RingClash.Backend.Ranking;

/// <summary>
/// Where one account's score stands in a ranking, ordered as the SQL store orders it: the higher
/// score first, then the smaller sequence number (who reached it first), then the account id byte by
/// byte (UTF-8, as the stores' binary collation compares).
/// </summary>
[SuppressMessage("Design", "CA1036", Justification = "Keys are only ordered by the in-memory rank tree, through CompareTo.")]
public readonly record struct RankKey(double Score, long Seq, string Account) : IComparable<RankKey>
{
    public int CompareTo(RankKey other)
    {
        var order = other.Score.CompareTo(Score);
        if (order == 0)
            order = Seq.CompareTo(other.Seq);
        return order != 0 ? order : CompareBytes(Account, other.Account);
    }

    /// <summary>
    /// Compares as the UTF-8 bytes of the two texts would. UTF-16 order differs from it only where a
    /// surrogate meets a character from U+E000 up: surrogates encode code points above all of those.
    /// </summary>
    public static int CompareBytes(string a, string b)
    {
        var common = a.AsSpan().CommonPrefixLength(b);
        if (common == a.Length || common == b.Length)
            return a.Length.CompareTo(b.Length);
        return Weight(a[common]).CompareTo(Weight(b[common]));
    }

    static int Weight(char c) => c < 0xD800 ? c : c < 0xE000 ? c + 0x2000 : c - 0x800;
}

/// <summary>One ranking: a game's rank name in one period (the all-time one, or a UTC day).</summary>
public readonly record struct RankGroup(string GameCode, string RankName, long Period);

/// <summary>An account's entry as the store holds it after a write.</summary>
public readonly record struct RankedScore(RankGroup Group, RankKey Key);
