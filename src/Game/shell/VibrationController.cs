using RingClash.Engine;

namespace RingClash.Game.Shell;

/// <summary>Plays a light haptic impact when the game asks for one, unless the store turns haptics off.</summary>
public sealed class VibrationController : Behaviour
{
    /// <summary>0 or absent means haptics on; any other value turns them off. Only read.</summary>
    public const string VibrateKey = "vibrate";

    public static VibrationController instance { get; internal set; } = null!;

    /// <summary>Whether <see cref="Impact"/> plays anything.</summary>
    public bool vibrate;

    protected override void OnCreated()
    {
        instance = this;
        vibrate = Prefs.GetInt(VibrateKey, 0) == 0;
        Haptics.Prepare();
        SceneObject.SurviveSceneChanges();
    }

    protected override void OnDestroying() => Haptics.Release();

    public void Impact()
    {
        if (vibrate) Haptics.LightImpact();
    }
}
