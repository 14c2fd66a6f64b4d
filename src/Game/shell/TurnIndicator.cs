using System.Numerics;
using RingClash.Engine;
using RingClash.Game.Battle;

namespace RingClash.Game.Shell;

/// <summary>
/// While the pointer is held in the rotate phase, shows at the press point which way the ring
/// turns: the side of the press point the pointer is on, at a fixed rate however far it is.
/// </summary>
public sealed class TurnIndicator : Behaviour
{
    public const string LeftText = "◀◀";
    public const string RightText = "▶▶";
    public const string HoldText = "◀ ▶";

    /// <summary>The arrow label, on an object of its own.</summary>
    public UiText arrow = null!;

    // In the GUI pass, after the controller has read this frame's pointer.
    protected override void OnGui()
    {
        var game = GameManager.instance;
        var turning = game.IsLive() && game.gameStatus == gameStatus.Rotate && Input.PointerHeld && !Input.PressBelongsToUi;
        arrow.SceneObject.SetShown(turning);
        if (!turning || Screen.Width <= 0 || Screen.Height <= 0) return;
        arrow.Text = game.Dir switch { MouseDirection.Left => LeftText, MouseDirection.Right => RightText, _ => HoldText };
        var at = game.PressPoint;
        arrow.Anchor = new Vector2(at.X / Screen.Width, at.Y / Screen.Height);
    }
}
