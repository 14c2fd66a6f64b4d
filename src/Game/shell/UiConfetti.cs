using System.Numerics;
using RingClash.Engine;

namespace RingClash.Game.Shell;

/// <summary>
/// Paper confetti drawn over the screens: its pieces fall from the top of the screen, sway and
/// spin out of sight each time its object shows. Its own random stream leaves the game's alone.
/// </summary>
public sealed class UiConfetti : Behaviour
{
    /// <summary>The pieces, each on an object of its own under this one.</summary>
    public UiPanel[] pieces = [];

    /// <summary>Reference pixels per second of the fall.</summary>
    public float fallSpeed = 260f;

    [NotCopied] Vector2[] _velocity = [];
    [NotCopied] float[] _phase = [];
    [NotCopied] readonly Random _random = new(4099);

    protected override void OnShown()
    {
        if (_velocity.Length != pieces.Length)
        {
            _velocity = new Vector2[pieces.Length];
            _phase = new float[pieces.Length];
        }
        for (var i = 0; i < pieces.Length; i++)
        {
            var p = pieces[i];
            p.Anchor = new Vector2(_random.NextSingle(), 0f);
            p.Offset = new Vector2(0f, -40f - 600f * _random.NextSingle());
            _velocity[i] = new Vector2(60f * (_random.NextSingle() - 0.5f), fallSpeed * (0.6f + 0.8f * _random.NextSingle()));
            _phase[i] = 6.3f * _random.NextSingle();
        }
    }

    protected override void OnFrame()
    {
        var dt = Clock.Delta;
        for (var i = 0; i < pieces.Length; i++)
        {
            var p = pieces[i];
            _phase[i] += 5f * dt;
            p.Offset += new Vector2(_velocity[i].X + 50f * MathF.Sin(_phase[i]), _velocity[i].Y) * dt;
            // Turning paper: its width swings with the phase.
            p.Size = new Vector2(14f * MathF.Abs(MathF.Cos(_phase[i])) + 2f, 18f);
        }
    }
}
