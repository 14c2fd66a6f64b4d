/*
 * Pins how tuning values written as text are read, with no engine world or network. Level curves
 * go through LevelCurve.TryPick, which picks the value for a player's level. Colour mixes are
 * scaled by ColourMix.Clamped to a fixed bag size. JSON rules are parsed once by ParamRule.Parse,
 * then asked per device and parameter name through For.
 */
using RingClash.Game.Net;
using RingClash.Game.Tuning;
using Xunit;

namespace RingClash.Game.Tests.Tuning;

public sealed class TuningFormTests
{
    /// <summary>
    /// The last entry whose level is not above the asked one wins: in "1:2,5:3,10:4", level 4 still
    /// gives 2 and level 5 gives 3. Below the first entry the call succeeds with null. Spaces
    /// around the level are ignored, but those in the value are kept.
    /// </summary>
    [Theory]
    [InlineData("3", 1, "3")]
    [InlineData("3", 99, "3")]
    [InlineData("1:2,5:3,10:4", 1, "2")]
    [InlineData("1:2,5:3,10:4", 4, "2")]
    [InlineData("1:2,5:3,10:4", 5, "3")]
    [InlineData("1:2,5:3,10:4", 1000, "4")]
    [InlineData("3:7", 2, null)]
    [InlineData(" 3 : 7 ", 3, " 7 ")]
    [InlineData("1:6/6/6,10:8/5/5", 12, "8/5/5")]
    public void A_level_curve_gives_the_step_of_the_level(string curve, int level, string? step)
    {
        Assert.True(LevelCurve.TryPick(curve, level, out var picked));
        Assert.Equal(step, picked);
    }

    /// <summary>
    /// Levels must be at least 1 and strictly rising, so a repeated level fails, as does an empty
    /// entry after a trailing comma.
    /// </summary>
    [Theory]
    [InlineData("1:2,1:3")]
    [InlineData("5:2,3:3")]
    [InlineData("0:2")]
    [InlineData("a:2")]
    [InlineData("1:2,")]
    [InlineData("2")]
    public void A_curve_whose_levels_do_not_rise_from_1_is_not_a_curve(string curve)
    {
        // "2" has no colon: it is a plain value and reads as one.
        Assert.Equal(curve == "2", LevelCurve.TryPick(curve, 3, out _));
    }

    /// <summary>
    /// Shares keep their proportions: 2, 1, 1 is 9, 4.5, 4.5 of 18 and becomes 9, 5, 4. Negatives
    /// count as 0, an all-zero mix becomes even, and the last row's sum would overflow an int.
    /// </summary>
    [Theory]
    [InlineData(6, 6, 6, 6, 6, 6)]
    [InlineData(18, 0, 0, 18, 0, 0)]
    [InlineData(100, 0, 0, 18, 0, 0)]
    [InlineData(1, 1, 1, 6, 6, 6)]
    [InlineData(2, 1, 1, 9, 5, 4)]
    [InlineData(-5, 9, 9, 0, 9, 9)]
    [InlineData(0, 0, 0, 6, 6, 6)]
    [InlineData(int.MaxValue, int.MaxValue, 1, 9, 9, 0)]
    public void A_mix_is_clamped_to_a_full_bag_of_18(int red, int blue, int black, int r, int b, int k)
    {
        var clamped = new ColourMix(red, blue, black).Clamped();
        Assert.Equal(new ColourMix(r, b, k), clamped);
        Assert.Equal(ColourMix.BagSize, clamped.Red + clamped.Blue + clamped.Black);
    }

    [Fact]
    public void A_variant_is_stable_per_device_shared_by_the_experiment_s_parameters_and_follows_the_weights()
    {
        var rule = ParamRule.Parse("""{"experiment":"e","variants":[{"name":"A","weight":3,"value":"2"},{"name":"B","weight":1,"value":"4"}]}""", out var problem)!;
        Assert.Null(problem);
        var devices = Enumerable.Range(0, 4000).Select(i => Guid.NewGuid().ToString("N")).ToArray();
        var picks = devices.Select(d => rule.For(d, "RotateSeconds")).ToArray();
        // Another parameter name must not change a device's variant, or one experiment would mix
        // its arms.
        Assert.Equal(picks, devices.Select(d => rule.For(d, "DoorOpenSeconds")));
        Assert.All(picks, p => Assert.Equal(p.Variant == "A" ? "2" : "4", p.Value));
        // 3 : 1 within five standard deviations (sd ≈ 27 of 4,000).
        Assert.InRange(picks.Count(p => p.Variant == "A"), 3000 - 140, 3000 + 140);

        // A quarter of 4,000 devices is 1,000, with the same spread as above.
        var rollout = ParamRule.Parse("""{"rollout":25,"value":"9"}""", out _)!;
        Assert.InRange(devices.Count(d => rollout.For(d, "RotateSeconds").Value == "9"), 1000 - 140, 1000 + 140);
        Assert.All(devices, d => Assert.Null(rollout.For(d, "RotateSeconds").Variant));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("""{"rollout":20}""")]
    [InlineData("""{"rollout":101,"value":"1"}""")]
    [InlineData("""{"rollout":20,"value":"1","experiment":"e"}""")]
    [InlineData("""{"experiment":"e","variants":[{"name":"A","weight":1,"value":"2"}]}""")]
    [InlineData("""{"experiment":"e","variants":[{"name":"A","weight":0,"value":"2"},{"name":"B","weight":1,"value":"2"}]}""")]
    [InlineData("""{"experiment":"e","variants":[{"name":"A","weight":1,"value":"2"},{"name":"A","weight":1,"value":"3"}]}""")]
    [InlineData("""{"Experiment":"e","variants":[{"name":"A","weight":1,"value":"2"},{"name":"B","weight":1,"value":"3"}]}""")]
    public void Rules_that_are_not_rules_are_refused_with_the_reason(string text)
    {
        Assert.Null(ParamRule.Parse(text, out var problem));
        Assert.False(string.IsNullOrEmpty(problem));
    }
}
