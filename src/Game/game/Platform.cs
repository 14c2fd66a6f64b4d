using System.Collections;
using System.Numerics;
using RingClash.Engine;
using RingClash.Game.Tuning;

namespace RingClash.Game.Battle;

/// <summary>
/// One side's turntable: a ring of slots filled with units at level start, a door, a marker that
/// records the player's turning, and the routes along which it sends units. Turning the ring
/// means changing every unit's ring parameter; the platform itself never moves.
/// </summary>
public sealed class Platform : Behaviour
{
    /// <summary>Ring parameter between two neighbouring slots (0.34377 radians of orbit).</summary>
    public const float SlotStep = 0.006f;

    /// <summary>A unit this far or farther from a contact point is never chosen.</summary>
    const float ChooseReach = 1000f;

    /// <summary>The turning-back ends once the turning counter is this close to the recorded one.</summary>
    const float RecordTolerance = 0.5f;

    public Transform TargetPoint = null!;

    /// <summary>Marker beside the ring; a player's unit passing within 0.7 records <see cref="Angle"/>.</summary>
    public Transform anglePoint = null!;

    public bool isPlayer;

    /// <summary>The slots in ring order; the order fixes start angles and every tie-break.</summary>
    public List<PlatformGrid> Grids = [];

    /// <summary>Units sent out and still alive.</summary>
    public List<Hammer> DuleHammers = [];

    /// <summary>The routes this platform sends along, in sending order.</summary>
    public List<RouteScript> Routes = [];

    /// <summary>Turning counter of the player's ring.</summary>
    public float Angle;

    public float RecordAngle;

    public Animator doorAni = null!;

    protected override void OnFirstFrame() => Init();

    /// <summary>Fills every marked slot with a unit of a colour drawn from the bag.</summary>
    public void Init()
    {
        var mix = isPlayer ? GameTuning.Current.PlayerMix : GameTuning.Current.OpponentMix;
        var bag = new List<HammerColor>(ColourMix.BagSize);
        for (var i = 0; i < Grids.Count; i++)
        {
            var grid = Grids[i];
            if (!grid.isEmpty) continue;
            // A ring of more than 18 slots starts a fresh bag, so colours stay balanced.
            if (bag.Count == 0) FillBag(bag, mix);
            grid.isEmpty = false;
            var pick = Rng.Range(0, bag.Count);
            grid.color = bag[pick];
            bag.RemoveAt(pick);
            var copy = SceneObject.Instantiate(Assets.Template(ResourcePaths.Templates + grid.color)!, GameManager.instance.Transform);
            var hammer = copy.GetComponent<Hammer>()!;
            grid.hammer = hammer;
            hammer.isPlayer = isPlayer;
            hammer.Point = SceneObject;
            hammer.platform = this;
            hammer.SetColor();
            hammer.SetPos(i * SlotStep, false);
        }
    }

    /// <summary>The colours in rounds, one of each colour still owed per round: 6/6/6 gives Red, Blue, Black six times.</summary>
    static void FillBag(List<HammerColor> bag, ColourMix mix)
    {
        for (var round = 0; round < ColourMix.BagSize; round++)
        {
            foreach (var color in HammerColors.All)
            {
                if (round < mix.Count(color)) bag.Add(color);
            }
        }
    }

    /// <summary>True when every slot's unit has left (also for a ring without slots).</summary>
    public bool GetGridsEmpty()
    {
        foreach (var grid in Grids)
        {
            if (!grid.isEmpty) return false;
        }
        return true;
    }

    /// <summary>Sends, along every route without a unit of this side, the unit standing nearest the route's mouth.</summary>
    public void ChooseHammer()
    {
        foreach (var route in Routes)
        {
            if (HasOwnUnit(route)) continue;
            TargetPoint = Mouth(route);
            var chosen = NearestGrid(TargetPoint.Position, []);
            TargetPoint = isPlayer ? route.Points[0] : route.Points[^1];
            if (chosen is null) continue;
            var hammer = chosen.hammer;
            route.hammers.Add(hammer);
            DuleHammers.Add(hammer);
            chosen.isEmpty = true;
            hammer.routeScript = route;
            hammer.MoveToTargt(TargetPoint);
        }
        CallLater(nameof(SetHammerAngle), 1f);
    }

    /// <summary>
    /// What <see cref="ChooseHammer"/> would send if the doors opened now: for each route of
    /// <see cref="Routes"/>, in order, the slot whose unit would leave, or none for a route that
    /// sends nothing. Nothing changes; <paramref name="into"/> needs a place per route.
    /// </summary>
    public void WouldSend(Span<PlatformGrid?> into)
    {
        for (var i = 0; i < Routes.Count; i++)
        {
            var route = Routes[i];
            // A unit chosen for an earlier route has left by the time a later route chooses.
            into[i] = HasOwnUnit(route) ? null : NearestGrid(Mouth(route).Position, into[..i]);
        }
    }

    /// <summary>The point of the route that this platform sends its nearest unit to: the route's contact point on this ring.</summary>
    Transform Mouth(RouteScript route) => isPlayer ? route.ContactPoint[0] : route.ContactPoint[1];

    /// <summary>
    /// The slot on the ring whose unit stands nearest <paramref name="mouth"/>, skipping those in
    /// <paramref name="gone"/>; an earlier slot wins a tie, and a unit out of reach is never chosen.
    /// </summary>
    PlatformGrid? NearestGrid(Vector3 mouth, ReadOnlySpan<PlatformGrid?> gone)
    {
        PlatformGrid? chosen = null;
        var best = ChooseReach;
        foreach (var grid in Grids)
        {
            if (grid.isEmpty || gone.Contains(grid)) continue;
            var distance = Vector3.Distance(grid.hammer.Transform.Position, mouth);
            if (distance < best)
            {
                best = distance;
                chosen = grid;
            }
        }
        return chosen;
    }

    bool HasOwnUnit(RouteScript route)
    {
        foreach (var h in route.hammers)
        {
            if (h.isPlayer == isPlayer) return true;
        }
        return false;
    }

    /// <summary>Closes the ranks: the remaining units move to one slot step, two, and so on.</summary>
    public void SetHammerAngle()
    {
        var k = 0;
        foreach (var grid in Grids)
        {
            if (grid.isEmpty) continue;
            k++;
            grid.hammer.StartRoutine(grid.hammer.AngleMove(k * SlotStep));
        }
    }

    /// <summary>Turns the player's ring back until <see cref="Angle"/> is near <see cref="RecordAngle"/> (a routine on the controller).</summary>
    public IEnumerator MoveToRecordAngle()
    {
        yield return Wait.Seconds(2f);
        var controller = GameManager.instance;
        controller.IsMoveToRecord = true;
        while (true)
        {
            // An empty ring has nothing to turn, so the counter would never move: the turning-back
            // ends instead of holding the level sequence for good.
            if (MathF.Abs(RecordAngle - Angle) <= RecordTolerance || GetGridsEmpty())
            {
                controller.IsMoveToRecord = false;
                yield return Wait.Frame;
                yield break;
            }
            var t = Clock.Delta;
            if (Angle > RecordAngle)
            {
                foreach (var grid in Grids)
                {
                    if (grid.isEmpty) continue;
                    var h = grid.hammer;
                    h.angle -= t / Hammer.PlayerOrbitDivisor;
                    Angle -= t;
                    h.SetPos(h.angle, false);
                }
            }
            else if (Angle < RecordAngle)
            {
                foreach (var grid in Grids)
                {
                    if (grid.isEmpty) continue;
                    var h = grid.hammer;
                    h.angle += t / Hammer.PlayerOrbitDivisor;
                    h.SetPos(h.angle, false);
                    Angle += t;
                }
            }
            yield return Wait.PhysicsStep;
        }
    }

    public void SetDoor(bool isOpen) => doorAni.SetTrigger(isOpen ? "Open" : "Close");

    /// <summary>Clears the pairing flag of every unit out whose partner still exists.</summary>
    public void ClearHammersDule()
    {
        foreach (var h in DuleHammers)
        {
            if (h.isDule && h.targetHammer.IsLive()) h.isDule = false;
        }
    }
}
