using System.Numerics;
using RingClash.Engine;
using RingClash.Game.Shell;
using static RingClash.Game.Scenes.SceneKit;

namespace RingClash.Game.Scenes;

/// <summary>Scene 0, "Loader": a title card, the loader, and the players and controllers that outlive it.</summary>
internal static class LoaderScene
{
    public const string Name = "Loader";

    static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static void Build()
    {
        Node("Camera", null, new Vector3(0f, 2f, -10f)).AddComponent<Camera>().Background = Palette.Panel with { A = 1f };
        var card = Node("TitleCard", null);
        Text(card, "RingClash", 110f, Centre, new Vector2(0f, -40f), Palette.PlayerSide);
        Text(card, "loading...", 32f, Centre, new Vector2(0f, 60f), Color.White);

        Node("Loading", null).AddComponent<Loading>();

        var music = Node("Music", null);
        var track = music.AddComponent<AudioSource>();
        track.Clip = Music.Clip;
        track.Loop = true;
        track.PlayOnCreate = true;
        music.AddComponent<MusicBase>();

        var sound = Node("Sound", null);
        sound.AddComponent<AudioSource>();
        sound.AddComponent<SourceBase>();

        Node("Vibration", null).AddComponent<VibrationController>();

        // SERVICES: the service facade (SDKBinding) and, when GameSettings.DebugPanel is on, the
        // debug panel (TestSDK) are placed here.
    }
}
