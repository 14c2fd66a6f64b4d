using RingClash.Engine;
using RingClash.Game.Battle;

namespace RingClash.App.Checks;

/// <summary>
/// The rules a level keeps between any two frames, checked from outside the game:
/// a unit is in its route's list and its platform's list of units out from the moment it is sent
/// until it dies (and no other unit is); a route holds at most one unit of each side; and the
/// units on the rings, the units out and the dead ones add up to the level's slots (36).
/// A unit counts as dead from its death on (its body animator got "Die"), whatever its state
/// field says afterwards: the game's pairing check and a routine left running may still set it
/// while the death animation plays.
/// A check allocates nothing unless it finds a fault.
/// </summary>
public sealed class InvariantChecker
{
    public const string Membership = "a unit sent out is in its route's and its platform's lists until it dies";
    public const string OnePerSide = "a route holds at most one unit of each side";
    public const string Total = "units on the rings + units out + dead units = the level's slots";

    /// <summary>The body animator's trigger that a unit's death fires.</summary>
    const string DieTrigger = "Die";

    readonly List<Hammer> _units = new(36);
    GameManager? _game;
    int _slots;

    /// <summary>Frame in which the current level's game scene was first seen.</summary>
    public long LevelStartFrame { get; private set; }

    /// <summary>Checks the loaded level; null when every rule holds, else which rule broke and how.</summary>
    public string? Check()
    {
        var game = GameManager.instance;
        if (!game.IsLive()) return null;
        if (game != _game && !Begin(game)) return null;
        var level = game.levelItem;

        foreach (var route in level.Routes)
        {
            int players = 0, opponents = 0;
            foreach (var h in route.hammers)
            {
                if (!IsOut(h)) return $"{Membership}: route '{route.Name}' lists '{Describe(h)}', which is not out";
                if (h.routeScript != route) return $"{Membership}: route '{route.Name}' lists '{Describe(h)}', which was sent along '{h.routeScript?.Name}'";
                if (h.isPlayer) players++;
                else opponents++;
            }
            if (players > 1 || opponents > 1) return $"{OnePerSide}: route '{route.Name}' holds {players} of the player's and {opponents} of the opponent's units";
        }

        var ring = 0;
        var outThere = 0;
        foreach (var p in level.platforms)
        {
            foreach (var grid in p.Grids)
            {
                if (grid.isEmpty) continue;
                ring++;
                if (grid.hammer.LeavePlatform || !grid.hammer.IsLive()) return $"{Total}: a slot of the {Side(p.isPlayer)} ring still holds '{Describe(grid.hammer)}', which has left it";
            }
            foreach (var h in p.DuleHammers)
            {
                if (!IsOut(h) || h.platform != p) return $"{Membership}: the {Side(p.isPlayer)} platform lists '{Describe(h)}' as out";
            }
            outThere += p.DuleHammers.Count;
        }

        var dead = 0;
        foreach (var h in _units)
        {
            if (!h.IsLive() || Died(h))
            {
                if (!Died(h)) return $"{Total}: '{Describe(h)}' was removed without dying";
                if (Count(h.routeScript?.hammers, h) != 0 || Count(h.platform.DuleHammers, h) != 0) return $"{Membership}: '{Describe(h)}' is dead but still listed";
                dead++;
                continue;
            }
            if (!h.LeavePlatform) continue;
            if (h.routeScript is null || Count(h.routeScript.hammers, h) != 1) return $"{Membership}: '{Describe(h)}' is out but listed {Count(h.routeScript?.hammers, h)} times by its route";
            if (Count(h.platform.DuleHammers, h) != 1) return $"{Membership}: '{Describe(h)}' is out but listed {Count(h.platform.DuleHammers, h)} times by its platform";
        }
        if (ring + outThere + dead != _slots) return $"{Total}: {ring} on the rings + {outThere} out + {dead} dead = {ring + outThere + dead}, not {_slots}";
        return null;
    }

    /// <summary>Takes note of a newly loaded level's units once its rings are filled.</summary>
    bool Begin(GameManager game)
    {
        _units.Clear();
        _slots = 0;
        foreach (var p in game.levelItem.platforms)
        {
            foreach (var grid in p.Grids)
            {
                // Rings are filled in the platforms' first frame; until then there is nothing to check.
                if (grid.hammer is null)
                {
                    _units.Clear();
                    return false;
                }
                _units.Add(grid.hammer);
                _slots++;
            }
        }
        _game = game;
        LevelStartFrame = Clock.Frame;
        return true;
    }

    static bool IsOut(Hammer h) => h.IsLive() && h.LeavePlatform && !Died(h);

    static bool Died(Hammer h) => h.Ani is { } body && body.TriggerCounts.ContainsKey(DieTrigger);

    static int Count(List<Hammer>? list, Hammer h)
    {
        if (list is null) return 0;
        var n = 0;
        foreach (var x in list)
        {
            if (x == h) n++;
        }
        return n;
    }

    static string Side(bool isPlayer) => isPlayer ? "player's" : "opponent's";

    static string Describe(Hammer h) => $"{h.color} unit of the {Side(h.isPlayer)} side, {h.status}";
}
