/*
 * Checks that the colour tables agree with the HammerColor enum and with each other: names, attack
 * triggers, palette entries, head shapes, and the rules on which colour beats which. The tests
 * loop over the enum's values, so a colour added without its table entries fails here. Only static
 * lookups are used, so no game world is loaded.
 */
using RingClash.Game.Battle;
using RingClash.Game.Content;
using Xunit;

namespace RingClash.Game.Tests.Battle;

public sealed class HammerColorsTests
{
    [Fact]
    public void Every_colour_has_its_names_palette_entry_head_shape_and_one_deal_in_the_bag()
    {
        var all = Enum.GetValues<HammerColor>();
        // Both sides are sorted, so this compares contents only; the dealing order has its own
        // test.
        Assert.Equal(all.Order(), HammerColors.All.ToArray().Order());
        foreach (var color in all)
        {
            Assert.Equal(color.ToString(), HammerColors.Name(color));
            Assert.Equal(color + "Attack", HammerColors.AttackTrigger(color));
            // The results are discarded because a missing entry would throw. The distinct counts
            // below then catch two colours sharing one entry.
            _ = Palette.Duel(color);
            _ = HammerTemplate.HammerHeadShape(color);
        }
        Assert.Equal(all.Length, all.Select(Palette.Duel).Distinct().Count());
        Assert.Equal(all.Length, all.Select(HammerTemplate.HammerHeadShape).Distinct().Count());
    }

    [Fact]
    public void The_table_settles_every_pair_one_way_and_equal_colours_neither_way()
    {
        var all = Enum.GetValues<HammerColor>();
        foreach (var a in all)
        {
            foreach (var b in all)
            {
                // Comparing the two answers with != demands that exactly one direction wins; both
                // or neither would fail.
                if (a == b) Assert.False(HammerColors.Beats(a, b), $"{a} beats itself");
                else Assert.True(HammerColors.Beats(a, b) != HammerColors.Beats(b, a), $"{a} against {b} is not settled one way");
            }
        }
        // One rule per pair of different colours, each naming its winner.
        Assert.Equal(all.Length * (all.Length - 1) / 2, HammerColors.Rules.Count);
        Assert.All(all.SelectMany(a => all.Where(b => HammerColors.Beats(a, b)).Select(b => a + " beats " + b)), rule => Assert.Contains(rule, HammerColors.Rules));
    }

    [Fact]
    public void The_bag_deals_and_the_rule_reads_red_blue_black()
    {
        Assert.Equal([HammerColor.Red, HammerColor.Blue, HammerColor.Black], HammerColors.All.ToArray());
        Assert.Equal("Red beats Blue, Blue beats Black, Black beats Red.", HammerColors.Rule);
    }

    [Fact]
    public void A_value_outside_the_enum_is_refused_by_every_table()
    {
        var stray = (HammerColor)3;
        Assert.Throws<ArgumentOutOfRangeException>(() => HammerColors.Name(stray));
        Assert.Throws<ArgumentOutOfRangeException>(() => HammerColors.Beats(stray, HammerColor.Red));
        Assert.Throws<ArgumentOutOfRangeException>(() => HammerColors.Beats(HammerColor.Red, stray));
        // ThrowsAny also accepts derived exception types, while Throws above demands the exact
        // type.
        Assert.ThrowsAny<InvalidOperationException>(() => Palette.Duel(stray));
        Assert.ThrowsAny<InvalidOperationException>(() => HammerTemplate.HammerHeadShape(stray));
    }
}
