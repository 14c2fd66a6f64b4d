using System.Globalization;
using System.Numerics;
using RingClash.Engine;
using RingClash.Game.Battle;
using RingClash.Game.Shell;

namespace RingClash.App.Bots;

/// <summary>
/// Plays to win: once the opponent's ring has stopped, it looks at which opponent will face each
/// route, imagines its own ring turned by every reachable amount, and turns it to the turn whose
/// nearest units beat the most of those opponents. It watches one of its units while turning and
/// stops when that unit reaches the planned place.
/// </summary>
public sealed class SmartBot : Bot
{
    /// <summary>Where the finger goes down: the middle of the lower screen, clear of every control.</summary>
    static readonly Vector2 PressPoint = new(640f, 560f);

    /// <summary>A turn of the ring as the bot has learnt it, in radians per second (a little under the true rate).</summary>
    const float TurnRate = 1.0f;

    /// <summary>Close enough to the planned place, in radians (over half a frame's turn, so it always settles).</summary>
    const float Deadband = 0.012f;

    /// <summary>The turns tried are this far apart, in radians.</summary>
    const float TurnStep = 0.01f;

    /// <summary>The opponent's spin stops within this many seconds of the countdown's start.</summary>
    const float SpinSeconds = 2.5f;

    /// <summary>The plan is looked at again this often, since duels still going on can free routes.</summary>
    const int ReplanFrames = 20;

    const float WinValue = 1f;
    const float LossValue = -1f;
    const float TradeValue = -0.1f;
    const float FreeRouteValue = 0.2f;

    readonly List<(Hammer Unit, float Phase)> _ring = [];
    Vector3[] _turned = new Vector3[18];
    readonly List<Hammer> _opponentRing = [];
    readonly Dictionary<RouteScript, HammerColor?> _facing = [];

    // Read from the scene once per plan rather than once per turn tried: where each own unit's
    // ellipse lies, and the own routes still free, with their mouths and the colour they face.
    Orbit[] _orbits = new Orbit[18];
    readonly List<(Vector3 Mouth, HammerColor? Facing)> _freeRoutes = [];
    float _countdownSeen;
    Vector3 _opponentLast;
    bool _opponentMoved;
    Hammer? _reference;
    float _target;
    int _sincePlan;

    protected override void Play(GameManager game, gameUI screen)
    {
        var level = game.levelItem;
        var me = level.GetPlatform(true)!;
        var them = level.GetPlatform(false)!;
        if (!Holding)
        {
            PressAt(PressPoint);
            _countdownSeen = Clock.Time;
            _opponentMoved = false;
            _opponentLast = FirstOnRing(them)?.Transform.Position ?? Vector3.Zero;
            _reference = null;
            return;
        }
        if (!OpponentSettled(them))
        {
            Drag(MouseDirection.Null);
            return;
        }
        if (!_reference.IsLive() || _reference!.LeavePlatform || ++_sincePlan >= ReplanFrames) Plan(me, them, screen);
        if (_reference is null)
        {
            Drag(MouseDirection.Null);
            return;
        }
        var error = Wrap(_target - PhaseOf(_reference));
        Drag(MathF.Abs(error) <= Deadband ? MouseDirection.Null : error > 0f ? MouseDirection.Left : MouseDirection.Right);
    }

    /// <summary>The opponent's ring has stopped once it moved and then stood still for a frame (or is empty, or the spin's time is over).</summary>
    bool OpponentSettled(Platform them)
    {
        var unit = FirstOnRing(them);
        if (unit is null || Clock.Time - _countdownSeen > SpinSeconds) return true;
        var at = unit.Transform.Position;
        var still = at == _opponentLast;
        _opponentLast = at;
        if (!still) _opponentMoved = true;
        return _opponentMoved && still;
    }

    static Hammer? FirstOnRing(Platform p)
    {
        foreach (var grid in p.Grids)
        {
            if (!grid.isEmpty) return grid.hammer;
        }
        return null;
    }

    void Plan(Platform me, Platform them, gameUI screen)
    {
        _sincePlan = 0;
        PredictOpponents(them);
        _ring.Clear();
        foreach (var grid in me.Grids)
        {
            if (!grid.isEmpty) _ring.Add((grid.hammer, PhaseOf(grid.hammer)));
        }
        if (_ring.Count == 0)
        {
            _reference = null;
            return;
        }
        Survey(me);
        var secondsLeft = int.TryParse(screen.TimeTxt.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var shown) ? Math.Max(shown, 0) : 0;
        var reach = (secondsLeft + 0.2f) * TurnRate;
        // Keep the current plan unless another turn is strictly better.
        var keep = _reference.IsLive() && !_reference!.LeavePlatform;
        var bestTurn = keep ? Wrap(_target - PhaseOf(_reference!)) : 0f;
        var bestValue = keep && MathF.Abs(bestTurn) <= reach ? Value(bestTurn) : float.NegativeInfinity;
        var steps = (int)(reach / TurnStep);
        for (var i = 0; i <= steps; i++)
        {
            // No turn at all is tried once: minus nothing would only tie with it.
            foreach (var turn in i == 0 ? (ReadOnlySpan<float>)[0f] : [i * TurnStep, -i * TurnStep])
            {
                var value = Value(turn);
                if (value > bestValue)
                {
                    bestValue = value;
                    bestTurn = turn;
                }
            }
        }
        _reference = _ring[0].Unit;
        _target = Wrap(_ring[0].Phase + bestTurn);
    }

    /// <summary>Which colour each route's opponent will have: the one already out on it, or the nearest unit of the stopped ring.</summary>
    void PredictOpponents(Platform them)
    {
        _facing.Clear();
        _opponentRing.Clear();
        foreach (var grid in them.Grids)
        {
            if (!grid.isEmpty) _opponentRing.Add(grid.hammer);
        }
        foreach (var route in them.Routes)
        {
            var outThere = UnitOf(route, isPlayer: false);
            if (outThere is not null)
            {
                _facing[route] = outThere.color;
                continue;
            }
            var mouth = route.ContactPoint[1].Position;
            Hammer? nearest = null;
            var best = float.MaxValue;
            foreach (var h in _opponentRing)
            {
                var d = Vector3.Distance(h.Transform.Position, mouth);
                if (d < best)
                {
                    best = d;
                    nearest = h;
                }
            }
            _facing[route] = nearest?.color;
            if (nearest is not null) _opponentRing.Remove(nearest);
        }
    }

    /// <summary>Where the own units stand and which own routes are free, as the ring is now.</summary>
    void Survey(Platform me)
    {
        if (_orbits.Length < _ring.Count) _orbits = new Orbit[_ring.Count];
        if (_turned.Length < _ring.Count) _turned = new Vector3[_ring.Count];
        for (var i = 0; i < _ring.Count; i++)
        {
            var h = _ring[i].Unit;
            _orbits[i] = new Orbit(h.Point.Transform.Position, h.Ellipse_a, h.Ellipse_b, h.Transform.Position.Y);
        }
        _freeRoutes.Clear();
        foreach (var route in me.Routes)
        {
            if (UnitOf(route, isPlayer: true) is null) _freeRoutes.Add((route.ContactPoint[0].Position, _facing.GetValueOrDefault(route)));
        }
    }

    /// <summary>How good the sends would be with the own ring turned by <paramref name="turn"/> radians.</summary>
    float Value(float turn)
    {
        var total = 0f;
        for (var i = 0; i < _ring.Count; i++) _turned[i] = _orbits[i].At(_ring[i].Phase + turn);
        Span<bool> taken = stackalloc bool[_ring.Count];
        foreach (var (mouth, facing) in _freeRoutes)
        {
            var chosen = -1;
            var best = float.MaxValue;
            for (var i = 0; i < _ring.Count; i++)
            {
                if (taken[i]) continue;
                var d = Vector3.Distance(_turned[i], mouth);
                if (d < best)
                {
                    best = d;
                    chosen = i;
                }
            }
            if (chosen < 0) break;
            taken[chosen] = true;
            total += Matchup(_ring[chosen].Unit.color, facing);
        }
        return total;
    }

    static float Matchup(HammerColor mine, HammerColor? theirs) =>
        theirs is not HammerColor other ? FreeRouteValue
        : HammerColors.Beats(mine, other) ? WinValue
        : HammerColors.Beats(other, mine) ? LossValue
        : TradeValue;

    static Hammer? UnitOf(RouteScript route, bool isPlayer)
    {
        foreach (var h in route.hammers)
        {
            if (h.isPlayer == isPlayer) return h;
        }
        return null;
    }

    /// <summary>Where on its ring's ellipse a unit stands, as an angle around the centre.</summary>
    static float PhaseOf(Hammer h)
    {
        var offset = h.Transform.Position - h.Point.Transform.Position;
        return MathF.Atan2(offset.Z / h.Ellipse_b, offset.X / h.Ellipse_a);
    }

    /// <summary>A unit's ellipse: its centre, half-axes and the height it stands at.</summary>
    readonly record struct Orbit(Vector3 Centre, float A, float B, float Height)
    {
        /// <summary>Where the unit would stand at another place of its ellipse.</summary>
        public Vector3 At(float phase) => new(Centre.X + A * MathF.Cos(phase), Height, Centre.Z + B * MathF.Sin(phase));
    }

    static float Wrap(float radians) => MathF.IEEERemainder(radians, 2f * MathF.PI);
}
