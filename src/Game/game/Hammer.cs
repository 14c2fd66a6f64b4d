using System.Collections;
using System.Numerics;
using RingClash.Engine;

namespace RingClash.Game.Battle;

/// <summary>
/// One fighting unit. It orbits its platform's centre on an ellipse while on the ring; sent out,
/// it walks to its route's entry point, pairs with the opposing unit of the route, runs at it and
/// strikes. A unit that advances to the far end of its route wins the level for its side.
/// </summary>
public sealed class Hammer : Behaviour
{
    /// <summary>The player's ring turns by the frame time divided by this per second held.</summary>
    public const float PlayerOrbitDivisor = 50f;

    /// <summary>The opponent's ring spins by the frame time divided by this.</summary>
    public const float OpponentOrbitDivisor = 80f;

    /// <summary>Radians of orbit phase per unit of ring parameter.</summary>
    const float PhasePerAngle = 57.29578f;

    const float PlayerPhaseOffset = 1f;
    const float OpponentPhaseOffset = 7f;

    /// <summary>A player's unit this close to the angle marker records the turning counter.</summary>
    const float MarkerReach = 0.7f;

    /// <summary>Closer than this to a goal counts as arrived.</summary>
    const float ArriveDistance = 0.1f;

    /// <summary>A walking unit stops turning toward its goal this close to it.</summary>
    const float FaceDistance = 1f;

    /// <summary>Paired units strike within this distance.</summary>
    const float StrikeDistance = 1f;

    /// <summary>The step on its route at which every unit starts.</summary>
    const int StartStep = 3;

    static readonly Color OpponentParticles = new(1f, 0f, 0f, 1f);

    public RouteScript routeScript = null!;

    /// <summary>Its step on the route.</summary>
    public int routeId;

    public bool isPlayer;

    /// <summary>Its colour for duels (from the template).</summary>
    public HammerColor color;

    public HammerStatus status = HammerStatus.Idle;

    public Transform targetPoint = null!;

    public Hammer? targetHammer;

    /// <summary>Walking speed in world units per second.</summary>
    public float speed = 5f;

    public bool isDule;

    public Platform platform = null!;

    public Animator headAni = null!;

    /// <summary>The body's animator, looked up on the unit's own object on its first frame.</summary>
    public Animator? Ani;

    /// <summary>Death effect, left in the scene when the unit is removed.</summary>
    public SceneObject effect = null!;

    /// <summary>Half-axis of the orbit along world x.</summary>
    public float Ellipse_a = 6f;

    /// <summary>Half-axis of the orbit along world z.</summary>
    public float Ellipse_b = 4f;

    /// <summary>Ring parameter.</summary>
    public float angle;

    /// <summary>Centre of the orbit: the platform's object.</summary>
    public SceneObject Point = null!;

    public bool LeavePlatform;

    /// <summary>The body's renderers, which wear the side material.</summary>
    public MeshRenderer[] renderer = [];

    /// <summary>Side material of the player's units.</summary>
    public Material BlueMater = null!;

    /// <summary>Particle colour of the player's units.</summary>
    public Color blueColor = Color.White;

    /// <summary>Side material of the opponent's units.</summary>
    public Material RedMater = null!;

    /// <summary>Side-coloured particles.</summary>
    public ParticleSystem ps = null!;

    /// <summary>Marker shown on the player's units once they walk.</summary>
    public SceneObject PlayerPromatObj = null!;

    public Animator cageAni = null!;

    public SceneObject HitEffect = null!;

    protected override void OnFirstFrame()
    {
        headAni.SetBool(HammerColors.Name(color), true);
        Ani = SceneObject.GetComponent<Animator>();
    }

    protected override void OnFrame()
    {
        // A dead unit only waits for its death clip to remove it.
        if (status == HammerStatus.Death) return;
        var t = Clock.Delta;
        var controller = GameManager.instance;
        // Pairing check. Its search can find no partner while the other side has no unit out, so
        // it only stands the unit still; done in place rather than as a routine each frame.
        if (LeavePlatform && (!targetHammer.IsLive() || status == HammerStatus.Idle))
        {
            isDule = false;
            if (!controller.GetDuleHammerIsNull(isPlayer) && !TryPair()) status = HammerStatus.Idle;
        }
        switch (status)
        {
            case HammerStatus.Idle:
                SetRunning(false);
                if (controller.gameStatus != gameStatus.Rotate || LeavePlatform) break;
                if (isPlayer)
                {
                    if (!Input.PointerHeld) break;
                    // Left turns the ring parameter up, right turns it down.
                    var turn = controller.Dir switch { MouseDirection.Left => t, MouseDirection.Right => -t, _ => 0f };
                    if (turn != 0f)
                    {
                        angle += turn / PlayerOrbitDivisor;
                        platform.Angle += turn;
                        Replace();
                    }
                    if (Vector3.Distance(Transform.Position, platform.anglePoint.Position) < MarkerReach) platform.RecordAngle = platform.Angle;
                }
                else if (!controller.AIHammerStopRotate)
                {
                    angle -= t / OpponentOrbitDivisor;
                    Replace();
                }
                break;
            case HammerStatus.Move:
                if (StepToward(targetPoint.Position, t, ArriveDistance, FaceDistance)) break;
                SetRunning(false);
                status = HammerStatus.Idle;
                isDule = false;
                StartRoutine(IeGetDuleHammer(false));
                break;
            case HammerStatus.Dule:
                if (!targetHammer.IsLive()) break;
                if (StepToward(targetHammer!.Transform.Position, t, StrikeDistance, 0f)) break;
                SetRunning(false);
                Attack();
                break;
            case HammerStatus.Advance:
                if (StepToward(targetPoint.Position, t, ArriveDistance, float.PositiveInfinity)) break;
                SetRunning(false);
                status = HammerStatus.Idle;
                break;
        }
    }

    /// <summary>
    /// One running step toward a point at the unit's height, facing it while still farther than
    /// <paramref name="faceBeyond"/>; false (and no step) once within <paramref name="reach"/>.
    /// </summary>
    bool StepToward(Vector3 point, float t, float reach, float faceBeyond)
    {
        var goal = AtOwnHeight(point);
        if (Vector3.Distance(Transform.Position, goal) <= reach) return false;
        SetRunning(true);
        Transform.Position = MoveTowards(Transform.Position, goal, speed * t);
        if (Vector3.Distance(Transform.Position, goal) > faceBeyond) Transform.LookAt(goal);
        return true;
    }

    Vector3 AtOwnHeight(Vector3 p) => new(p.X, Transform.Position.Y, p.Z);

    static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        var length = d.Length();
        return length <= maxStep || length == 0f ? to : from + d / length * maxStep;
    }

    void SetRunning(bool running)
    {
        Ani!.SetBool("Run", running);
        Ani.SetBool("Idle", !running);
    }

    /// <summary>Side colours: the body's material and the particles' start colour.</summary>
    public void SetColor()
    {
        foreach (var r in renderer) r.Material = isPlayer ? BlueMater : RedMater;
        ps.StartColor = isPlayer ? blueColor : OpponentParticles;
    }

    /// <summary>Places the unit on its orbit at once, or starts a smooth move there.</summary>
    public void SetPos(float _angle, bool isMove = false)
    {
        if (isMove)
        {
            StartRoutine(AngleMove(_angle));
            return;
        }
        angle = _angle;
        Replace();
    }

    void Replace() => Move(Ellipse_X(Ellipse_a, angle), Ellipse_Y(Ellipse_b, angle));

    /// <summary>A smooth move along the orbit, once per physics step, until within 0.001 of <paramref name="target"/>.</summary>
    public IEnumerator AngleMove(float target)
    {
        while (MathF.Abs(target - angle) > 0.001f)
        {
            angle = float.Lerp(angle, target, Math.Clamp(2f * Clock.Delta, 0f, 1f));
            Replace();
            yield return Wait.PhysicsStep;
        }
        yield return Wait.Frame;
    }

    /// <summary>Sets the position relative to the orbit's centre, facing the centre.</summary>
    public void Move(float x, float y)
    {
        var centre = Point.Transform.Position;
        var height = Transform.Position.Y;
        Transform.Position = new Vector3(centre.X + x, height, centre.Z + y);
        Transform.LookAt(new Vector3(centre.X, height, centre.Z));
    }

    float Phase(float ringAngle) => ((isPlayer ? PlayerPhaseOffset : OpponentPhaseOffset) + ringAngle) * PhasePerAngle;

    public float Ellipse_X(float a, float angle) => a * MathF.Cos(Phase(angle));

    public float Ellipse_Y(float b, float angle) => b * MathF.Sin(Phase(angle));

    /// <summary>Leaves the ring toward <paramref name="tar"/>, the route's entry point.</summary>
    public void MoveToTargt(Transform tar)
    {
        routeId = StartStep;
        targetPoint = tar;
        tar.Position = AtOwnHeight(tar.Position);
        Transform.SetParent(GameManager.instance.Transform, keepWorld: true);
        LeavePlatform = true;
        StartRoutine(IeMove());
    }

    /// <summary>Opens the cage (which stays behind), then starts walking a second later.</summary>
    public IEnumerator IeMove()
    {
        cageAni.Enabled = true;
        cageAni.Transform.SetParent(GameManager.instance.Transform, keepWorld: true);
        yield return Wait.Seconds(1f);
        status = HammerStatus.Move;
        PlayerPromatObj.SetShown(isPlayer);
        yield return Wait.Frame;
    }

    /// <summary>Finds a partner on the route, or (after a won duel and its pause) advances.</summary>
    public IEnumerator IeGetDuleHammer(bool isDuleEnd = false)
    {
        if (isDuleEnd)
        {
            status = HammerStatus.Idle;
            yield return Wait.Seconds(2f);
        }
        if (TryPair()) yield break;
        if (isDuleEnd)
        {
            Advance();
            yield break;
        }
        status = HammerStatus.Idle;
        yield return Wait.Frame;
    }

    /// <summary>Pairs with the first opposing unit of the route, if there is one.</summary>
    bool TryPair()
    {
        foreach (var partner in routeScript.hammers)
        {
            if (partner.isPlayer == isPlayer) continue;
            targetHammer = partner;
            isDule = true;
            partner.targetHammer = this;
            partner.isDule = true;
            routeId = partner.routeId;
            partner.status = HammerStatus.Dule;
            status = HammerStatus.Dule;
            return true;
        }
        return false;
    }

    public void GetDuleHammer(bool isDuleEnd = false)
    {
        isDule = false;
        StartRoutine(IeGetDuleHammer(isDuleEnd));
    }

    /// <summary>Strikes; the player's strike settles the duel at once.</summary>
    public void Attack()
    {
        Ani!.SetBool("Run", false);
        Ani.SetBool("Idle", false);
        Ani.SetTrigger(HammerColors.AttackTrigger(color));
        status = HammerStatus.Attack;
        if (isPlayer) GameManager.instance.GetDuleResult(this, targetHammer!);
    }

    /// <summary>One point further along the route; reaching its far end wins the level for the side.</summary>
    public void Advance()
    {
        status = HammerStatus.Advance;
        var points = routeScript.Points;
        if (isPlayer)
        {
            routeId += 1;
            if (routeId >= points.Count - 1) GameManager.instance.SetResult(true);
        }
        else
        {
            routeId -= 1;
            if (routeId <= 0) GameManager.instance.SetResult(false);
        }
        // A unit already at its goal that advances again keeps its target.
        if (routeId >= 0 && routeId < points.Count) targetPoint = points[routeId];
    }

    /// <summary>Dies: leaves its lists, frees its partner, and does nothing more until its death clip removes it.</summary>
    public void Death()
    {
        // A routine waiting in the cage's second or the pause after a won duel would wake it up.
        StopAllRoutines();
        isDule = false;
        Ani!.SetTrigger("Die");
        status = HammerStatus.Death;
        routeScript.hammers.Remove(this);
        platform.DuleHammers.Remove(this);
        if (targetHammer.IsLive() && targetHammer!.targetHammer == this)
        {
            targetHammer.status = HammerStatus.Idle;
            targetHammer.targetHammer = null;
        }
        GameManager.instance.JudgGameResult();
    }

    public void PlayWinAni()
    {
        if (Ani is not null) Ani.SetTrigger("Win");
    }

    // Animation-event entries.

    /// <summary>End of the death animation: the effect stays in the scene, the unit goes.</summary>
    public void DestoryObj()
    {
        effect.Show();
        effect.Transform.SetParent(GameManager.instance.Transform, keepWorld: true);
        SceneObject.Destroy();
    }

    public void ShowHitEffect() => HitEffect.Show();

    public void EndAttack() => status = HammerStatus.Idle;

    public void AttackAni()
    {
    }
}
