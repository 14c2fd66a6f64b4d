/*
 * Checks how the end of a level is shown: the result panel's texts for five ways of ending, and
 * its timed fade over the confetti. Bring drives a loaded game into one chosen ending, so a test
 * calls LoadGame first, then Bring, then reads the widgets the UI holds. Widgets, preferences and
 * the level id are static and shared across tests, which is why the class joins the GameWorld
 * collection, whose tests do not run in parallel with one another.
 */
using RingClash.Engine;
using RingClash.Game.Battle;
using RingClash.Game.Shell;
using RingClash.TestSupport;
using Xunit;

namespace RingClash.Game.Tests.Presentation;

[Collection(nameof(GameWorld))]
public sealed class EndingTests : IDisposable
{
    readonly GameWorld _w = new();

    public void Dispose() => _w.Dispose();

    public enum Ending
    {
        MineReachesTheFarEnd,
        TheirsReachesMyEnd,
        MyRingEmpties,
        TheirRingEmpties,
        BothRingsEmpty,
    }

    /// <summary>
    /// Takes rings and routes from the loaded game. The player's units climb a route's point
    /// indices and the opponent's descend them, so a unit at index 6 or index 1 needs just one
    /// Advance to decide the level.
    /// </summary>
    void Bring(Ending ending)
    {
        switch (ending)
        {
            case Ending.MineReachesTheFarEnd:
                GameWorld.SendOut(_w.Player, 0, _w.Route(0), 6).Advance();
                break;
            case Ending.TheirsReachesMyEnd:
                GameWorld.SendOut(_w.Opponent, 0, _w.Route(1), 1).Advance();
                break;
            case Ending.MyRingEmpties:
                GameWorld.EmptyRing(_w.Player);
                // No phase runs in this case, so the judgement is called directly once the ring is
                // empty.
                _w.Game.JudgGameResult();
                break;
            case Ending.TheirRingEmpties:
                GameWorld.EmptyRing(_w.Opponent);
                _w.Game.JudgGameResult();
                break;
            case Ending.BothRingsEmpty:
                // One unit each out on different routes, both rings empty: the route scan decides.
                GameWorld.SendOut(_w.Player, 0, _w.Route(0), 3);
                GameWorld.SendOut(_w.Opponent, 0, _w.Route(2), 3);
                GameWorld.EmptyRing(_w.Player);
                GameWorld.EmptyRing(_w.Opponent);
                _w.ClickStart();
                // This ending has to come out of the game's own phases; the limit of 2000 stops
                // the wait if no result arrives.
                _w.Host.RunUntil(() => _w.Game.gameStatus == gameStatus.Result, 2000);
                break;
        }
    }

    [Theory]
    [InlineData(Ending.MineReachesTheFarEnd, true, ResultReason.ReachedFarEnd)]
    [InlineData(Ending.TheirsReachesMyEnd, false, ResultReason.ReachedYourEnd)]
    [InlineData(Ending.MyRingEmpties, false, ResultReason.YourRingEmpty)]
    [InlineData(Ending.TheirRingEmpties, true, ResultReason.TheirRingEmpty)]
    [InlineData(Ending.BothRingsEmpty, false, ResultReason.NearerGoal)]
    public void The_result_panel_says_why_the_level_ended_and_which_level_it_was(Ending ending, bool won, string line)
    {
        // Set before LoadGame, because the panel is later expected to name level 4.
        GameData.EventLevelId = 4;
        Prefs.SetInt(GameData.LevelKey, 4);
        _w.LoadGame();
        Bring(ending);
        _w.Host.Frame();
        Assert.Equal(gameStatus.Result, _w.Game.gameStatus);
        var shown = Ui.Widgets.OfType<UiText>().Select(t => t.Text).ToList();
        Assert.Contains(won ? "You win!" : "You lose", shown);
        Assert.Contains(line, shown);
        Assert.Contains("Level 4", shown);
        // Contains would also pass if the reason were printed twice; this allows one copy.
        Assert.Single(shown, t => t == line);
    }

    [Fact]
    public void The_result_panel_fades_in_after_the_deciding_moment_over_flat_confetti()
    {
        _w.LoadGame();
        _w.ClickStart();
        Bring(Ending.MineReachesTheFarEnd);
        var panel = Ui.Widgets.OfType<UiPanel>().First(p => p.Layer == 0);
        var button = _w.ShownButton();
        Assert.Equal(0f, panel.Alpha);
        // The panel must still be invisible after 0.5 s and fully opaque at 1.7 s in total, so the
        // fade lies between those two moments.
        _w.Host.RunSeconds(0.5f);
        Assert.Equal(0f, panel.Alpha);
        _w.Host.RunSeconds(1.2f);
        Assert.Equal(1f, panel.Alpha);
        Assert.Equal(1f, button.Alpha);
        // The paper confetti is drawn first (behind the panel and its button), flat, with no shadow round it.
        var paper = UIManager.instance.VectorEffect.GetComponent<UiConfetti>()!.pieces;
        var drawn = Ui.Widgets.ToList();
        Assert.NotEmpty(paper);
        // IndexOf gives -1 for a piece missing from the widget list, so the lower bound of 0 also
        // proves that the piece is drawn at all.
        Assert.All(paper, p => Assert.InRange(drawn.IndexOf(p), 0, drawn.IndexOf(panel) - 1));
        Assert.True(drawn.IndexOf(panel) < drawn.IndexOf(button));
        Assert.All(paper, p => Assert.False(p.CastsShadow));
    }
}
