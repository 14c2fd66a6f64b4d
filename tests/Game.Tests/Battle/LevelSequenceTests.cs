using RingClash.Engine;
using RingClash.Game.Battle;
using RingClash.Game.Tests.Support;
using Xunit;

namespace RingClash.Game.Tests.Battle;

[Collection(nameof(GameWorld))]
public sealed class LevelSequenceTests : IDisposable
{
    readonly GameWorld _w = new();
    readonly Settings _settings = Settings.Current;

    public LevelSequenceTests() => _w.LoadGame();

    public void Dispose()
    {
        Settings.Current = _settings;
        _w.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_debug_key_starts_a_level_sequence_only_while_the_debug_panel_is_on(bool panel)
    {
        Settings.Current = Settings.Load(null, null, [new("DebugPanel", panel ? "true" : "false")]);
        _w.Host.Key(GameManager.DebugKey);
        _w.Host.RunFrames(3);
        Assert.Equal(panel, _w.Game.gameStatus == gameStatus.Rotate);
        Assert.Equal(panel, GameManager.isCoolDown);
    }

    [Theory]
    [InlineData(true, 4)]
    [InlineData(false, 3)]
    public void With_the_opponents_ring_empty_the_players_units_out_advance_and_those_just_sent_too_when_the_player_sends_first(bool playerFirst, int step)
    {
        GameWorld.EmptyRing(_w.Opponent);
        // One opponent's unit still stands out, so the level goes on.
        GameWorld.SendOut(_w.Opponent, 0, _w.Route(2), 1);
        if (!playerFirst) _w.Game.levelItem.platforms.Reverse();
        _w.ClickStart();
        Assert.True(_w.Host.RunUntil(() => _w.Player.DuleHammers.Count > 0, 60 * 7));
        Assert.Equal(3, _w.Player.DuleHammers.Count);
        Assert.All(_w.Player.DuleHammers, h => Assert.Equal(step, h.routeId));
        Assert.Equal(1, Haptics.Impacts);
        Assert.Equal(1, _w.Player.doorAni.TriggerCounts["Open"]);
        Assert.Equal(gameStatus.Idle, _w.Game.gameStatus);
    }
}
