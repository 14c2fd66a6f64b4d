using System.Diagnostics;
using RingClash.Engine;
using RingClash.Game.Battle;
using RingClash.Game.Shell;

namespace RingClash.App;

/// <summary>
/// Follows the levels of a run from outside the game: each load of the game scene is one level,
/// ended by its result, or called undecided (and restarted) after too much game time.
/// </summary>
public sealed class LevelWatcher(TextWriter output)
{
    /// <summary>Game seconds after which a level still running is undecided.</summary>
    public const double UndecidedAfter = 600.0;

    readonly List<LevelRecord> _levels = [];
    readonly Stopwatch _wall = new();
    GameManager? _game;
    double _startedAt;
    int _cycles;
    gameStatus _lastStatus;
    bool _ended;

    public IReadOnlyList<LevelRecord> Levels => _levels;

    /// <summary>True from a level's end until the game scene has loaded again (after next level, retry or a restart).</summary>
    public bool BetweenLevels => _ended;

    /// <summary>Looks at the game after a frame.</summary>
    public void AfterFrame()
    {
        var game = GameManager.instance;
        if (!game.IsLive()) return;
        if (game != _game)
        {
            _game = game;
            _startedAt = Clock.Time;
            _cycles = 0;
            _lastStatus = game.gameStatus;
            _ended = false;
            _wall.Restart();
        }
        if (_ended) return;
        var status = game.gameStatus;
        if (status == gameStatus.Rotate && _lastStatus != gameStatus.Rotate) _cycles++;
        _lastStatus = status;
        if (status == gameStatus.Result)
        {
            End(UIManager.instance.resultUI.SuccessObj.ShownSelf ? RunReport.Win : RunReport.Lose);
        }
        else if (Clock.Time - _startedAt > UndecidedAfter)
        {
            End(RunReport.Open);
            game.RestartGame();
        }
    }

    void End(string result)
    {
        _ended = true;
        var record = new LevelRecord(GameData.EventLevelId, result, Math.Round(Clock.Time - _startedAt, 3), _cycles, Math.Round(_wall.Elapsed.TotalSeconds, 4));
        _levels.Add(record);
        output.WriteLine($"level {record.Level}: {record.Result} after {record.GameSeconds:0.0} game seconds, {record.Cycles} cycles ({record.WallSeconds * 1000:0} ms)");
    }
}
