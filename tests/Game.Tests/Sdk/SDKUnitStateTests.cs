/*
 * Checks the starting values of SDKUnitState and the notifications it sends when one of its four
 * switches changes. It needs no engine world, since a state is built and used directly.
 */
using RingClash.Game.Sdk;
using Xunit;

namespace RingClash.Game.Tests.Sdk;

public sealed class SDKUnitStateTests
{
    [Fact]
    public void Both_constructors_start_unselected_with_the_ad_flags_on()
    {
        var empty = new SDKUnitState();
        var named = new SDKUnitState(SDKPackageTheme.Ads, "Ads_Topon", "Topon");

        // The parameterless constructor leaves the theme at Analystic and the strings empty, not
        // null.
        Assert.Equal((SDKPackageTheme.Analystic, "", ""), (empty.sdkTheme, empty.sdkType, empty.sdkName));
        Assert.Equal((SDKPackageTheme.Ads, "Ads_Topon", "Topon"), (named.sdkTheme, named.sdkType, named.sdkName));
        foreach (var s in new[] { empty, named })
        {
            Assert.Equal((false, true, true, true), (s.selected, s.bannerSelected, s.interSelected, s.videoSelected));
            Assert.Equal("", s.sdkInfo.version);
        }
    }

    [Fact]
    public void Listeners_hear_each_real_change_with_the_selection()
    {
        var state = new SDKUnitState(SDKPackageTheme.Ads, "Ads_Admob", "Admob");
        var heard = new List<string>();
        // A local function turned into a delegate twice gives equal delegates, which lets
        // RemoveListener find the one that was added.
        void Listener(string type, bool selected) => heard.Add($"{type}:{selected}");
        state.AddListener(Listener);

        // A listener is told the type and the current value of selected, whichever switch changed.
        // Of the nine assignments before the removal, the repeated selected, the bannerSelected
        // that was already true and the repeated videoSelected are silent, leaving six calls. The
        // last two report False because selected was switched off first.
        state.selected = true;
        state.selected = true;
        state.bannerSelected = true;
        state.bannerSelected = false;
        state.interSelected = false;
        state.videoSelected = false;
        state.videoSelected = false;
        state.selected = false;
        state.bannerSelected = true;
        state.RemoveListener(Listener);
        // No longer heard, but the value is still stored, as the final tuple shows.
        state.interSelected = true;

        Assert.Equal(["Ads_Admob:True", "Ads_Admob:True", "Ads_Admob:True", "Ads_Admob:True", "Ads_Admob:False", "Ads_Admob:False"], heard);
        Assert.Equal((false, true, true, false), (state.selected, state.bannerSelected, state.interSelected, state.videoSelected));
    }
}
