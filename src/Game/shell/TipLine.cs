using RingClash.Engine;
using RingClash.Game.Battle;
using RingClash.Game.Net;
using RingClash.Game.Tuning;

namespace RingClash.Game.Shell;

/// <summary>
/// Shows one tip on the start screen: the level's tip line when the maker set one, otherwise a line of
/// the tips file that the resource updater keeps up to date (or the built-in one), picked by the level number.
/// </summary>
public sealed class TipLine : Behaviour
{
    public const string TipsFile = "texts/tips.txt";

    public UiText? text;

    protected override void OnFirstFrame()
    {
        if (text is null) return;
        if (GameTuning.Current.Tip.Length > 0)
        {
            text.Text = GameTuning.Current.Tip;
            return;
        }
        var tips = (SDKBundleUpdate.Instance.LoadRes(TipsFile) ?? "")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        text.Text = tips.Length == 0 ? "" : tips[(GameData.EventLevelId - 1) % tips.Length];
    }
}
