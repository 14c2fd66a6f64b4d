using System.Numerics;
using RingClash.Engine;
using RingClash.Game.Net;
using RingClash.Game.Sdk;
using RingClash.Game.Shell;
using static RingClash.Game.Content.SceneKit;

namespace RingClash.Game.Content;

/// <summary>Scene 0, "Loader": a title card, the loader, and the players and controllers that outlive it.</summary>
internal static class LoaderScene
{
    public const string Name = "Loader";

    static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static void Build()
    {
        Node("Camera", null, new Vector3(0f, 2f, -10f)).AddComponent<Camera>().Background = Palette.Panel with { A = 1f };
        var card = Node("TitleCard", null);
        Text(card, "RingClash", TypeScale.Hero, Centre, new Vector2(0f, -40f), Palette.PlayerSide);
        Text(card, "loading...", TypeScale.Lead, Centre, new Vector2(0f, 60f), Color.White);

        Node("Loading", null).AddComponent<Loading>();

        var music = Node("Music", null);
        var track = music.AddComponent<AudioSource>();
        track.Clip = Music.Clip;
        track.Loop = true;
        track.PlayOnCreate = true;
        music.AddComponent<MusicBase>();

        // The sound-effect player's source leads the effects of every scene: its volume and mute apply to them.
        var sound = Node("Sound", null);
        var effects = sound.AddComponent<AudioSource>();
        effects.Group = Sounds.EffectsGroup;
        effects.LeadsGroup = true;
        sound.AddComponent<SourceBase>();

        Node("Vibration", null).AddComponent<VibrationController>();

        // The service facade starts the framework when it is created; it keeps itself alive.
        Node("SDKBinding", null).AddComponent<SDKBinding>();

        // The resource update runs across the switch to the game scene.
        Node("SDKBundleUpdate", null).AddComponent<SDKBundleUpdate>().SceneObject.SurviveSceneChanges();

        if (GameSettings.DebugPanel) DebugPanel();
    }

    static void DebugPanel()
    {
        var panel = Node("TestSDK", null);
        var test = panel.AddComponent<TestSDK>();
        var label = Text(panel, "", 22f, new Vector2(0.5f, 1f), new Vector2(0f, -24f), Color.White);
        label.Size = new Vector2(1240f, 30f);
        test.logLabel = label;
        test.BannerWidth = "320";
        test.BannerHeight = "50";
        test.BannerPosx = "0";
        test.BannerPosy = "0";
        panel.SurviveSceneChanges();
    }
}
