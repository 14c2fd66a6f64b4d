/*
 * Checks that TamberSDKManager passes level reports and events on to AnalyticsKit. Each test calls
 * the component and then reads the kit's output back through FileLines, which returns the log
 * file's JSON lines without their time stamps. The second test also looks at AnalyticsKit.Records,
 * the in-memory counterpart of the file.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text.Json.Nodes;
using RingClash.Engine;
using RingClash.Game.Sdk;
using RingClash.TestSupport;
using Xunit;

namespace RingClash.Game.Tests.Sdk;

[Collection(nameof(GameWorld))]
public sealed class TamberSDKManagerTests : IDisposable
{
    readonly GameWorld _world = new(content: false);
    readonly TamberSDKManager _tamber;

    public TamberSDKManagerTests()
    {
        _tamber = SceneObject.Create("TamberSDKManager").AddComponent<TamberSDKManager>();
    }

    public void Dispose() => _world.Dispose();

    // What the kit wrote, without the time stamp.
    string[] FileLines()
    {
        var path = Path.Combine(_world.Folder, AnalyticsKit.FileName);
        // No file means nothing has been written yet, so it counts as an empty list and not as an
        // error.
        if (!File.Exists(path)) return [];
        return File.ReadAllLines(path).Select(line =>
        {
            var node = JsonNode.Parse(line)!.AsObject();
            // The time differs from run to run. The other keys keep their order, so the lines can
            // be compared as plain strings.
            node.Remove("time");
            return node.ToJsonString();
        }).ToArray();
    }

    [Fact]
    public void Initial_keeps_the_info_and_initialises_the_kit()
    {
        var info = new SDKUnitInfo { version = "1.0" };

        _tamber.Initial(info);

        Assert.Same(info, _tamber.sdkInfo);
        Assert.True(AnalyticsKit.Initialized);
        Assert.Equal(["""{"call":"initialize","name":""}"""], FileLines());
    }

    [Fact]
    [SuppressMessage("Performance", "CA1859", Justification = "The facade calls the adapter through the interface, and so does the test.")]
    public void Level_reports_and_events_reach_the_kit_and_the_rest_reaches_nothing()
    {
        IAnalysticManager analytics = _tamber;
        var values = new Dictionary<string, object?> { ["coins"] = 12, ["shop"] = "main" };

        analytics.EventCount("StartLevel3");
        analytics.StartLevel("3");
        analytics.FinishLevel("3");
        analytics.FailLevel("4");
        // A text argument serves as both key and value of a single parameter, so "Finish" becomes
        // {"Finish":"Finish"}, and an empty text is still sent, as {"":""}.
        analytics.EventCount("Level", "");
        analytics.EventCount("Level", "Finish");
        analytics.EventCount("Shop", values);
        // From here to OpenPage the adapter forwards nothing: of the fourteen calls, only the
        // seven above leave a record.
        analytics.Payment(1.5, 2.0, 1);
        analytics.Payment(1.5, "gems", 3, 0.99, 2);
        analytics.BuyItem("hammer", 1, 2.5);
        analytics.UseItem("hammer", 1, 2.5);
        analytics.BonusCount(10, 1);
        analytics.PlayerLevel(5);
        analytics.OpenPage("Shop");

        Assert.Equal(
        [
            """{"call":"event","name":"StartLevel3"}""",
            """{"call":"levelStarted","name":"3"}""",
            """{"call":"levelCompleted","name":"3"}""",
            """{"call":"levelFailed","name":"4"}""",
            """{"call":"event","name":"Level","params":{"":""}}""",
            """{"call":"event","name":"Level","params":{"Finish":"Finish"}}""",
            """{"call":"event","name":"Shop","params":{"coins":12,"shop":"main"}}""",
        ], FileLines());
        var records = AnalyticsKit.Records;
        Assert.Equal(7, records.Count);
        Assert.Null(records[0].Parameters);
        // The kit keeps the caller's dictionary itself, so changing it after the call would change
        // the record too.
        Assert.Same(values, records[6].Parameters);
        // Initial was not called in this test, so the kit records events without being
        // initialised.
        Assert.False(AnalyticsKit.Initialized);
    }
}
