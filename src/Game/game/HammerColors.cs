namespace RingClash.Game.Battle;

/// <summary>
/// Everything the game knows about the duel colours, derived from <see cref="HammerColor"/> and one
/// ring of who beats whom, so a new colour is either placed in the ring or refused at start.
/// </summary>
public static class HammerColors
{
    // Each colour beats the one after it and loses to the one before it; the bag deals in this order.
    static readonly HammerColor[] BeatRing = [HammerColor.Red, HammerColor.Blue, HammerColor.Black];

    static readonly string[] Names = Enum.GetNames<HammerColor>();
    static readonly string[] AttackTriggers = Array.ConvertAll(Names, name => name + "Attack");
    static readonly int[] RingPlace = PlaceInRing();

    /// <summary>Every colour once, in the order of the ring (Red, Blue, Black).</summary>
    public static ReadOnlySpan<HammerColor> All => BeatRing;

    /// <summary>The rule as the start screen shows it.</summary>
    public static readonly string Rule = string.Join(", ", Array.ConvertAll(BeatRing, c => c + " beats " + BeatenBy(c))) + ".";

    /// <summary>The colour's name, as the head animator's bool.</summary>
    public static string Name(HammerColor color) => Names[Index(color)];

    /// <summary>The body animator's strike trigger of the colour (its name followed by "Attack").</summary>
    public static string AttackTrigger(HammerColor color) => AttackTriggers[Index(color)];

    /// <summary>The colour <paramref name="color"/> beats.</summary>
    public static HammerColor BeatenBy(HammerColor color) => BeatRing[(RingPlace[Index(color)] + 1) % BeatRing.Length];

    /// <summary>True when <paramref name="strong"/> beats <paramref name="weak"/>.</summary>
    public static bool Beats(HammerColor strong, HammerColor weak) => BeatenBy(strong) == weak;

    static int Index(HammerColor color) =>
        (uint)color < (uint)Names.Length ? (int)color
        : throw new ArgumentOutOfRangeException(nameof(color), color, "Not a duel colour.");

    // The names are indexed by value and the ring must hold every colour once; a colour added to the
    // enum and left out of the ring stops the game here rather than losing duels silently later.
    static int[] PlaceInRing()
    {
        var values = Enum.GetValues<HammerColor>();
        var place = new int[values.Length];
        Array.Fill(place, -1);
        for (var i = 0; i < values.Length; i++)
        {
            if ((int)values[i] != i)
                throw new InvalidOperationException($"HammerColor values must run 0, 1, 2, … without gaps; {values[i]} is {(int)values[i]}.");
        }
        for (var i = 0; i < BeatRing.Length; i++)
        {
            var at = (int)BeatRing[i];
            if (place[at] >= 0) throw new InvalidOperationException($"{BeatRing[i]} is in the ring of duel colours twice.");
            place[at] = i;
        }
        var missing = Array.IndexOf(place, -1);
        if (missing >= 0) throw new InvalidOperationException($"{values[missing]} is missing from the ring of duel colours.");
        return place;
    }
}
