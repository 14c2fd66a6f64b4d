using RingClash.Engine;
using RingClash.Game.Battle;
using RingClash.Game.Sdk;

namespace RingClash.Game.Shell;

/// <summary>
/// The screen manager of the game scene: switches the start, in-game and result screens, starts
/// the level on the start button, shows the result, and counts the three level events.
/// </summary>
public sealed class UIManager : Behaviour
{
    public static UIManager instance = null!;

    /// <summary>True while a press belongs to a UI control (scene data; no code sets it).</summary>
    public bool isClickUI;

    public gameUI gameUI = null!;

    public startUI startUI = null!;

    public resultUI resultUI = null!;

    /// <summary>The success effect, shown only after a won level.</summary>
    public SceneObject VectorEffect = null!;

    /// <summary>Told of every counted level event (tests and the run report listen).</summary>
    public static event Action<string>? EventCounted;

    protected override void OnCreated() => instance = this;

    protected override void OnFirstFrame()
    {
        startUI.SceneObject.Show();
        gameUI.SceneObject.Hide();
        resultUI.SceneObject.Hide();
    }

    public void ClickStartBtn()
    {
        startUI.SceneObject.Hide();
        gameUI.SceneObject.Show();
        GameManager.instance.StartGame();
        CountEvent("StartLevel" + GameData.EventLevelId);
    }

    public void ShowResult(bool isSuccess)
    {
        VectorEffect.SetShown(isSuccess);
        gameUI.SceneObject.Hide();
        resultUI.SceneObject.Show();
        resultUI.ShowResult(isSuccess);
        CountEvent("Level" + GameData.EventLevelId + (isSuccess ? "Finish" : "Fail"));
    }

    static void CountEvent(string eventID)
    {
        SDKBinding.Instance.Analystic_EventCount(eventID);
        EventCounted?.Invoke(eventID);
    }

    /// <summary>Forgets every listener (a fresh process state for tests).</summary>
    internal static void ResetListeners() => EventCounted = null;
}
