/*
 * Plays the real scenes from the loader to the result screen and on to the next level, clicking
 * the buttons as a player would. `Rig` fixes the winner by colouring the rings, `PlayToResult`
 * runs frames until the level is decided, and the checks then read the panels, the stored level
 * number and the recorded events. The level number lives both in `GameData` and in `Prefs`, and
 * several cases compare the two. Rigging has to follow the loading of a level and come before its
 * result.
 */
using RingClash.Engine;
using RingClash.Game.Battle;
using RingClash.Game.Shell;
using RingClash.TestSupport;
using Xunit;

namespace RingClash.Game.Tests;

/// <summary>The whole game with its real scenes in the headless host, driven through the pointer.</summary>
[Collection(nameof(GameWorld))]
public sealed class GameFlowTests : IDisposable
{
    readonly GameWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// One frame starts the loader, then 1.9 and 0.2 seconds bracket its two-second wait. The
    /// music, sound and vibration objects must survive the change of scene, with the music still
    /// playing.
    /// </summary>
    [Fact]
    public void Loader_opens_the_game_scene_two_seconds_after_it_starts_and_its_players_stay()
    {
        Engine.Scenes.LoadNow(0);
        _w.Host.Frame();
        Assert.Equal(60, Engine.App.TargetFrameRate);
        Assert.True(MusicBase.instance.audioSource.IsPlaying);
        _w.Host.RunSeconds(1.9f);
        Assert.Equal("Loader", Engine.Scenes.ActiveName);
        _w.Host.RunSeconds(0.2f);
        Assert.Equal("Game", Engine.Scenes.ActiveName);
        Assert.True(MusicBase.instance.IsLive() && SourceBase.instance.IsLive() && VibrationController.instance.IsLive());
        Assert.True(MusicBase.instance.audioSource.IsPlaying);
        Assert.Equal(60, Engine.App.TargetFrameRate);
    }

    /// <summary>Every unit of the player beats every unit of the opponent (or the other way round).</summary>
    void Rig(bool playerWins)
    {
        // Red beats blue, so one colour for each whole ring settles every duel the same way,
        // whichever units meet.
        foreach (var g in _w.Player.Grids) g.hammer.color = playerWins ? HammerColor.Red : HammerColor.Blue;
        foreach (var g in _w.Opponent.Grids) g.hammer.color = playerWins ? HammerColor.Blue : HammerColor.Red;
    }

    void PlayToResult()
    {
        // The limit is in frames: 300 seconds at 60 a second. A level that never ends fails here
        // instead of hanging the run.
        Assert.True(_w.Host.RunUntil(() => _w.Game.gameStatus == gameStatus.Result, 60 * 300));
        // Let the win animations and the screens settle.
        _w.Host.RunSeconds(1f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_level_runs_from_the_start_button_to_the_result_screen_with_the_right_panel(bool playerWins)
    {
        // Stored before the game loads, because the level number is taken from the store then.
        Prefs.SetInt(GameData.LevelKey, 7);
        _w.LoadGame();
        var ui = UIManager.instance;
        Assert.True(ui.startUI.SceneObject.Shown);
        Assert.False(ui.gameUI.SceneObject.Shown);
        Rig(playerWins);
        _w.ClickStart();
        Assert.False(ui.startUI.SceneObject.Shown);
        Assert.True(ui.gameUI.SceneObject.Shown);
        Assert.Equal("level 7", ui.gameUI.LevelTxt.Text);
        // The start event is sent on the click, and the finish or fail event only with the result,
        // so the list is checked at both moments.
        Assert.Equal(["StartLevel7"], _w.Events);

        PlayToResult();

        Assert.False(ui.gameUI.SceneObject.Shown);
        Assert.True(ui.resultUI.SceneObject.Shown);
        Assert.Equal(playerWins, ui.resultUI.SuccessObj.Shown);
        Assert.Equal(!playerWins, ui.resultUI.FaildObj.Shown);
        Assert.Equal(playerWins, ui.VectorEffect.Shown);
        Assert.Equal(["StartLevel7", playerWins ? "Level7Finish" : "Level7Fail"], _w.Events);
        // The same events reached the analytics kit through the facade: lines of analytics.jsonl.
        Assert.Equal(_w.Events, AnalyticsEvents());
        Assert.Equal(playerWins ? NextOrRetry.Next : NextOrRetry.Retry, Label(_w.ShownButton()));
        Assert.Equal(0, Log.ErrorCount);
        // The winners celebrate; a doorway impact was felt each time the doors opened.
        var winners = playerWins ? _w.Player : _w.Opponent;
        // Checks the winner's units that left the ring; each must have been triggered at least
        // once.
        Assert.All(winners.DuleHammers, h => Assert.True(h.Ani!.TriggerCounts.GetValueOrDefault("Win") >= 1));
        Assert.True(Haptics.Impacts >= 1);
    }

    /// <summary>Names of the events written to the analytics file of the data folder, in order.</summary>
    string[] AnalyticsEvents() =>
    [
        .. File.ReadAllLines(Path.Combine(_w.Folder, AnalyticsKit.FileName))
            .Select(line => System.Text.Json.JsonDocument.Parse(line).RootElement)
            .Where(e => e.GetProperty("call").GetString() == "event")
            .Select(e => e.GetProperty("name").GetString()!),
    ];

    enum NextOrRetry { Next, Retry }

    /// <summary>
    /// Throws on any other caption, so an unexpected button fails the test instead of passing as a
    /// retry.
    /// </summary>
    static NextOrRetry Label(UiButton b) => b.Label == "Next level" ? NextOrRetry.Next : b.Label == "Retry" ? NextOrRetry.Retry : throw new InvalidOperationException(b.Label);

    [Fact]
    public void Retry_keeps_the_level_number_next_level_raises_it_in_memory_and_store_and_a_new_run_starts_from_it()
    {
        _w.LoadGame();
        // Nothing is stored at first, and the game then plays level 1.
        Assert.False(Prefs.Has(GameData.LevelKey));
        Rig(playerWins: false);
        _w.ClickStart();
        PlayToResult();
        _w.Host.Click(_w.ShownButton());
        _w.Host.Frame();
        Assert.Equal(1, GameData.EventLevelId);
        Assert.True(UIManager.instance.startUI.SceneObject.Shown);
        // A retry writes nothing: the key is still missing after a lost level.
        Assert.False(Prefs.Has(GameData.LevelKey));

        // The next level has fresh rings, so they must be rigged again.
        Rig(playerWins: true);
        _w.ClickStart();
        PlayToResult();
        _w.Host.Click(_w.ShownButton());
        Assert.Equal(2, GameData.EventLevelId);
        // Going on raises the number from 1 to 2 in memory and in the store within the same click,
        // before another frame runs.
        Assert.Equal(2, Prefs.GetInt(GameData.LevelKey));
        _w.Host.Frame();
        _w.ClickStart();
        Assert.Equal("level 2", UIManager.instance.gameUI.LevelTxt.Text);
        Assert.Equal(["StartLevel1", "Level1Fail", "StartLevel1", "Level1Finish", "StartLevel2"], _w.Events);

        // The host flushes the store; a new run reads the number back.
        Prefs.Flush();
        // Begins a new run over the same store, so the 2 seen below has to come from the saved
        // value.
        _w.Start();
        _w.LoadGame();
        _w.ClickStart();
        Assert.Equal(2, GameData.EventLevelId);
        Assert.Equal("level 2", UIManager.instance.gameUI.LevelTxt.Text);
    }

    /// <summary>
    /// Zero and negative numbers are played as level 1 and go on to 2. The largest int stays where
    /// it is, because adding one would overflow to a negative level.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 2)]
    [InlineData(-3, 1, 2)]
    [InlineData(int.MinValue, 1, 2)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    public void The_level_number_stays_at_one_or_more_whatever_the_store_holds(int stored, int played, int next)
    {
        Prefs.SetInt(GameData.LevelKey, stored);
        _w.LoadGame();
        Assert.Equal(played, GameData.EventLevelId);
        // The tip line must find a text for extreme level numbers as well.
        Assert.NotEqual("", World.FindActive<TipLine>()!.text!.Text);
        _w.Game.NextGame();
        Assert.Equal(next, GameData.EventLevelId);
        Assert.Equal(next, Prefs.GetInt(GameData.LevelKey));
        _w.Host.RunFrames(2);
        _w.ClickStart();
        Assert.Equal("level " + next, UIManager.instance.gameUI.LevelTxt.Text);
        // Only the start after `NextGame` is clicked, so the list holds one event, with the raised
        // number.
        Assert.Equal(["StartLevel" + next], _w.Events);
        Assert.Equal(0, Log.ExceptionCount);
    }
}
