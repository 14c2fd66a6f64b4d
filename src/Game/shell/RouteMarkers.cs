using System.Numerics;
using RingClash.Engine;
using RingClash.Game.Battle;

namespace RingClash.Game.Shell;

/// <summary>What a meeting on a route would give the player's unit.</summary>
public enum RouteOutcome
{
    None,
    Win,
    Loss,
    Trade,
}

/// <summary>
/// Shows the player's one decision while the rings turn: on both rings the unit each free route
/// would send when the doors open (by the platforms' own choice), per route what that meeting
/// would give the player's unit, and "nothing sent" at the mouth of a route that still carries a
/// unit of that side. An outcome sits on a dark plate edged in its colour and starts with a
/// symbol, so it reads without telling colours apart, at the first point along its lane, from the
/// middle out, where no unit and no other label covers it. It only reads the game.
/// </summary>
public sealed class RouteMarkers : Behaviour
{
    public const string WinText = "✓ WIN";
    public const string LossText = "✗ LOSS";
    public const string TradeText = "= TRADE";
    public const string NothingText = "nothing sent";

    const int MaxRoutes = 8;

    /// <summary>Dots on the way of each marked unit: from where it stands to its route's entry, then down the lane to the middle.</summary>
    public const int TrailDots = 14;

    /// <summary>The unit itself and, at most, every point of a lane.</summary>
    const int MaxWay = 33;

    /// <summary>Dots sit just above the ground they mark, clear of the lane's tiles.</summary>
    const float TrailLift = 0.08f;

    static readonly bool[] Sides = [true, false];

    public LevelItem level = null!;

    /// <summary>The view the labels follow.</summary>
    public Camera view = null!;

    /// <summary>Per route of each platform's list: the marker over the unit it would send.</summary>
    public SceneObject[] playerMarks = [];

    public SceneObject[] opponentMarks = [];

    /// <summary>Per route of each platform's list, <see cref="TrailDots"/> dots in a row: the way its marked unit will walk.</summary>
    public SceneObject[] playerTrails = [];

    public SceneObject[] opponentTrails = [];

    /// <summary>Per route of the level: the outcome label over the route's middle.</summary>
    public UiText[] hints = [];

    /// <summary>Per route of the level: the plate under its outcome label.</summary>
    public UiPanel[] plates = [];

    /// <summary>Per route of each platform's list: "nothing sent" at the route's mouth on that ring.</summary>
    public UiText[] playerNothing = [];

    public UiText[] opponentNothing = [];

    /// <summary>Height of a marker above the unit's feet.</summary>
    public float markHeight = 2.6f;

    /// <summary>How tall a unit stands, for keeping labels off it on the screen.</summary>
    public float unitHeight = 2.2f;

    public Color winColor = Color.White;
    public Color lossColor = Color.White;
    public Color tradeColor = Color.White;

    [NotCopied] readonly PlatformGrid?[] _mine = new PlatformGrid?[MaxRoutes];
    [NotCopied] readonly PlatformGrid?[] _theirs = new PlatformGrid?[MaxRoutes];

    /// <summary>What a meeting of these two units settles for the player's unit, by the duel colours.</summary>
    public static RouteOutcome Outcome(Hammer? mine, Hammer? theirs)
    {
        if (mine is null || theirs is null) return RouteOutcome.None;
        if (HammerColors.Beats(mine.color, theirs.color)) return RouteOutcome.Win;
        return HammerColors.Beats(theirs.color, mine.color) ? RouteOutcome.Loss : RouteOutcome.Trade;
    }

    // In the GUI pass, after every unit has moved this frame, so the marks sit on them.
    protected override void OnGui()
    {
        var game = GameManager.instance;
        var player = level.GetPlatform(true);
        var opponent = level.GetPlatform(false);
        var deciding = game.IsLive() && game.gameStatus == gameStatus.Rotate && player is not null && opponent is not null;
        if (!deciding)
        {
            HideAll();
            return;
        }
        player!.WouldSend(_mine);
        opponent!.WouldSend(_theirs);
        ShowSide(player, _mine, playerMarks, playerNothing);
        ShowSide(opponent, _theirs, opponentMarks, opponentNothing);
        ShowTrails(player, _mine, playerTrails);
        ShowTrails(opponent, _theirs, opponentTrails);
        for (var i = 0; i < hints.Length && i < level.Routes.Count; i++)
        {
            var route = level.Routes[i];
            var sentMine = Pick(player, _mine, route);
            var sentTheirs = Pick(opponent, _theirs, route);
            var mine = sentMine ?? OnRoute(route, true);
            var theirs = sentTheirs ?? OnRoute(route, false);
            // Two units already out have met; only a unit sent now makes a new meeting.
            var outcome = sentMine is null && sentTheirs is null ? RouteOutcome.None : Outcome(mine, theirs);
            var hint = hints[i];
            hint.SceneObject.SetShown(outcome != RouteOutcome.None);
            if (i < plates.Length) plates[i].SceneObject.SetShown(outcome != RouteOutcome.None);
            if (outcome == RouteOutcome.None) continue;
            hint.Text = outcome switch { RouteOutcome.Win => WinText, RouteOutcome.Loss => LossText, _ => TradeText };
            var color = outcome switch { RouteOutcome.Win => winColor, RouteOutcome.Loss => lossColor, _ => tradeColor };
            hint.Color = color;
            if (i < plates.Length) plates[i].Border = color;
            PlaceClear(i, route);
        }
    }

    /// <summary>Tries the lane's points from the middle out and keeps the first where the label covers no unit.</summary>
    void PlaceClear(int i, RouteScript route)
    {
        var hint = hints[i];
        var points = route.Points;
        var middle = points.Count / 2;
        for (var step = 0; step < points.Count; step++)
        {
            var k = middle + ((step & 1) == 0 ? step / 2 : -(step + 1) / 2);
            if (k < 0 || k >= points.Count) continue;
            Place(hint, points[k].Position);
            if (i < plates.Length) plates[i].Anchor = hint.Anchor;
            var box = i < plates.Length ? plates[i].ScreenRect : hint.ScreenRect;
            if (!CoversUnit(box) && !CoversEarlierPlate(i, box)) return;
        }
    }

    /// <summary>Lanes close together on the screen would stack their plates: a later one moves on along its lane.</summary>
    bool CoversEarlierPlate(int i, Rect box)
    {
        for (var j = 0; j < i && j < plates.Length; j++)
        {
            if (plates[j].SceneObject.Shown && box.Overlaps(plates[j].ScreenRect)) return true;
        }
        return false;
    }

    bool CoversUnit(Rect label)
    {
        foreach (var side in Sides)
        {
            var platform = level.GetPlatform(side);
            if (platform is null) continue;
            foreach (var grid in platform.Grids)
            {
                if (!grid.isEmpty && label.Overlaps(UnitBox(grid.hammer.Transform.Position))) return true;
            }
            foreach (var h in platform.DuleHammers)
            {
                if (label.Overlaps(UnitBox(h.Transform.Position))) return true;
            }
        }
        return false;
    }

    /// <summary>A unit's box on the screen: from its feet to its head, with room round its cage.</summary>
    public Rect UnitBox(Vector3 feet)
    {
        if (!view.WorldToScreen(feet, out var low) || !view.WorldToScreen(feet + new Vector3(0f, unitHeight, 0f), out var high)) return default;
        var tall = low.Y - high.Y;
        return new Rect(high.X - tall * 0.35f, high.Y, tall * 0.7f, tall);
    }

    void ShowSide(Platform platform, PlatformGrid?[] picks, SceneObject[] marks, UiText[] nothing)
    {
        for (var i = 0; i < platform.Routes.Count; i++)
        {
            var pick = picks[i];
            if (i < marks.Length)
            {
                marks[i].SetShown(pick is not null);
                if (pick is not null) marks[i].Transform.Position = pick.hammer.Transform.Position + new Vector3(0f, markHeight, 0f);
            }
            if (i < nothing.Length)
            {
                nothing[i].SceneObject.SetShown(pick is null);
                var route = platform.Routes[i];
                if (pick is null) Place(nothing[i], route.ContactPoint[platform.isPlayer ? 0 : 1].Position);
            }
        }
    }

    /// <summary>Lays each marked unit's dots on the way it will walk: straight to its route's entry, then down the lane to the middle.</summary>
    static void ShowTrails(Platform platform, PlatformGrid?[] picks, SceneObject[] trails)
    {
        Span<Vector3> way = stackalloc Vector3[MaxWay];
        Span<Vector3> dots = stackalloc Vector3[TrailDots];
        for (var i = 0; i < platform.Routes.Count && (i + 1) * TrailDots <= trails.Length; i++)
        {
            var pick = picks[i];
            var first = i * TrailDots;
            for (var k = 0; k < TrailDots; k++) trails[first + k].SetShown(pick is not null);
            if (pick is null) continue;
            var points = platform.Routes[i].Points;
            var half = points.Count / 2;
            var n = 0;
            way[n++] = pick.hammer.Transform.Position;
            // The player's units come in at the lane's first point, the opponent's at its last.
            for (var k = 0; k < half && n < MaxWay; k++) way[n++] = points[platform.isPlayer ? k : points.Count - 1 - k].Position;
            TrailLayout.Spread(way[..n], dots);
            for (var k = 0; k < TrailDots; k++) trails[first + k].Transform.Position = dots[k] + new Vector3(0f, TrailLift, 0f);
        }
    }

    static Hammer? Pick(Platform platform, PlatformGrid?[] picks, RouteScript route)
    {
        var i = platform.Routes.IndexOf(route);
        return i >= 0 ? picks[i]?.hammer : null;
    }

    static Hammer? OnRoute(RouteScript route, bool isPlayer)
    {
        foreach (var h in route.hammers)
        {
            if (h.isPlayer == isPlayer) return h;
        }
        return null;
    }

    void Place(UiText label, Vector3 world)
    {
        if (!view.WorldToScreen(world, out var at) || Screen.Width <= 0 || Screen.Height <= 0) return;
        label.Anchor = new Vector2(at.X / Screen.Width, at.Y / Screen.Height);
    }

    void HideAll()
    {
        foreach (var m in playerMarks) m.Hide();
        foreach (var m in opponentMarks) m.Hide();
        foreach (var d in playerTrails) d.Hide();
        foreach (var d in opponentTrails) d.Hide();
        foreach (var t in hints) t.SceneObject.Hide();
        foreach (var p in plates) p.SceneObject.Hide();
        foreach (var t in playerNothing) t.SceneObject.Hide();
        foreach (var t in opponentNothing) t.SceneObject.Hide();
    }
}
