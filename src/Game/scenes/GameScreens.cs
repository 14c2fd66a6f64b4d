/*
 * Builds the interface of the game scene in code: nodes are made through SceneKit, given widgets
 * and behaviour components, and handed to the components that drive them. Build is the entry
 * point; it creates the UIManager first, fills its screen fields, then adds the route markers and
 * the turn indicator, which stand on nodes of their own. Buttons are bound here to methods of the
 * UIManager, the GameManager or the sound toggles. Parts that appear only at certain moments, such
 * as marks, labels, countdown, result panels and confetti, are hidden as soon as they are built.
 * The game's level must already be set, because the markers are made from its routes.
 */
using System.Numerics;
using RingClash.Engine;
using RingClash.Game.Battle;
using RingClash.Game.Shell;
using static RingClash.Game.Content.SceneKit;

namespace RingClash.Game.Content;

/// <summary>The screens of the game scene: start, in-game and result, and the success confetti.</summary>
internal static class GameScreens
{
    public const string StartLabel = "Start";
    public const string NextLabel = "Next level";
    public const string RetryLabel = "Retry";

    /// <summary>
    /// Anchors are fractions of the window, with y counted downward from the top edge, so Top is
    /// the middle of the upper edge.
    /// </summary>
    static readonly Vector2 Centre = new(0.5f, 0.5f);
    static readonly Vector2 Top = new(0.5f, 0f);
    /// <summary>
    /// On a 1280×720 window this is about x 1075, y 216.
    /// </summary>
    static readonly Vector2 CountdownAt = new(0.84f, 0.3f);
    static readonly Vector3 ConfettiAt = new(0f, 6f, 4f);
    static readonly Vector3 MarkSize = new(0.8f, 1.2f, 0.8f);
    static readonly Vector3 GlowSize = new(1.5f, 0.03f, 1.5f);
    static readonly Vector3 TrailDotSize = new(0.34f, 0.03f, 0.34f);
    const float GlowLift = 0.04f;
    const int ConfettiPieces = 70;

    /// <summary>The screen layer under the panels and their buttons.</summary>
    const int UnderPanels = -1;

    /// <summary>
    /// Needs game.levelItem with both platforms in place. The manager comes before the start screen
    /// because that screen's button is bound to the manager's own method.
    /// </summary>
    public static void Build(GameManager game, Camera view)
    {
        var manager = Node("UIManager", null).AddComponent<UIManager>();
        manager.startUI = BuildStart(manager);
        manager.gameUI = BuildInGame();
        manager.resultUI = BuildResult(game);
        manager.VectorEffect = BuildConfetti();
        BuildMarkers(game.levelItem, view);
        BuildTurnIndicator();
    }

    /// <summary>The markers of the units the routes would send, the outcome per route, and "nothing sent".</summary>
    static void BuildMarkers(LevelItem level, Camera view)
    {
        var obj = Node("RouteMarkers", null);
        // The component is added before the marks because its markHeight is read while they are
        // built.
        var markers = obj.AddComponent<RouteMarkers>();
        markers.level = level;
        markers.view = view;
        markers.winColor = Palette.Win;
        markers.lossColor = Palette.Loss;
        markers.tradeColor = Palette.Trade;
        // The ! means a level without this platform fails just below, where its routes are read,
        // rather than being skipped.
        var player = level.GetPlatform(true)!;
        var opponent = level.GetPlatform(false)!;
        // Both platforms and the level hold the same routes in the same order, so one index means
        // one route in all these arrays. Select makes nodes as a side effect; the spread runs it
        // exactly once, whereas a stored lazy query would make new nodes at each pass.
        markers.playerMarks = [.. player.Routes.Select(_ => Mark(obj, markers.markHeight))];
        markers.opponentMarks = [.. opponent.Routes.Select(_ => Mark(obj, markers.markHeight))];
        markers.playerTrails = Trails(obj, player.Routes.Count, new Material("Trail Player", Palette.PlayerSide));
        markers.opponentTrails = Trails(obj, opponent.Routes.Count, new Material("Trail Opponent", Palette.OpponentTrail));
        markers.hints = [.. level.Routes.Select(_ => Label(obj, "", 24f))];
        markers.plates = [.. level.Routes.Select(_ => Plate(obj))];
        markers.playerNothing = [.. player.Routes.Select(_ => Label(obj, RouteMarkers.NothingText, 20f))];
        markers.opponentNothing = [.. opponent.Routes.Select(_ => Label(obj, RouteMarkers.NothingText, 20f))];
    }

    /// <summary>A white downward arrow floating over a unit's head, and a bright disc lighting the ground at its feet.</summary>
    static SceneObject Mark(SceneObject parent, float height)
    {
        var mark = Node("Mark", parent.Transform);
        var arrow = Node("Arrow", mark.Transform);
        // Half a turn about x points the cone's tip downward.
        arrow.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        Mesh(arrow, Shape.Cone, MarkSize, new Material("Mark", Color.White));
        // The mark floats at the given height, so subtracting it brings the disc back to the feet.
        // GlowLift then raises the disc's centre to 0.04; being 0.03 thick, it spans 0.025 to
        // 0.055 and its top clears the route tiles, whose tops are at 0.04. The height is fixed
        // into the offset here, so a later change of markHeight does not move the disc.
        var glow = Node("Glow", mark.Transform, new Vector3(0f, GlowLift - height, 0f));
        Mesh(glow, Shape.Cylinder, GlowSize, new Material("Glow", Palette.Glow)).CastsShadows = false;
        mark.Hide();
        return mark;
    }

    /// <summary>Hidden dots in a row per route, for the way each marked unit will walk.</summary>
    static SceneObject[] Trails(SceneObject parent, int routes, Material material)
    {
        // One flat array serves all routes of a side: three routes give 3 × TrailDots entries.
        // They share the side's one material.
        var dots = new SceneObject[routes * RouteMarkers.TrailDots];
        for (var i = 0; i < dots.Length; i++)
        {
            dots[i] = Node("Trail", parent.Transform);
            Mesh(dots[i], Shape.Cylinder, TrailDotSize, material).CastsShadows = false;
            dots[i].Hide();
        }
        return dots;
    }

    /// <summary>
    /// A hidden white text whose box height follows its font size: size 24 gives 31.2, which fits
    /// the plate's 38.
    /// </summary>
    static UiText Label(SceneObject parent, string text, float size)
    {
        var obj = Node("Label", parent.Transform);
        var label = Text(obj, text, size, Centre, Vector2.Zero, Color.White);
        label.Size = new Vector2(220f, size * 1.3f);
        obj.Hide();
        return label;
    }

    /// <summary>The dark plate under an outcome label, a layer below the labels so it is always behind its text.</summary>
    static UiPanel Plate(SceneObject parent)
    {
        var obj = Node("Plate", parent.Transform);
        var plate = Widget<UiPanel>(obj, Centre, Vector2.Zero, new Vector2(112f, 38f));
        plate.Color = Palette.LabelPlate;
        plate.Layer = -1;
        obj.Hide();
        return plate;
    }

    /// <summary>
    /// The component sits on the parent and the text on a child, so hiding the arrow leaves the
    /// component's own node shown.
    /// </summary>
    static void BuildTurnIndicator()
    {
        var obj = Node("TurnIndicator", null);
        var arrowObj = Node("Arrow", obj.Transform);
        var arrow = Text(arrowObj, TurnIndicator.HoldText, 54f, Centre, new Vector2(0f, -56f), Color.White);
        arrow.Size = new Vector2(200f, 70f);
        arrowObj.Hide();
        obj.AddComponent<TurnIndicator>().arrow = arrow;
    }

    /// <summary>
    /// Texts, button and toggles are laid out by vertical offsets from the window's centre, the
    /// same anchor as the panel's, so a new line needs room between its neighbours' offsets.
    /// </summary>
    static startUI BuildStart(UIManager manager)
    {
        var obj = Node("StartUI", null);
        StylePanel(Widget<UiPanel>(obj, Centre, Vector2.Zero, new Vector2(820f, 460f)));
        Text(obj, "RingClash", TypeScale.Title, Centre, new Vector2(0f, -170f), Palette.PlayerSide);
        // Which level this is, between the name and the rules.
        obj.AddComponent<LevelLine>().text = Text(obj, "", TypeScale.Body, Centre, new Vector2(0f, -108f), Color.White);
        Text(obj, "Hold and drag left or right of where you pressed to turn your ring.", TypeScale.Body, Centre, new Vector2(0f, -70f), Color.White);
        Text(obj, HammerColors.Rule, TypeScale.Body, Centre, new Vector2(0f, -25f), Color.White);
        Text(obj, "Your fighters wear light gold, the opponent's wear teal.", TypeScale.Body, Centre, new Vector2(0f, 20f), Color.White);
        obj.AddComponent<TipLine>().text = Text(obj, "", TypeScale.Small, Centre, new Vector2(0f, 62f), Palette.PlayerSide);
        Button(obj, StartLabel, Centre, new Vector2(0f, 125f), Palette.Go, manager.ClickStartBtn);
        // Added before its buttons, since each of them is bound to a method of this instance.
        var toggles = obj.AddComponent<SoundToggles>();
        toggles.musicBtn = Toggle(obj, -230f, toggles.ToggleMusic);
        toggles.soundBtn = Toggle(obj, 0f, toggles.ToggleSound);
        toggles.hapticsBtn = Toggle(obj, 230f, toggles.ToggleHaptics);
        return obj.AddComponent<startUI>();
    }

    /// <summary>
    /// Buttons are 200 wide and placed 230 apart, which leaves gaps of 30 and a row from -330 to
    /// 330 inside the 820 wide panel.
    /// </summary>
    static UiButton Toggle(SceneObject on, float x, Action clicked)
    {
        var b = Button(on, "", Centre, new Vector2(x, 195f), Palette.Toggle, clicked);
        b.Size = new Vector2(200f, 44f);
        b.FontSize = 24f;
        return b;
    }

    static gameUI BuildInGame()
    {
        var obj = Node("GameUI", null);
        var screen = obj.AddComponent<gameUI>();
        screen.LevelTxt = Text(obj, "level", TypeScale.Heading, Top, new Vector2(0f, 40f), Color.White);
        screen.LevelTxt.Shadow = Palette.TextShadow;
        // The countdown has a node of its own, so it can be shown and hidden without touching the
        // level text.
        var timer = Node("TimeObj", obj.Transform);
        // Beside the far ring, not over it.
        screen.TimeTxt = Text(timer, "5", TypeScale.Display, CountdownAt, Vector2.Zero, Palette.PlayerSide);
        screen.TimeTxt.Shadow = Palette.TextShadow;
        Sounds.OnShown(timer, Sounds.CountdownTicks);
        screen.TimeObj = timer;
        timer.Hide();
        return screen;
    }

    /// <summary>
    /// Both panels are built up front and hidden; the winning one continues with game.NextGame, the
    /// losing one with game.RestartGame.
    /// </summary>
    static resultUI BuildResult(GameManager game)
    {
        var obj = Node("ResultUI", null);
        var screen = obj.AddComponent<resultUI>();
        // The deciding moment stays in view: the panels fade in a little later.
        obj.AddComponent<FadeIn>();
        screen.SuccessObj = Panel(obj.Transform, "SuccessObj", "You win!", NextLabel, Palette.Go, game.NextGame, won: true, Sounds.WinJingle);
        screen.FaildObj = Panel(obj.Transform, "FaildObj", "You lose", RetryLabel, Palette.Again, game.RestartGame, won: false, Sounds.LoseJingle);
        return screen;
    }

    /// <summary>
    /// The caption, action, colour and jingle come from the caller, so the two outcomes share one
    /// layout.
    /// </summary>
    static SceneObject Panel(Transform parent, string name, string title, string label, Color color, Action clicked, bool won, AudioClip jingle)
    {
        var obj = Node(name, parent);
        StylePanel(Widget<UiPanel>(obj, Centre, Vector2.Zero, new Vector2(680f, 380f)));
        var reason = obj.AddComponent<ResultReason>();
        reason.won = won;
        reason.levelTxt = Text(Node("Level", obj.Transform), "", TypeScale.Body, Centre, new Vector2(0f, -145f), Palette.PlayerSide);
        Text(obj, title, TypeScale.Title, Centre, new Vector2(0f, -80f), Color.White);
        reason.reasonTxt = Text(Node("Reason", obj.Transform), "", TypeScale.Body, Centre, new Vector2(0f, -10f), Color.White);
        // Leaves 10 free at each side of the 680 wide panel.
        reason.reasonTxt.Size = new Vector2(660f, 34f);
        Button(obj, label, Centre, new Vector2(0f, 100f), color, clicked);
        Sounds.OnShown(obj, jingle);
        obj.Hide();
        return obj;
    }

    static void StylePanel(UiPanel panel)
    {
        panel.Color = Palette.Panel;
        panel.Border = Palette.PanelBorder;
    }

    /// <summary>
    /// Particles in the scene and flat pieces on the screen hang under one node, so showing or
    /// hiding it governs both.
    /// </summary>
    static SceneObject BuildConfetti()
    {
        var obj = Node("VectorEffect", null, ConfettiAt);
        var colours = new[] { Palette.Red, Palette.Blue, Palette.PlayerSide, Palette.OpponentSide, Color.White };
        // Five colours with a burst of 40 each make 200 particles.
        foreach (var colour in colours)
        {
            Particles(Node("Confetti", obj.Transform), colour, burst: 40, speed: 7f, lifetime: 2.5f, size: 0.16f, gravity: -4f);
        }
        // Flat paper pieces falling behind the result panel, so its text and button stay clear.
        var paper = obj.AddComponent<UiConfetti>();
        paper.pieces = [.. Enumerable.Range(0, ConfettiPieces).Select(i =>
        {
            var piece = Widget<UiPanel>(Node("Paper", obj.Transform), Top, Vector2.Zero, new Vector2(14f, 18f));
            // The colours repeat in turn, so the 70 pieces split into 14 of each.
            piece.Color = colours[i % colours.Length];
            piece.Layer = UnderPanels;
            piece.CastsShadow = false;
            return piece;
        })];
        obj.Hide();
        return obj;
    }
}
