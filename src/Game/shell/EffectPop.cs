using System.Numerics;
using RingClash.Engine;

namespace RingClash.Game.Shell;

/// <summary>
/// Each time its object shows, grows its shape from <see cref="from"/> to <see cref="to"/> times its
/// size within <see cref="seconds"/>, fast at first, and then hides the shape: a strike's flash, a
/// kill's ring of shock on the ground. It only draws; nothing in the game reads it.
/// </summary>
public sealed class EffectPop : Behaviour
{
    public MeshRenderer shape = null!;
    public float from = 0.3f;
    public float to = 1f;
    public float seconds = 0.3f;

    float _age;

    protected override void OnShown()
    {
        _age = 0f;
        shape.Enabled = true;
        Transform.LocalScale = new Vector3(from);
    }

    protected override void OnFrame()
    {
        if (!shape.Enabled) return;
        _age += Clock.Delta;
        if (_age >= seconds)
        {
            shape.Enabled = false;
            return;
        }
        var t = _age / seconds;
        var eased = 1f - (1f - t) * (1f - t);
        Transform.LocalScale = new Vector3(from + (to - from) * eased);
    }
}
