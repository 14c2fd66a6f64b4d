using System.Numerics;
using RingClash.Engine;
using RingClash.Game.Battle;
using static RingClash.Game.Content.SceneKit;

namespace RingClash.Game.Content;

/// <summary>Scene 1, "Game": camera, light, ground, the game controller, the level and the screens.</summary>
internal static class GameScene
{
    public const string Name = Shell.Loading.GameScene;

    // Framed so that both rings fill the height of a 16:9 window: the far ring's heads stay well
    // over 10 pixels high at 1280×720.
    static readonly Vector3 CameraAt = new(0f, 16f, -16f);
    static readonly Vector3 CameraLooksAt = new(0f, 0f, 6.5f);
    const float FieldOfView = 42f;
    /// <summary>Width to height at which the near ring's heads span some 83 % of the window at <see cref="FieldOfView"/>.</summary>
    const float ArenaFitAspect = 0.88f;
    /// <summary>The ground reaches the haze on every side, so no edge of it shows.</summary>
    static readonly Vector3 GroundSize = new(400f, 1f, 400f);
    const float TileSize = 3f;
    const float FogStart = 26f;
    const float FogDensity = 1f / 110f;

    public static void Build()
    {
        var camera = Node("Camera", null, CameraAt);
        var lens = camera.AddComponent<Camera>();
        lens.FieldOfView = FieldOfView;
        // The rings' own width (not a 16:9 window's) fits a window down to this shape; a narrower,
        // portrait one widens the view just enough to keep the near ring across its width.
        lens.FitAspect = ArenaFitAspect;
        lens.Target = CameraLooksAt;
        lens.Background = Palette.Sky;
        camera.Transform.LookAt(CameraLooksAt);
        if (GameSettings.DuelCloseUp)
        {
            var framing = camera.AddComponent<Shell.DuelFraming>();
            framing.view = lens;
            framing.focus = (GameLevel.PlayerCentre + GameLevel.OpponentCentre) / 2f;
        }
        var light = Node("Light", null);
        light.AddComponent<DirectionalLight>();
        var air = light.AddComponent<Atmosphere>();
        air.Zenith = Palette.Sky;
        air.Horizon = Palette.Horizon;
        air.FogStart = FogStart;
        air.FogDensity = FogDensity;
        // The rings stand on plinths: the ground lies below their tops.
        var ground = Mesh(Node("Ground", null, new Vector3(0f, GameLevel.GroundTop, GameLevel.OpponentCentre.Z / 2f)), Shape.Plane, GroundSize, new Material("Ground", Palette.Ground));
        ground.CastsShadows = false;
        ground.TileSize = TileSize;
        Surroundings.Build(GameLevel.GroundTop);

        // The controller comes first: the level number (GameData) must load before the in-game
        // screen's first frame, and the units are made under the controller's object.
        var controllerObj = Node("GameManager", null);
        var game = controllerObj.AddComponent<GameManager>();
        controllerObj.AddComponent<GameData>();
        game.levelItem = GameLevel.Build();
        GameScreens.Build(game, lens);
    }
}
