using System.Numerics;
using RingClash.Engine;
using RingClash.Game.Battle;
using RingClash.Game.Shell;

namespace RingClash.App.Bots;

/// <summary>Drags at random during the countdown: left, right or still, for random moments.</summary>
public sealed class RandomBot(int seed) : Bot
{
    readonly Random _random = new(seed);
    MouseDirection _direction;
    float _until;

    protected override void Play(GameManager game, gameUI screen)
    {
        if (!Holding)
        {
            PressAt(new Vector2(300f + 680f * _random.NextSingle(), 420f + 220f * _random.NextSingle()));
            _direction = MouseDirection.Null;
            _until = Clock.Time + 0.1f + 0.5f * _random.NextSingle();
            return;
        }
        if (Clock.Time >= _until)
        {
            // Now and then the finger lifts and presses again elsewhere.
            if (_random.NextSingle() < 0.2f)
            {
                Release();
                return;
            }
            _direction = (MouseDirection)_random.Next(0, 3);
            _until = Clock.Time + 0.2f + _random.NextSingle();
        }
        Drag(_direction);
    }
}
