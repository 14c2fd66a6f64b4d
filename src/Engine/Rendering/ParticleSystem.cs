using System.Numerics;

namespace RingClash.Engine;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Life;
}

/// <summary>
/// A burst of small coloured particles: emitted when its object is shown (or on request), moved
/// once per frame, gone when their life ends. Its own random stream keeps effects from changing
/// the game's random sequence.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    const int Capacity = 128;

    public Color StartColor = Color.White;
    public int BurstCount = 24;
    public float Lifetime = 0.9f;
    public float Speed = 3f;
    public float Size = 0.14f;
    public float Gravity = -7f;
    public bool EmitOnShown = true;

    /// <summary>The shape each particle is drawn as, <see cref="Size"/> across.</summary>
    public Shape Shape = Shape.Box;

    /// <summary>Above 0: each particle is stretched along its flight, this many seconds of it long (a spark's streak).</summary>
    public float StreakSeconds;

    /// <summary>A particle's size at the end of its life, as a share of its first (smoke grows, sparks shrink).</summary>
    public float EndScale = 0.5f;

    [NotCopied] readonly Particle[] _particles = new Particle[Capacity];
    [NotCopied] int _count;
    [NotCopied] static readonly Random Random = new(7919);

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public int EmittedTotal { get; private set; }

    protected internal override void OnShown()
    {
        if (EmitOnShown) Emit(BurstCount);
    }

    public void Emit(int count)
    {
        var origin = Transform.Position;
        for (var i = 0; i < count && _count < Capacity; i++)
        {
            var dir = new Vector3(Random.NextSingle() * 2f - 1f, Random.NextSingle() * 1.2f + 0.3f, Random.NextSingle() * 2f - 1f);
            _particles[_count++] = new Particle
            {
                Position = origin,
                Velocity = Vector3.Normalize(dir) * Speed * (0.5f + Random.NextSingle()),
                Life = Lifetime * (0.6f + 0.4f * Random.NextSingle()),
            };
            EmittedTotal++;
        }
    }

    protected internal override void OnFrame()
    {
        var dt = Clock.Delta;
        for (var i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity.Y += Gravity * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
    }
}
