using System.Globalization;
using RingClash.Engine;
using RingClash.Game.Battle;
using RingClash.Game.Tuning;

namespace RingClash.Game.Shell;

/// <summary>The in-game screen: the level caption and the countdown of the rotate phase.</summary>
public sealed class gameUI : Behaviour
{
    // The countdown shows whole seconds; their texts are made once so a frame builds no string.
    static readonly string[] SecondTexts = [.. Enumerable.Range(0, GameTuning.RotateSeconds.Max + 1).Select(i => i.ToString(CultureInfo.InvariantCulture))];

    public UiText TimeTxt = null!;

    public UiText LevelTxt = null!;

    /// <summary>The countdown display, shown while it runs.</summary>
    public SceneObject TimeObj = null!;

    float TimeFloat;

    protected override void OnFirstFrame() => LevelTxt.Text = "level " + GameData.EventLevelId;

    /// <summary>Starts (or restarts) the countdown: the level's rotate seconds (5 as built).</summary>
    public void StartTime()
    {
        TimeObj.Show();
        TimeFloat = GameTuning.Current.RotateSeconds;
        GameManager.isCoolDown = true;
    }

    protected override void OnFrame()
    {
        if (!GameManager.isCoolDown || GameManager.instance.gameStatus == gameStatus.Result) return;
        if (TimeFloat >= 0f)
        {
            TimeFloat -= Clock.Delta;
            var whole = (int)TimeFloat;
            TimeTxt.Text = whole >= 0 && whole < SecondTexts.Length ? SecondTexts[whole] : whole.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            TimeFloat = 0f;
            GameManager.isCoolDown = false;
            TimeObj.Hide();
        }
    }
}
