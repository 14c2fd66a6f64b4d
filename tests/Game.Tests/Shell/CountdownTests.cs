/*
 * Checks the countdown that gameUI.StartTime shows and its link to GameManager.isCoolDown, the
 * static flag that is true while it runs. The constructor loads the game and shows the screen,
 * since every test needs both. CountDown then steps frame by frame and records the visible text
 * until the flag clears. The last two tests cover how the countdown and the game status hold each
 * other up.
 */
using RingClash.Game.Battle;
using RingClash.Game.Shell;
using RingClash.TestSupport;
using Xunit;

namespace RingClash.Game.Tests.Shell;

[Collection(nameof(GameWorld))]
public sealed class CountdownTests : IDisposable
{
    readonly GameWorld _w = new();
    readonly gameUI _screen;

    public CountdownTests()
    {
        _w.LoadGame();
        _screen = UIManager.instance.gameUI;
        _screen.SceneObject.Show();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>Runs frames until the countdown clears its flag; the text of every frame, in order.</summary>
    List<string> CountDown()
    {
        var texts = new List<string>();
        // The limit of 400 frames is above the 302 a full countdown may take, so a flag that does
        // not clear fails the test instead of hanging it.
        while (GameManager.isCoolDown && texts.Count < 400)
        {
            _w.Host.Frame();
            texts.Add(_screen.TimeObj.ShownSelf ? _screen.TimeTxt.Text : "hidden");
        }
        return texts;
    }

    [Fact]
    public void The_countdown_shows_whole_seconds_left_and_ends_about_five_seconds_and_a_frame_later()
    {
        _screen.StartTime();
        Assert.True(GameManager.isCoolDown);
        Assert.True(_screen.TimeObj.ShownSelf);
        var texts = CountDown();

        // Distinct keeps the order of first appearance, so this also proves the direction. "5" is
        // missing because the first frame already takes the time below five seconds, and fractions
        // are cut off.
        Assert.Equal(["4", "3", "2", "1", "0", "hidden"], texts.Distinct());
        // Five seconds at 60 frames each make 300. The frame that hides the text comes on top, and
        // rounding may add one more.
        Assert.InRange(texts.Count, 301, 302);
        Assert.All(["4", "3", "2", "1"], s => Assert.InRange(texts.Count(t => t == s), 59, 61));
        // Zero covers the last second and at most one frame below zero.
        Assert.InRange(texts.Count(t => t == "0"), 60, 61);
        Assert.Equal("hidden", texts[^1]);
        Assert.False(GameManager.isCoolDown);
    }

    [Fact]
    public void Starting_again_while_it_runs_restarts_from_five_seconds()
    {
        _screen.StartTime();
        _w.Host.RunSeconds(2.5f);
        Assert.Equal("2", _screen.TimeTxt.Text);
        _screen.StartTime();
        _w.Host.Frame();
        Assert.Equal("4", _screen.TimeTxt.Text);
        // One frame of the new countdown has already run above, so the lower bound is one less
        // than for a full count.
        Assert.InRange(CountDown().Count, 300, 302);
    }

    [Fact]
    public void Once_the_level_is_decided_a_running_countdown_stands_still()
    {
        _screen.StartTime();
        _w.Host.RunSeconds(1.5f);
        var shown = _screen.TimeTxt.Text;
        _w.Game.gameStatus = gameStatus.Result;
        // About 3.5 seconds were left, so six more would have finished a countdown that was still
        // moving.
        _w.Host.RunSeconds(6f);
        Assert.Equal(shown, _screen.TimeTxt.Text);
        Assert.True(GameManager.isCoolDown);
    }

    [Fact]
    public void A_countdown_left_running_across_a_reload_holds_the_next_sequence_until_it_ends()
    {
        // Set by hand without StartTime, to stand for a countdown cut off by a reload; being
        // static, the flag outlives the scene.
        GameManager.isCoolDown = true;
        _w.ClickStart();
        Assert.Equal(gameStatus.Idle, _w.Game.gameStatus);
        // The new screen counts the leftover down (from nothing) and the sequence then starts its own.
        Assert.True(_w.Host.RunUntil(() => !GameManager.isCoolDown, 3));
        Assert.Equal(gameStatus.Idle, _w.Game.gameStatus);
        _w.Host.RunSeconds(1f);
        Assert.Equal(gameStatus.Rotate, _w.Game.gameStatus);
        Assert.True(GameManager.isCoolDown);
        Assert.True(_screen.TimeObj.ShownSelf);
    }
}
