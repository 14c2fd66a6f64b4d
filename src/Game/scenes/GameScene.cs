using System.Numerics;
using RingClash.Engine;
using RingClash.Game.Battle;
using static RingClash.Game.Content.SceneKit;

namespace RingClash.Game.Content;

/// <summary>Scene 1, "Game": camera, light, ground, the game controller, the level and the screens.</summary>
internal static class GameScene
{
    public const string Name = Shell.Loading.GameScene;

    static readonly Vector3 CameraAt = new(0f, 17f, -14f);
    static readonly Vector3 CameraLooksAt = new(0f, 0f, 9f);
    const float FieldOfView = 50f;
    static readonly Vector3 GroundSize = new(60f, 0.1f, 70f);

    public static void Build()
    {
        var camera = Node("Camera", null, CameraAt);
        var lens = camera.AddComponent<Camera>();
        lens.FieldOfView = FieldOfView;
        lens.Target = CameraLooksAt;
        lens.Background = Palette.Sky;
        camera.Transform.LookAt(CameraLooksAt);
        Node("Light", null).AddComponent<DirectionalLight>();
        Mesh(Node("Ground", null, new Vector3(0f, -0.15f, GameLevel.OpponentCentre.Z / 2f)), Shape.Box, GroundSize, new Material("Ground", Palette.Ground)).CastsShadows = false;

        // The controller comes first: the level number (GameData) must load before the in-game
        // screen's first frame, and the units are made under the controller's object.
        var controllerObj = Node("GameManager", null);
        var game = controllerObj.AddComponent<GameManager>();
        controllerObj.AddComponent<GameData>();
        game.levelItem = GameLevel.Build();
        GameScreens.Build(game);
    }
}
