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
/// unit of that side. It only reads the game.
/// </summary>
public sealed class RouteMarkers : Behaviour
{
    public const string WinText = "WIN";
    public const string LossText = "LOSS";
    public const string TradeText = "TRADE";
    public const string NothingText = "nothing sent";

    const int MaxRoutes = 8;

    public LevelItem level = null!;

    /// <summary>The view the labels follow.</summary>
    public Camera view = null!;

    /// <summary>Per route of each platform's list: the marker over the unit it would send.</summary>
    public SceneObject[] playerMarks = [];

    public SceneObject[] opponentMarks = [];

    /// <summary>Per route of the level: the outcome label over the route's middle.</summary>
    public UiText[] hints = [];

    /// <summary>Per route of each platform's list: "nothing sent" at the route's mouth on that ring.</summary>
    public UiText[] playerNothing = [];

    public UiText[] opponentNothing = [];

    /// <summary>Height of a marker above the unit's feet.</summary>
    public float markHeight = 2.6f;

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
            if (outcome == RouteOutcome.None) continue;
            hint.Text = outcome switch { RouteOutcome.Win => WinText, RouteOutcome.Loss => LossText, _ => TradeText };
            hint.Color = outcome switch { RouteOutcome.Win => winColor, RouteOutcome.Loss => lossColor, _ => tradeColor };
            Place(hint, route.Points[route.Points.Count / 2].Position);
        }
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
        foreach (var t in hints) t.SceneObject.Hide();
        foreach (var t in playerNothing) t.SceneObject.Hide();
        foreach (var t in opponentNothing) t.SceneObject.Hide();
    }
}
