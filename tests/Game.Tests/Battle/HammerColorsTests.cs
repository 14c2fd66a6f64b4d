/*
 * Checks that everything keyed by a hammer colour covers the same set: names, attack triggers, the
 * rule of who beats whom, palette entries and head shapes. A colour added to the enum fails here
 * until each table knows it.
 */
using RingClash.Game.Battle;
using RingClash.Game.Content;
using Xunit;

namespace RingClash.Game.Tests.Battle;

public sealed class HammerColorsTests
{
    [Fact]
    public void Every_colour_has_its_names_palette_entry_head_shape_and_one_place_in_the_ring()
    {
        var all = Enum.GetValues<HammerColor>();
        // Both sides are sorted, so this compares membership only; the dealing order is checked in
        // the next test.
        Assert.Equal(all.Order(), HammerColors.All.ToArray().Order());
        foreach (var color in all)
        {
            Assert.Equal(color.ToString(), HammerColors.Name(color));
            Assert.Equal(color + "Attack", HammerColors.AttackTrigger(color));
            // One victim, one conqueror and never itself: with three colours this forces a single
            // closed cycle.
            Assert.Equal(1, all.Count(other => HammerColors.Beats(color, other)));
            Assert.Equal(1, all.Count(other => HammerColors.Beats(other, color)));
            Assert.False(HammerColors.Beats(color, color));
            // The result is discarded because the lookup itself is the check: a missing entry
            // throws.
            _ = Palette.Duel(color);
            _ = HammerTemplate.HammerHeadShape(color);
        }
        Assert.Equal(all.Length, all.Select(Palette.Duel).Distinct().Count());
        Assert.Equal(all.Length, all.Select(HammerTemplate.HammerHeadShape).Distinct().Count());
    }

    [Fact]
    public void The_ring_deals_and_reads_red_blue_black()
    {
        Assert.Equal([HammerColor.Red, HammerColor.Blue, HammerColor.Black], HammerColors.All.ToArray());
        Assert.Equal("Red beats Blue, Blue beats Black, Black beats Red.", HammerColors.Rule);
    }

    [Fact]
    public void A_value_outside_the_enum_is_refused_by_every_table()
    {
        // C# lets any number be cast to an enum, so the tables must refuse strays themselves.
        var stray = (HammerColor)3;
        Assert.Throws<ArgumentOutOfRangeException>(() => HammerColors.Name(stray));
        Assert.Throws<ArgumentOutOfRangeException>(() => HammerColors.Beats(stray, HammerColor.Red));
        // ThrowsAny also accepts derived types, such as the exception of a switch expression with
        // no matching arm.
        Assert.ThrowsAny<InvalidOperationException>(() => Palette.Duel(stray));
        Assert.ThrowsAny<InvalidOperationException>(() => HammerTemplate.HammerHeadShape(stray));
    }
}
