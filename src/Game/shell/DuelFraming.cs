using System.Numerics;
using RingClash.Engine;
using RingClash.Game.Battle;

namespace RingClash.Game.Shell;

/// <summary>
/// Brings the view closer while units duel on the lanes and eases it back for the next turn of the
/// rings. The wide framing is whatever the camera had on its first frame; the game reads neither
/// the camera nor this, so the duels play out the same however the view moves.
/// </summary>
public sealed class DuelFraming : Behaviour
{
    public Camera view = null!;

    /// <summary>Where the view looks while units duel: the middle of the lanes.</summary>
    public Vector3 focus;

    /// <summary>The share of its distance to what it looks at by which the view comes closer.</summary>
    public float closeness = 0.35f;

    /// <summary>Time constant of the easing in and out, in seconds.</summary>
    public float easeSeconds = 0.5f;

    Vector3 _widePosition;
    Vector3 _wideTarget;
    bool _framed;
    float _blend;

    protected override void OnFrame()
    {
        if (!_framed)
        {
            _widePosition = Transform.Position;
            _wideTarget = view.Target;
            _framed = true;
        }
        var goal = UnitsDuel() ? 1f : 0f;
        _blend += (goal - _blend) * (1f - MathF.Exp(-Clock.Delta / easeSeconds));
        var s = _blend * _blend * (3f - 2f * _blend);
        var target = Vector3.Lerp(_wideTarget, focus, s);
        view.Target = target;
        Transform.Position = target + (_widePosition - _wideTarget) * (1f - closeness * s);
        Transform.LookAt(target);
    }

    /// <summary>After the countdown, until the level is decided, while a unit of either side is out on a lane.</summary>
    static bool UnitsDuel()
    {
        var game = GameManager.instance;
        if (game is null || GameManager.isCoolDown || game.gameStatus != gameStatus.Idle || game.levelItem is null) return false;
        foreach (var p in game.levelItem.platforms)
        {
            if (p.DuleHammers.Count > 0) return true;
        }
        return false;
    }
}
