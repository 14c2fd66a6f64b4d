using System.Collections;
using System.Numerics;
using RingClash.Engine;

namespace RingClash.Game.Shell;

/// <summary>Makes its own object disappear: a set time after each time it is shown, or by dropping out of view.</summary>
public sealed class UniversalScript : Behaviour
{
    const float DropSeconds = 2f;

    /// <summary>Seconds after which the object hides itself each time it is shown; 0 or less turns this off.</summary>
    public float time;

    protected override void OnShown()
    {
        if (time > 0f) StartRoutine(HideLater(time));
    }

    /// <summary>Falls at one unit per second for two seconds, then hides.</summary>
    public void Drop() => StartRoutine(Falling());

    IEnumerator HideLater(float seconds)
    {
        yield return Wait.Seconds(seconds);
        SceneObject.Hide();
    }

    IEnumerator Falling()
    {
        var remaining = DropSeconds;
        do
        {
            var t = Clock.Delta;
            remaining -= t;
            Transform.Position -= new Vector3(0f, t, 0f);
            yield return Wait.PhysicsStep;
        }
        while (remaining > 0f);
        SceneObject.Hide();
    }
}
