using System.Diagnostics;
using RingClash.Engine;
using RingClash.Game.Battle;
using RingClash.Game.Shell;
using RingClash.Game.Tuning;

namespace RingClash.App;

/// <summary>
/// Follows the levels of a run from outside the game: a level runs from the press of Start to
/// its result. In bot and headless runs a level still running after too much game time is called
/// undecided and restarted; a player's window run never has a level taken away.
/// </summary>
public sealed class LevelWatcher(TextWriter output, bool restartsUndecided)
{
    /// <summary>Game seconds after the press of Start after which a level still running is undecided.</summary>
    public const double UndecidedAfter = 600.0;

    const string StartEvent = "StartLevel";

    readonly List<LevelRecord> _levels = [];
    readonly Stopwatch _wall = new();
    GameManager? _game;
    double _startedAt;
    int _cycles;
    gameStatus _lastStatus;
    bool _started;
    bool _ended;

    public IReadOnlyList<LevelRecord> Levels => _levels;

    /// <summary>Levels restarted because they stayed undecided.</summary>
    public int Restarts { get; private set; }

    /// <summary>True from a level's end until the game scene has loaded again (after next level, retry or a restart).</summary>
    public bool BetweenLevels => _ended;

    /// <summary>Hears the screens' level events; the start event begins the level's time.</summary>
    public void EventCounted(string eventId)
    {
        if (!eventId.StartsWith(StartEvent, StringComparison.Ordinal) || _started) return;
        _started = true;
        _startedAt = Clock.Time;
        _cycles = 0;
        _lastStatus = gameStatus.Idle;
        _wall.Restart();
    }

    /// <summary>Looks at the game after a frame.</summary>
    public void AfterFrame()
    {
        var game = GameManager.instance;
        if (!game.IsLive()) return;
        if (game != _game)
        {
            _game = game;
            _started = false;
            _ended = false;
        }
        if (_ended || !_started) return;
        var status = game.gameStatus;
        if (status == gameStatus.Rotate && _lastStatus != gameStatus.Rotate) _cycles++;
        _lastStatus = status;
        if (status == gameStatus.Result)
        {
            End(UIManager.instance.resultUI.SuccessObj.ShownSelf ? RunReport.Win : RunReport.Lose);
        }
        else if (restartsUndecided && Clock.Time - _startedAt > UndecidedAfter)
        {
            End(RunReport.Open);
            Restarts++;
            game.RestartGame();
        }
    }

    void End(string result)
    {
        _ended = true;
        var record = new LevelRecord(GameData.EventLevelId, result, Math.Round(Clock.Time - _startedAt, 3), _cycles, Math.Round(_wall.Elapsed.TotalSeconds, 4))
        {
            Tuning = GameTuning.Current.Values,
        };
        _levels.Add(record);
        output.WriteLine($"level {record.Level}: {record.Result} after {record.GameSeconds:0.0} game seconds, {record.Cycles} cycles ({record.WallSeconds * 1000:0} ms)");
    }
}
