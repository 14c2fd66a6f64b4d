namespace RingClash.Game.Battle;

/// <summary>
/// Everything the game knows about the duel colours, derived from <see cref="HammerColor"/> and one
/// table of who beats whom that names every pair of different colours, so a new colour is either
/// given its duels against every other or refused at start.
/// </summary>
public static class HammerColors
{
    // Every pair of different colours once, the winner first; equal colours destroy each other.
    static readonly (HammerColor Strong, HammerColor Weak)[] BeatsTable =
    [
        (HammerColor.Red, HammerColor.Blue),
        (HammerColor.Blue, HammerColor.Black),
        (HammerColor.Black, HammerColor.Red),
    ];

    // The bag deals in this order, so it fixes the levels a seed makes.
    static readonly HammerColor[] DealOrder = [HammerColor.Red, HammerColor.Blue, HammerColor.Black];

    static readonly string[] Names = Enum.GetNames<HammerColor>();
    static readonly string[] AttackTriggers = Array.ConvertAll(Names, name => name + "Attack");
    static readonly bool[] Wins = CheckedWins();

    /// <summary>Every colour once, in the order the bag deals them (Red, Blue, Black).</summary>
    public static ReadOnlySpan<HammerColor> All => DealOrder;

    /// <summary>The table's rules, one "Red beats Blue" per pair, in the table's order.</summary>
    public static readonly IReadOnlyList<string> Rules = Array.ConvertAll(BeatsTable, pair => pair.Strong + " beats " + pair.Weak);

    /// <summary>The rules as the start screen shows them.</summary>
    public static readonly string Rule = string.Join(", ", Rules) + ".";

    /// <summary>The colour's name, as the head animator's bool.</summary>
    public static string Name(HammerColor color) => Names[Index(color)];

    /// <summary>The body animator's strike trigger of the colour (its name followed by "Attack").</summary>
    public static string AttackTrigger(HammerColor color) => AttackTriggers[Index(color)];

    /// <summary>True when <paramref name="strong"/> beats <paramref name="weak"/>; neither of two equal colours beats the other.</summary>
    public static bool Beats(HammerColor strong, HammerColor weak) => Wins[Index(strong) * Names.Length + Index(weak)];

    static int Index(HammerColor color) =>
        (uint)color < (uint)Names.Length ? (int)color
        : throw new ArgumentOutOfRangeException(nameof(color), color, "Not a duel colour.");

    // A colour added to the enum without its duels, or a pair stated twice or both ways, stops the
    // game here rather than settling duels silently some other way later.
    static bool[] CheckedWins()
    {
        var values = Enum.GetValues<HammerColor>();
        for (var i = 0; i < values.Length; i++)
        {
            if ((int)values[i] != i)
                throw new InvalidOperationException($"HammerColor values must run 0, 1, 2, … without gaps; {values[i]} is {(int)values[i]}.");
        }
        var n = values.Length;
        var wins = new bool[n * n];
        foreach (var (strong, weak) in BeatsTable)
        {
            if (strong == weak) throw new InvalidOperationException($"{strong} cannot beat itself: equal colours destroy each other.");
            if (wins[(int)strong * n + (int)weak] || wins[(int)weak * n + (int)strong])
                throw new InvalidOperationException($"The duel of {strong} and {weak} is in the table of duel colours twice.");
            wins[(int)strong * n + (int)weak] = true;
        }
        foreach (var a in values)
        {
            if (Array.IndexOf(DealOrder, a) != Array.LastIndexOf(DealOrder, a) || Array.IndexOf(DealOrder, a) < 0)
                throw new InvalidOperationException($"{a} must be dealt exactly once.");
            foreach (var b in values)
            {
                if (a < b && !wins[(int)a * n + (int)b] && !wins[(int)b * n + (int)a])
                    throw new InvalidOperationException($"The table of duel colours does not say who wins between {a} and {b}.");
            }
        }
        return wins;
    }
}
