using System.Collections;
using RingClash.Engine;

namespace RingClash.Game.Shell;

/// <summary>
/// Fades the widgets of its object's tree in each time it shows, after a short delay, so the
/// moment that decided the level stays visible. Buttons take presses throughout.
/// </summary>
public sealed class FadeIn : Behaviour
{
    public float delay = 0.8f;

    public float seconds = 0.6f;

    [NotCopied] readonly List<UiWidget> _widgets = [];

    protected override void OnShown()
    {
        _widgets.Clear();
        SceneObject.GetComponentsInChildren(_widgets);
        SetAlpha(0f);
        StartRoutine(Fade());
    }

    IEnumerator Fade()
    {
        yield return Wait.Seconds(delay);
        var t = 0f;
        while (t < seconds)
        {
            t += Clock.Delta;
            SetAlpha(Math.Clamp(t / seconds, 0f, 1f));
            yield return Wait.Frame;
        }
        SetAlpha(1f);
    }

    void SetAlpha(float alpha)
    {
        foreach (var w in _widgets) w.Alpha = alpha;
    }
}
