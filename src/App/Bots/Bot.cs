using System.Numerics;
using RingClash.Engine;
using RingClash.Game.Battle;
using RingClash.Game.Shell;

namespace RingClash.App.Bots;

/// <summary>
/// A player made of code. It acts only through the pointer, as a person does: it presses the
/// button a screen shows (start, next level, retry) and, while the countdown runs, holds the
/// pointer down and drags it left or right of the press point to turn the ring. It may look at
/// the scene to decide, as a person looks at the screen.
/// </summary>
public abstract class Bot
{
    /// <summary>A person takes a moment before pressing the button of a new screen.</summary>
    const float ReactionSeconds = 0.6f;

    /// <summary>How far from the press point the pointer goes to turn or to stop turning.</summary>
    const float DragReach = 60f;

    UiButton? _seen;
    float _seenAt;
    bool _releaseNext;
    Vector2 _pressedAt;

    protected bool Holding { get; private set; }

    public static Bot Create(BotKind kind, int seed) => kind == BotKind.Smart ? new SmartBot() : new RandomBot(seed);

    /// <summary>Decides this frame's input; the host calls it before each frame.</summary>
    public void BeforeFrame()
    {
        if (_releaseNext)
        {
            Input.ReleasePointer();
            _releaseNext = false;
            return;
        }
        var button = ShownButton();
        if (button is not null)
        {
            PressButton(button);
            return;
        }
        _seen = null;
        var screens = UIManager.instance;
        var game = GameManager.instance;
        if (screens.IsLive() && game.IsLive() && screens.gameUI.TimeObj.Shown) Play(game, screens.gameUI);
        else Release();
    }

    /// <summary>One frame of the rotate phase, while the countdown shows.</summary>
    protected abstract void Play(GameManager game, gameUI screen);

    protected void PressAt(Vector2 point)
    {
        Input.MovePointer(point.X, point.Y);
        Input.PressPointer();
        _pressedAt = point;
        Holding = true;
    }

    /// <summary>Keeps the pointer held and turns the ring that way (Null: the pointer goes straight up, which stops the turning).</summary>
    protected void Drag(MouseDirection direction)
    {
        var to = direction switch
        {
            MouseDirection.Left => _pressedAt - new Vector2(DragReach, 0f),
            MouseDirection.Right => _pressedAt + new Vector2(DragReach, 0f),
            _ => _pressedAt - new Vector2(0f, DragReach),
        };
        Input.MovePointer(to.X, to.Y);
    }

    protected void Release()
    {
        if (!Holding) return;
        Input.ReleasePointer();
        Holding = false;
    }

    void PressButton(UiButton button)
    {
        Release();
        if (button != _seen)
        {
            _seen = button;
            _seenAt = Clock.Time;
            return;
        }
        if (Clock.Time - _seenAt < ReactionSeconds) return;
        var centre = button.ScreenRect.Center;
        Input.MovePointer(centre.X, centre.Y);
        Input.PressPointer();
        _releaseNext = true;
        _seen = null;
    }

    static UiButton? ShownButton()
    {
        foreach (var w in Ui.Widgets)
        {
            if (w is UiButton b && b.IsActive) return b;
        }
        return null;
    }
}
