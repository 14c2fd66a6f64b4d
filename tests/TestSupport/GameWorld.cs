using System.Globalization;
using System.Numerics;
using RingClash.Engine;
using RingClash.Game;
using RingClash.Game.Battle;
using RingClash.Game.Content;
using RingClash.Game.Shell;

namespace RingClash.TestSupport;

/// <summary>
/// A fresh engine and fresh game statics in a temporary data folder, with a headless host to drive
/// frames; with its content, the game's scenes and templates are registered and the settings point
/// at the shared backend, and without it the settings are the defaults.
/// </summary>
public sealed class GameWorld : IDisposable
{
    public readonly string Folder = Directory.CreateTempSubdirectory("ringclash-game-").FullName;
    public readonly HeadlessHost Host = new();
    public readonly List<string> Events = [];
    readonly Action<string> _listen;
    readonly bool _content;
    readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public GameWorld(int seed = 1, bool content = true)
    {
        _listen = Events.Add;
        _content = content;
        Start(seed);
    }

    /// <summary>A new world on the same data folder, as a new run of the app would be.</summary>
    public void Start(int seed = 1)
    {
        Network.Settle();
        EngineRuntime.Reset(Folder, seed);
        Log.ToConsole = false;
        Log.ResetCounters();
        GameStatics.Reset();
        UIManager.EventCounted += _listen;
        if (!_content)
        {
            Settings.Current = new Settings();
            return;
        }
        Settings.Current = SharedBackend.Settings();
        GameContent.Register();
    }

    /// <summary>The loader's first frame (players and haptics come alive), then the game scene, built but not yet run.</summary>
    public void BuildGame()
    {
        Engine.Scenes.LoadNow(0);
        Host.Frame();
        Engine.Scenes.LoadNow(1);
    }

    /// <summary>The game scene after its first two frames: the rings are filled and the units have had their first frame.</summary>
    public void LoadGame()
    {
        BuildGame();
        Host.RunFrames(2);
    }

    public GameManager Game => GameManager.instance;
    public Platform Player => Game.levelItem.GetPlatform(true)!;
    public Platform Opponent => Game.levelItem.GetPlatform(false)!;
    public RouteScript Route(int index) => Game.levelItem.Routes[index];

    /// <summary>The one shown button that moves the game on (start, next level or retry), not a switch.</summary>
    public UiButton ShownButton() => Ui.Widgets.OfType<UiButton>().Single(b => b.IsActive && b.Label is GameScreens.StartLabel or GameScreens.NextLabel or GameScreens.RetryLabel);

    public void ClickStart() => Host.Click(ShownButton());

    /// <summary>
    /// Takes a unit off its ring onto <paramref name="route"/> the way a platform sends it, without
    /// the walk: it stands at the route point <paramref name="step"/> with that route step.
    /// </summary>
    public static Hammer SendOut(Platform platform, int slot, RouteScript route, int step)
    {
        var grid = platform.Grids[slot];
        var h = grid.hammer;
        grid.isEmpty = true;
        route.hammers.Add(h);
        platform.DuleHammers.Add(h);
        h.routeScript = route;
        h.LeavePlatform = true;
        h.routeId = step;
        h.targetPoint = route.Points[step];
        h.Transform.Position = route.Points[step].Position;
        return h;
    }

    /// <summary>Removes a ring's remaining units (destroyed, slots empty).</summary>
    public static void EmptyRing(Platform platform)
    {
        foreach (var grid in platform.Grids)
        {
            if (grid.isEmpty) continue;
            grid.isEmpty = true;
            grid.hammer.SceneObject.Destroy();
        }
    }

    public static Vector3 Relative(Hammer h) => h.Transform.Position - h.Point.Transform.Position;

    public void Dispose()
    {
        Network.Settle();
        UIManager.EventCounted -= _listen;
        Settings.Current = new Settings();
        CultureInfo.CurrentCulture = _culture;
        Clock.Scale = 1f;
        Log.ToFile(null);
        try { Directory.Delete(Folder, true); }
        catch (IOException) { }
    }
}
