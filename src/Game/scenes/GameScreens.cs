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

    static readonly Vector2 Centre = new(0.5f, 0.5f);
    static readonly Vector2 Top = new(0.5f, 0f);
    static readonly Vector2 CountdownAt = new(0.84f, 0.3f);
    static readonly Vector3 ConfettiAt = new(0f, 6f, 4f);

    public static void Build(GameManager game)
    {
        var manager = Node("UIManager", null).AddComponent<UIManager>();
        manager.startUI = BuildStart(manager);
        manager.gameUI = BuildInGame();
        manager.resultUI = BuildResult(game);
        manager.VectorEffect = BuildConfetti();
    }

    static startUI BuildStart(UIManager manager)
    {
        var obj = Node("StartUI", null);
        StylePanel(Widget<UiPanel>(obj, Centre, Vector2.Zero, new Vector2(820f, 460f)));
        Text(obj, "RingClash", TypeScale.Title, Centre, new Vector2(0f, -160f), Palette.PlayerSide);
        Text(obj, "Drag left or right to turn your ring.", TypeScale.Body, Centre, new Vector2(0f, -70f), Color.White);
        Text(obj, "Red beats Blue, Blue beats Black, Black beats Red.", TypeScale.Body, Centre, new Vector2(0f, -25f), Color.White);
        Text(obj, "Your fighters wear gold, the opponent's wear green.", TypeScale.Body, Centre, new Vector2(0f, 20f), Color.White);
        obj.AddComponent<TipLine>().text = Text(obj, "", TypeScale.Small, Centre, new Vector2(0f, 62f), Palette.PlayerSide);
        Button(obj, StartLabel, Centre, new Vector2(0f, 130f), Palette.Go, manager.ClickStartBtn);
        return obj.AddComponent<startUI>();
    }

    static gameUI BuildInGame()
    {
        var obj = Node("GameUI", null);
        var screen = obj.AddComponent<gameUI>();
        screen.LevelTxt = Text(obj, "level", TypeScale.Heading, Top, new Vector2(0f, 40f), Color.White);
        screen.LevelTxt.Shadow = Palette.TextShadow;
        var timer = Node("TimeObj", obj.Transform);
        // Beside the far ring, not over it.
        screen.TimeTxt = Text(timer, "5", TypeScale.Display, CountdownAt, Vector2.Zero, Palette.PlayerSide);
        screen.TimeTxt.Shadow = Palette.TextShadow;
        screen.TimeObj = timer;
        timer.Hide();
        return screen;
    }

    static resultUI BuildResult(GameManager game)
    {
        var obj = Node("ResultUI", null);
        var screen = obj.AddComponent<resultUI>();
        screen.SuccessObj = Panel(obj.Transform, "SuccessObj", "You win!", NextLabel, Palette.Go, game.NextGame);
        screen.FaildObj = Panel(obj.Transform, "FaildObj", "You lose", RetryLabel, Palette.Again, game.RestartGame);
        return screen;
    }

    static SceneObject Panel(Transform parent, string name, string title, string label, Color color, Action clicked)
    {
        var obj = Node(name, parent);
        StylePanel(Widget<UiPanel>(obj, Centre, Vector2.Zero, new Vector2(620f, 340f)));
        Text(obj, title, TypeScale.Title, Centre, new Vector2(0f, -70f), Color.White);
        Button(obj, label, Centre, new Vector2(0f, 80f), color, clicked);
        obj.Hide();
        return obj;
    }

    static void StylePanel(UiPanel panel)
    {
        panel.Color = Palette.Panel;
        panel.Border = Palette.PanelBorder;
    }

    static SceneObject BuildConfetti()
    {
        var obj = Node("VectorEffect", null, ConfettiAt);
        foreach (var colour in new[] { Palette.Red, Palette.Blue, Palette.PlayerSide, Palette.OpponentSide, Color.White })
        {
            Particles(Node("Confetti", obj.Transform), colour, burst: 40, speed: 7f, lifetime: 2.5f, size: 0.16f, gravity: -4f);
        }
        obj.Hide();
        return obj;
    }
}
