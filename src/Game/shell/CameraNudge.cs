using RingClash.Engine;

namespace RingClash.Game.Shell;

/// <summary>Gives the view a short shake each time its object shows (a kill's effect).</summary>
public sealed class CameraNudge : Behaviour
{
    /// <summary>Times the haptic nudge.</summary>
    public float strength = 1f;

    protected override void OnShown() => Camera.Main?.Shake(strength);
}
