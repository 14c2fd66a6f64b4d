using RingClash.Engine;
using RingClash.Game.Battle;
using RingClash.Game.Net;

namespace RingClash.Game.Shell;

/// <summary>
/// Shows one tip on the start screen, from the tips file that the resource updater keeps up to
/// date (or the built-in one); the level number picks the line.
/// </summary>
public sealed class TipLine : Behaviour
{
    public const string TipsFile = "texts/tips.txt";

    public UiText? text;

    protected override void OnFirstFrame()
    {
        if (text is null) return;
        var tips = (SDKBundleUpdate.Instance.LoadRes(TipsFile) ?? "")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        text.Text = tips.Length == 0 ? "" : tips[(GameData.EventLevelId - 1) % tips.Length];
    }
}
