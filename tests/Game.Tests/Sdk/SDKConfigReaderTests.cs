/*
 * Checks how SDKConfigReader turns Configs/SDKConfig.json into a list of integrations, and how it
 * finds a package type or theme inside a text. The config tests write JSON with Ship, call
 * ReadConfigData and compare text lines: Describe flattens what was read, and Expected builds the
 * same lines from the selections a test names. Ship must run before the read, because the file is
 * found through the resource root that the constructor sets up for each test.
 */
using System.Text.Json;
using RingClash.Engine;
using RingClash.Game.Sdk;
using RingClash.TestSupport;
using Xunit;

namespace RingClash.Game.Tests.Sdk;

[Collection(nameof(GameWorld))]
public sealed class SDKConfigReaderTests : IDisposable
{
    /// <summary>
    /// Describe and Expected are compared by position, so this order must match the order in which
    /// the reader lists its integrations.
    /// </summary>
    static readonly string[] Integrations =
    [
        "Analystic_Umeng", "Analystic_FaceBookAnalystic", "Analystic_AppsFlyer", "Analystic_Adjust",
        "Analystic_Partner", "Analystic_Tamber", "Share_Share", "Ads_IronSource", "Ads_TouTiaoAds",
        "Ads_VexelAds", "Ads_Admob", "Ads_Topon", "Ads_DSBUAds", "Ads_DSISAds", "Feedback_AliFeedback",
        "Leaderboard_GameCenter",
    ];

    readonly GameWorld _world = new(content: false);
    readonly string _resources;

    public SDKConfigReaderTests()
    {
        // Only the fixture folder: the shipped file beside the tests must not answer.
        _resources = Path.Combine(_world.Folder, "resources");
        // Ship needs this folder, since File.WriteAllText does not create missing directories.
        Directory.CreateDirectory(Path.Combine(_resources, "Configs"));
        Assets.ClearResourceRoots();
        Assets.AddResourceRoot(_resources);
    }

    public void Dispose() => _world.Dispose();

    void Ship(string json) => File.WriteAllText(Path.Combine(_resources, "Configs", "SDKConfig.json"), json);

    static string Entries(params string[] entries) => "{\"allState\":[" + string.Join(",", entries) + "]}";

    // One line per entry, so a failing comparison shows the entry that differs.
    static string[] Describe(SDKConfigData config) =>
        config.GetAllSDKState().Select(s =>
            $"{s.sdkType} {s.sdkTheme} {s.sdkName} sel={s.selected} b={s.bannerSelected} i={s.interSelected} v={s.videoSelected} info='{s.sdkInfo.version}'").ToArray();

    static string[] Expected(params (string Type, bool Banner, bool Inter, bool Video)[] selected) =>
        Integrations.Select(type =>
        {
            var (kind, name) = (type.Split('_')[0], type.Split('_')[1]);
            // With no match FirstOrDefault gives a default tuple whose Type is null, which marks
            // the integration as unselected.
            var hit = selected.FirstOrDefault(s => s.Type == type);
            var on = hit.Type is not null;
            // An unselected integration has all three ad flags on; a selected one takes them from
            // its tuple. ("Ads_IronSource", false, true, true) gives "Ads_IronSource Ads
            // IronSource sel=True b=False i=True v=True info=''".
            return $"{type} {kind} {name} sel={on} b={!on || hit.Banner} i={!on || hit.Inter} v={!on || hit.Video} info=''";
        }).ToArray();

    /// <summary>
    /// The null row ships no file. The last row holds an entry without a selected key, an unknown
    /// name and a name in the wrong case, and none of them selects anything.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{\"allState\":[]}")]
    [InlineData("{\"other\":1}")]
    [InlineData("{\"allState\":[{\"sdkName\":\"Tamber\"},{\"sdkName\":\"Nowhere\",\"selected\":true},{\"sdkName\":\"tamber\",\"selected\":true}]}")]
    public void Without_selections_every_integration_is_listed_unselected_in_enumeration_order(string? file)
    {
        if (file is not null) Ship(file);

        var config = SDKConfigReader.ReadConfigData();

        Assert.Equal(16, config.allState.Count);
        Assert.Equal(Expected(), Describe(config));
        Assert.Equal(Describe(SDKConfigReader.GetInitConfigData()), Describe(config));
    }

    /// <summary>
    /// Only sdkName ties an entry to an integration, so the type, theme and version given for
    /// GameCenter change nothing. Admob's flag is ignored because it is not selected, and Tamber's
    /// flags because it is not an ad integration.
    /// </summary>
    [Fact]
    public void Selections_and_ad_flags_follow_the_file_whatever_its_order()
    {
        string[] entries =
        [
            """{"sdkName":"Admob","selected":false,"interSelected":false}""",
            """{"sdkName":"IronSource","selected":true,"bannerSelected":false,"comment":"keys the record lacks are skipped"}""",
            """{"sdkName":"Tamber","selected":true,"videoSelected":false,"bannerSelected":false}""",
            """{"sdkName":"GameCenter","selected":true,"sdkType":"Ads_Admob","sdkTheme":2,"sdkInfo":{"version":"9.9.9"}}""",
        ];
        var expected = Expected(("Analystic_Tamber", true, true, true), ("Ads_IronSource", false, true, true), ("Leaderboard_GameCenter", true, true, true));

        Ship(Entries(entries));
        Assert.Equal(expected, Describe(SDKConfigReader.ReadConfigData()));
        Ship(Entries([.. entries.Reverse()]));
        Assert.Equal(expected, Describe(SDKConfigReader.ReadConfigData()));
    }

    [Fact]
    public void Of_two_selected_entries_for_one_ad_integration_the_later_flags_win()
    {
        // The unselected second entry is passed over. The third sets banner on and inter off, and
        // as it leaves out videoSelected, video returns to true instead of keeping the false of
        // the first entry.
        Ship(Entries(
            """{"sdkName":"DSISAds","selected":true,"bannerSelected":false,"interSelected":true,"videoSelected":false}""",
            """{"sdkName":"DSISAds","selected":false,"bannerSelected":true,"interSelected":true,"videoSelected":true}""",
            """{"sdkName":"DSISAds","selected":true,"bannerSelected":true,"interSelected":false}"""));

        Assert.Equal(Expected(("Ads_DSISAds", true, false, true)), Describe(SDKConfigReader.ReadConfigData()));
    }

    /// <summary>
    /// Covers empty and cut-off text, a root that is not an object, and values of the wrong JSON
    /// type. Assert.Throws wants exactly JsonException, so neither a derived nor a wrapping
    /// exception would pass.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{\"allState\":{}}")]
    [InlineData("{\"allState\":[{\"sdkName\":\"Tamber\",\"selected\":\"true\"}]}")]
    [InlineData("{\"allState\":[{\"sdkName\":\"Tamber\",\"selected\":1}]}")]
    [InlineData("{\"allState\":[{\"sdkName\":6,\"selected\":true}]}")]
    [InlineData("{\"allState\":[{\"sdkName\":\"Admob\",\"selected\":true,\"videoSelected\":null}]}")]
    [InlineData("{\"allState\":[{\"sdkName\":\"Tamber\",\"selected\":true,\"sdkTheme\":\"Ads\"}]}")]
    public void Text_the_reader_rejects_reaches_the_caller(string file)
    {
        Ship(file);

        Assert.Throws<JsonException>(() => SDKConfigReader.ReadConfigData());
    }

    [Fact]
    public void The_shipped_file_selects_only_the_Tamber_analytics()
    {
        // Undoes the constructor's choice of root, so that the shipped file answers instead of the
        // empty fixture folder.
        Assets.ResetRoots();

        Assert.Equal(Expected(("Analystic_Tamber", true, true, true)), Describe(SDKConfigReader.ReadConfigData()));
    }

    /// <summary>
    /// "Earliest" means first in enumeration order, not first in the text: "Ads_Admob then
    /// Analystic_Tamber" gives Tamber, which is listed before Admob. Matching is by substring and
    /// case-sensitive, and a bare "Tamber" lacks its prefix.
    /// </summary>
    [Theory]
    [InlineData("Ads_DSBUAds", SDKPackageType.Ads_DSBUAds)]
    [InlineData("Share_ShareAds_Admob", SDKPackageType.Share_Share)]
    [InlineData("Ads_Admob then Analystic_Tamber", SDKPackageType.Analystic_Tamber)]
    [InlineData("xLeaderboard_GameCenter2", SDKPackageType.Leaderboard_GameCenter)]
    [InlineData("Tamber", SDKPackageType.Unidentify)]
    [InlineData("ads_admob", SDKPackageType.Unidentify)]
    [InlineData("", SDKPackageType.Unidentify)]
    public void An_integration_is_the_earliest_whose_name_the_text_holds(string text, SDKPackageType expected) =>
        Assert.Equal(expected, SDKConfigReader.GetSDKPackageType(text));

    /// <summary>
    /// Share is tried before Ads, so "AdsShare" and "ShareAds" both give Share.
    /// </summary>
    [Theory]
    [InlineData("ShareAds", SDKPackageTheme.Share)]
    [InlineData("AdsShare", SDKPackageTheme.Share)]
    [InlineData("Leaderboard", SDKPackageTheme.Leaderboard)]
    [InlineData("MyAdsKit", SDKPackageTheme.Ads)]
    [InlineData("analystic", SDKPackageTheme.Unidentify)]
    [InlineData("", SDKPackageTheme.Unidentify)]
    public void A_kind_is_the_earliest_whose_name_the_text_holds(string text, SDKPackageTheme expected) =>
        Assert.Equal(expected, SDKConfigReader.GetSDKPackageTheme(text));
}
