using RingClash.Engine;
using RingClash.Game.Battle;

namespace RingClash.Game.Shell;

/// <summary>Shows the unit's flash for a moment when the partner of its duel falls and it stands.</summary>
public sealed class WinFlash : Behaviour
{
    public Hammer hammer = null!;

    /// <summary>The flash object; it hides itself again.</summary>
    public SceneObject flash = null!;

    [NotCopied] Hammer? _partner;

    // In the GUI pass: the duel is settled during the frame, and the fallen partner is cleared at once.
    protected override void OnGui()
    {
        if (hammer.targetHammer.IsLive())
        {
            _partner = hammer.targetHammer;
            return;
        }
        if (_partner is null) return;
        if (_partner.status == HammerStatus.Death && hammer.status != HammerStatus.Death)
        {
            flash.Hide();
            flash.Show();
        }
        _partner = null;
    }
}
