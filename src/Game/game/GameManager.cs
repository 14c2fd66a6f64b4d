using System.Collections;
using System.Numerics;
using RingClash.Engine;
using RingClash.Game.Shell;
using RingClash.Game.Tuning;

namespace RingClash.Game.Battle;

/// <summary>
/// The controller of the game scene: reads the player's swipes, runs the level as a cycle of
/// rotate phase, door opening and duels (<see cref="GameProcess"/>), settles duels by colour,
/// judges the level and reloads the scene for a restart or the next level.
/// </summary>
public sealed class GameManager : Behaviour
{
    /// <summary>Key code of S, which starts another level sequence while the debug panel is on.</summary>
    public const int DebugKey = 115;

    /// <summary>Build index of the game scene, reloaded for a restart or the next level.</summary>
    public const int GameSceneIndex = 1;

    /// <summary>A displacement longer than this from the press point is ignored.</summary>
    const float SwipeReach = 250f;

    /// <summary>A displacement must be longer than this to set a direction.</summary>
    const float SwipeThreshold = 0.1f;

    /// <summary>Seconds after the doors open at which empty rings are judged by the route scan.</summary>
    const float JudgeAfterOpening = 2f;

    /// <summary>Steps left on a route of eight points (indices 0 to 7), used by the route scan.</summary>
    const int RouteEnd = 7;

    public static GameManager instance = null!;

    public gameStatus gameStatus = gameStatus.Idle;

    bool _activeInput;

    Vector3 _mousePos;

    /// <summary>Where the current press began (screen pixels): the side of it the pointer is on sets <see cref="Dir"/>.</summary>
    public Vector3 PressPoint => _mousePos;

    /// <summary>The swipe direction; never reset, read by the player's units.</summary>
    public MouseDirection Dir = MouseDirection.Null;

    public Vector3 vec;

    /// <summary>True while the rotate-phase countdown runs; process-wide, so it outlives a reload.</summary>
    public static bool isCoolDown;

    public LevelItem levelItem = null!;

    /// <summary>True while the player's ring is turned back to its recorded angle.</summary>
    public bool IsMoveToRecord;

    /// <summary>While false in the rotate phase the opponent's units orbit their platform.</summary>
    public bool AIHammerStopRotate;

    static readonly Func<bool> CountdownOver = () => !isCoolDown;

    /// <summary>How the level was decided (the result screen says it); <see cref="LevelEnd.None"/> until then.</summary>
    public LevelEnd EndReason { get; private set; }

    protected override void OnCreated() => instance = this;

    protected override void OnFrame()
    {
        if (Input.KeyWentDown(DebugKey) && GameSettings.DebugPanel) StartRoutine(GameProcess());
        if (gameStatus != gameStatus.Rotate) return;
        var pointer = Input.PointerPosition;
        if (Input.PointerWentDown)
        {
            _activeInput = true;
            _mousePos = pointer;
        }
        else if (!_activeInput && Input.PointerHeld && !UIManager.instance.isClickUI)
        {
            _activeInput = true;
            _mousePos = pointer;
        }
        if (!Input.PointerHeld && !(Input.TouchCount > 0 && Input.Touches[0].Phase == TouchPhase.Moved)) return;
        if (!_activeInput) return;
        vec = pointer - _mousePos;
        if (vec.Length() > SwipeReach) vec = Vector3.Zero;
        if (vec.Length() > SwipeThreshold)
        {
            Dir = pointer.X > _mousePos.X ? MouseDirection.Right
                : pointer.X < _mousePos.X ? MouseDirection.Left
                : MouseDirection.Null;
        }
    }

    /// <summary>Starts the level sequence (the start button, through the screens).</summary>
    public void StartGame() => StartRoutine(GameProcess());

    /// <summary>The level sequence: one cycle of rotate phase, door opening and sending per loop.</summary>
    public IEnumerator GameProcess()
    {
        while (true)
        {
            if (gameStatus == gameStatus.Result) yield break;
            gameStatus = gameStatus.Idle;
            JudgGameResult();
            if (gameStatus == gameStatus.Result) yield break;
            // A countdown still runs (also one left over from before a reload).
            if (isCoolDown)
            {
                yield return Wait.PhysicsStep;
                continue;
            }
            UIManager.instance.gameUI.StartTime();
            AIHammerStopRotate = false;
            gameStatus = gameStatus.Rotate;
            yield return Wait.Seconds(GameTuning.Current.OpponentSpinSeconds);
            AIHammerStopRotate = true;
            yield return Wait.Until(CountdownOver);
            gameStatus = gameStatus.Idle;
            VibrationController.instance.Impact();
            StartRoutine(levelItem.GetPlatform(true)!.MoveToRecordAngle());
            SetDoors(true);
            yield return Wait.Until(() => !IsMoveToRecord);
            foreach (var p in levelItem.platforms)
            {
                if (p.GetGridsEmpty())
                {
                    foreach (var h in levelItem.GetPlatform(!p.isPlayer)!.DuleHammers) h.Advance();
                }
                else
                {
                    p.ChooseHammer();
                }
            }
            yield return Wait.Seconds(JudgeAfterOpening);
            if (AllGridsEmpty())
            {
                var decision = ScanRoutes();
                if (decision != 0)
                {
                    Decide(decision == 1, LevelEnd.NearerGoal);
                    yield break;
                }
            }
            yield return Wait.Seconds(GameTuning.Current.DoorOpenSeconds - JudgeAfterOpening);
            SetDoors(false);
            yield return Wait.PhysicsStep;
        }
    }

    bool AllGridsEmpty()
    {
        if (levelItem.platforms.Count == 0) return false;
        foreach (var p in levelItem.platforms)
        {
            if (!p.GetGridsEmpty()) return false;
        }
        return true;
    }

    void SetDoors(bool isOpen)
    {
        foreach (var p in levelItem.platforms) p.SetDoor(isOpen);
    }

    /// <summary>
    /// The route scan once both rings are empty: the single unit with the fewest steps left to its
    /// route's end decides (1 the player, 2 the opponent); an unfought duel on any route means no
    /// decision yet (0). Equal scores keep the earlier route's decision.
    /// </summary>
    internal int ScanRoutes()
    {
        var decision = 0;
        var best = 10f;
        foreach (var route in levelItem.Routes)
        {
            if (route.hammers.Count == 1)
            {
                var h = route.hammers[0];
                float score = h.isPlayer ? RouteEnd - h.routeId : h.routeId;
                if (best > score)
                {
                    best = score;
                    decision = h.isPlayer ? 1 : 2;
                }
            }
            else if (route.hammers.Count == 2)
            {
                decision = 0;
                break;
            }
        }
        Log.Info("设置结果：" + decision);
        return decision;
    }

    /// <summary>Settles a duel by colour, at the player's strike.</summary>
    public void GetDuleResult(Hammer player, Hammer AI)
    {
        if (HammerColors.Beats(player.color, AI.color))
        {
            player.isDule = false;
            player.StartRoutine(player.IeGetDuleHammer(true));
            AI.Death();
        }
        else if (HammerColors.Beats(AI.color, player.color))
        {
            player.Death();
            AI.isDule = false;
            AI.StartRoutine(AI.IeGetDuleHammer(true));
        }
        else
        {
            player.Death();
            AI.Death();
        }
    }

    /// <summary>True when the platform of the side opposite to <paramref name="isPlaying"/> has a unit out on the routes.</summary>
    public bool GetDuleHammerIsNull(bool isPlaying)
    {
        foreach (var p in levelItem.platforms)
        {
            if (p.isPlayer != isPlaying) return p.DuleHammers.Count > 0;
        }
        return false;
    }

    /// <summary>Decides a loss by exhaustion: the first side with an empty ring and no unit out loses.</summary>
    public void JudgGameResult()
    {
        if (gameStatus == gameStatus.Result) return;
        foreach (var p in levelItem.platforms)
        {
            if (!p.GetGridsEmpty() || p.DuleHammers.Count > 0) continue;
            EndReason = LevelEnd.RingEmpty;
            UIManager.instance.ShowResult(!p.isPlayer);
            gameStatus = gameStatus.Result;
            PlayWinner(!p.isPlayer);
            return;
        }
    }

    /// <summary>Decides the level: won for the player when <paramref name="isWin"/>, else for the opponent.</summary>
    public void SetResult(bool isWin) => Decide(isWin, LevelEnd.ReachedEnd);

    void Decide(bool isWin, LevelEnd reason)
    {
        if (gameStatus == gameStatus.Result) return;
        gameStatus = gameStatus.Result;
        EndReason = reason;
        UIManager.instance.ShowResult(isWin);
        PlayWinner(isWin);
    }

    /// <summary>Plays the win animation on every unit of the winning side, on the ring and out.</summary>
    public void PlayWinner(bool isW)
    {
        foreach (var p in levelItem.platforms)
        {
            if (p.isPlayer != isW) continue;
            if (!p.GetGridsEmpty())
            {
                foreach (var grid in p.Grids)
                {
                    if (!grid.isEmpty) grid.hammer.PlayWinAni();
                }
            }
            foreach (var h in p.DuleHammers) h.PlayWinAni();
        }
    }

    public void RestartGame() => Engine.Scenes.LoadAsync(GameSceneIndex);

    public void NextGame()
    {
        GameData.AddLevel();
        Engine.Scenes.LoadAsync(GameSceneIndex);
    }
}
