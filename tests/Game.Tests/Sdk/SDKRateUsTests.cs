/*
 * Checks how SDKRateUs judges a rating by the time the player spends away after Review opens the
 * store. Rating creates the component, Review hands it a callback, and Away pauses the app, moves
 * the fake clock and resumes it, at which point the callback gets true or false. A true answer is
 * also stored in Prefs under Key. Intents lists the store pages that were opened, so a test can
 * tell opening the store from being answered.
 */
using Microsoft.Extensions.Time.Testing;
using RingClash.Engine;
using RingClash.Game.Sdk;
using RingClash.TestSupport;
using Xunit;
using EngineApp = RingClash.Engine.App;

namespace RingClash.Game.Tests.Sdk;

[Collection(nameof(GameWorld))]
public sealed class SDKRateUsTests : IDisposable
{
    const string Key = "_KELMAR_RATE_US_";

    readonly GameWorld _world = new(content: false);
    /// <summary>
    /// Starts on a whole second, so the offset a test adds before pausing is the entire fraction
    /// that gets rounded.
    /// </summary>
    readonly FakeTimeProvider _time = new(DateTimeOffset.FromUnixTimeSeconds(1_700_000_000));
    readonly List<bool> _answers = [];

    public SDKRateUsTests()
    {
        Clock.Wall = _time;
        EngineApp.PackageId = "com.example.rings";
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Call this before Away: the component has to exist when the app pauses, or it has no pause
    /// time to measure from.
    /// </summary>
    SDKRateUs Rating()
    {
        var rating = SDKRateUs.Instance;
        _world.Host.Frame();
        return rating;
    }

    /// <summary>
    /// The clock moves between pause and resume, so the component sees exactly this many seconds as
    /// time away.
    /// </summary>
    void Away(double seconds)
    {
        EngineApp.SetPaused(true);
        _time.Advance(TimeSpan.FromSeconds(seconds));
        EngineApp.SetPaused(false);
    }

    static string[] Intents() => Activity.Current.Started.Select(i => $"{i.Action} {i.Data} {i.Package ?? "-"}").ToArray();

    [Theory]
    [InlineData(0.0, 10.0, false)]
    [InlineData(0.0, 13.0, false)]
    [InlineData(0.0, 14.0, true)]
    [InlineData(0.0, 600.0, true)]
    // Both moments are rounded to whole seconds first: 13.2 s count as 14, 13.8 s as 13.
    [InlineData(0.4, 13.2, true)]
    [InlineData(0.6, 13.8, false)]
    public void Coming_back_after_fourteen_seconds_counts_as_rated(double pauseOffset, double away, bool rated)
    {
        var rating = Rating();
        // With offset 0.4 and 13.2 s away, the pause rounds to 0 and the resume at 13.6 to 14, a
        // difference of 14. With 0.6 and 13.8 s, the pause rounds to 1 and the resume at 14.4 to
        // 14, which leaves 13.
        _time.Advance(TimeSpan.FromSeconds(pauseOffset));

        rating.Review(_answers.Add);
        Away(away);

        Assert.Equal([rated], _answers);
        Assert.Equal(rated, rating.isHasRateUs());
        Assert.Equal(rated, Prefs.Has(Key));
        // Kept on disk, not only in memory.
        Prefs.Open(_world.Folder);
        Assert.Equal(rated ? 1 : 0, Prefs.GetInt(Key));
    }

    [Fact]
    public void A_rating_the_disk_refuses_is_still_answered_and_the_failure_logged()
    {
        var rating = Rating();
        // A folder where the store writes its temporary file makes the flush fail.
        Directory.CreateDirectory(Prefs.FilePath + ".tmp");
        using var log = Log.Capture();

        rating.Review(_answers.Add);
        Away(20);

        Assert.Equal([true], _answers);
        Assert.True(rating.isHasRateUs());
        Assert.Contains(log.Texts(LogLevel.Error), t => t.StartsWith("Preferences not saved to", StringComparison.Ordinal));
        // The rating is therefore held in memory only, which is enough for isHasRateUs to report
        // true.
        Assert.False(File.Exists(Prefs.FilePath));
    }

    [Fact]
    public void A_short_visit_can_be_followed_by_another_review()
    {
        var rating = Rating();

        rating.Review(_answers.Add);
        Away(10);
        rating.Review(_answers.Add);
        Away(20);

        Assert.Equal([false, true], _answers);
        Assert.Equal(1, Prefs.GetInt(Key));
    }

    [Fact]
    public void A_resume_without_a_pause_seen_gives_false()
    {
        // Paused before the component existed, so it never saw the pause.
        EngineApp.SetPaused(true);
        var rating = SDKRateUs.Instance;
        rating.Review(_answers.Add);
        _time.Advance(TimeSpan.FromSeconds(60));
        // Sixty seconds would pass the limit, so the false answer comes from the missing pause
        // time and not from a short visit.
        EngineApp.SetPaused(false);

        Assert.Equal([false], _answers);
        Assert.False(Prefs.Has(Key));
    }

    [Fact]
    public void Only_the_latest_review_is_answered()
    {
        var rating = Rating();
        var first = new List<bool>();

        rating.Review(first.Add);
        rating.Review(_answers.Add);
        Away(30);
        Away(30);

        // The second Review replaced the first callback and the first Away used up the second, so
        // the other Away answers nobody. Both calls still opened the store.
        Assert.Empty(first);
        Assert.Equal([true], _answers);
        Assert.Equal(2, Intents().Length);
    }

    [Fact]
    public void After_a_rating_the_store_still_opens_but_nothing_more_is_answered()
    {
        var rating = Rating();
        rating.Review(_answers.Add);
        Away(20);

        var later = new List<bool>();
        rating.Review(later.Add);
        Away(20);
        // Neither a long nor a short visit answers once a rating is stored, so the later callback
        // gets no false either.
        Away(1);

        Assert.Equal([true], _answers);
        Assert.Empty(later);
        Assert.Equal(2, Intents().Length);
        Assert.True(rating.isHasRateUs());
    }

    [Fact]
    public void Pause_and_resume_without_a_review_answer_nothing()
    {
        var rating = Rating();
        var answered = 0;
        rating.Review(_ => answered++);
        // Uses up the only pending request with a false. The two long visits that follow would
        // count as ratings if a request were still waiting.
        Away(1);

        Away(30);
        Away(30);

        Assert.Equal(1, answered);
        Assert.False(rating.isHasRateUs());
        Assert.False(Prefs.Has(Key));
    }

    [Fact]
    public void A_callback_that_asks_again_keeps_the_new_request_pending()
    {
        var rating = Rating();
        rating.Review(first =>
        {
            _answers.Add(first);
            // Runs inside the component's own answer. The pending callback must be cleared before
            // it is invoked; clearing it afterwards would wipe out this new request and the second
            // answer would not come.
            rating.Review(_answers.Add);
        });

        Away(5);
        Away(15);

        Assert.Equal([false, true], _answers);
    }

    [Fact]
    public void Store_pages_open_with_view_intents()
    {
        var rating = Rating();

        rating.Review(_answers.Add);
        SDKRateUs.RateToOther("com.example.other", "com.example.market");
        rating.OnRateToHuawei();
        // In development mode the two calls below open nothing, so the list still holds just the
        // three intents from before.
        EngineApp.IsDevelopment = true;
        SDKRateUs.RateToOther("com.example.other", "com.example.market");
        rating.OnRateToHuawei();

        Assert.Equal(
        [
            "android.intent.action.VIEW market://details?id=com.example.rings -",
            "android.intent.action.VIEW market://details?id=com.example.other com.example.market",
            "android.intent.action.VIEW market://details?id=com.google.android.apps.maps com.huawei.appmarket",
        ], Intents());
        Assert.Empty(_answers);
        Assert.False(rating.isNotchScreen());
    }
}
