using System.Collections;
using RingClash.Engine;
using RingClash.Game.Tuning;

namespace RingClash.Game.Shell;

/// <summary>The loader of the first scene: sets the frame rate and opens the game scene after a pause.</summary>
public sealed class Loading : Behaviour
{
    public const string GameScene = "Game";

    const int FrameRate = 60;
    const float Pause = 2f;

    protected override void OnFirstFrame()
    {
        App.TargetFrameRate = FrameRate;
        // The first lookup of the run: the online parameters are fetched while the title shows.
        GameTuning.StartFetch();
        StartRoutine(OpenGame());
    }

    IEnumerator OpenGame()
    {
        yield return Wait.Seconds(Pause);
        GameTuning.AwaitFirstList();
        Engine.Scenes.LoadAsync(GameScene);
        yield return Wait.Frame;
    }
}
