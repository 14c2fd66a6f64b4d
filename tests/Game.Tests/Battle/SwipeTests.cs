/*
 * Checks how a pointer drag sets the game's turning direction `Dir` and its displacement `vec`.
 * Each case sets the phase, presses at a fixed point, moves the pointer and runs one frame per
 * move, since input is read frame by frame. The direction depends on the offset from the press
 * point, and only the `Rotate` phase lets it change.
 */
using System.Numerics;
using RingClash.Game.Battle;
using RingClash.TestSupport;
using Xunit;

namespace RingClash.Game.Tests.Battle;

[Collection(nameof(GameWorld))]
public sealed class SwipeTests : IDisposable
{
    readonly GameWorld _w = new();

    public SwipeTests() => _w.LoadGame();

    public void Dispose() => _w.Dispose();

    /// <summary>Press at (500, 300), then move the pointer through the given points, one frame each.</summary>
    public static TheoryData<string, gameStatus, MouseDirection, float[], MouseDirection> Cases => new()
    {
        { "a move of 0.05 is not above the threshold", gameStatus.Rotate, MouseDirection.Left, [500.05f, 300f], MouseDirection.Left },
        { "one pixel right", gameStatus.Rotate, MouseDirection.Null, [501f, 300f], MouseDirection.Right },
        { "one pixel left", gameStatus.Rotate, MouseDirection.Null, [499f, 300f], MouseDirection.Left },
        { "straight up stops the turning", gameStatus.Rotate, MouseDirection.Right, [500f, 200f], MouseDirection.Null },
        { "the side of the press point counts, not the last motion", gameStatus.Rotate, MouseDirection.Null, [600f, 300f, 550f, 300f], MouseDirection.Right },
        { "beyond 250 pixels the direction is kept", gameStatus.Rotate, MouseDirection.Null, [520f, 300f, 480f, 0f], MouseDirection.Right },
        { "no swipes while idle", gameStatus.Idle, MouseDirection.Null, [600f, 300f], MouseDirection.Null },
        { "no swipes once decided", gameStatus.Result, MouseDirection.Left, [600f, 300f], MouseDirection.Left },
    };

    /// <summary>
    /// `path` holds x and y in turn. Going to 600 and back to 550 still means right, as 550 − 500 =
    /// 50. Going to (480, 0) is an offset of (−20, −300), about 300.7 long and beyond 250, so the
    /// earlier right stays.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Direction_is_the_side_of_the_press_point_the_pointer_is_on(string why, gameStatus status, MouseDirection before, float[] path, MouseDirection expected)
    {
        var game = _w.Game;
        game.gameStatus = status;
        game.Dir = before;
        _w.Host.PointerDown(500f, 300f);
        // The press needs a frame of its own, so that the first move is measured from it.
        _w.Host.Frame();
        for (var i = 0; i < path.Length; i += 2)
        {
            _w.Host.PointerTo(path[i], path[i + 1]);
            _w.Host.Frame();
        }
        Assert.True(expected == game.Dir, why);
    }

    [Fact]
    public void A_displacement_beyond_the_reach_is_zeroed()
    {
        _w.Game.gameStatus = gameStatus.Rotate;
        _w.Host.PointerDown(500f, 300f);
        _w.Host.Frame();
        _w.Host.PointerTo(520f, 300f);
        _w.Host.Frame();
        Assert.Equal(new Vector3(20f, 0f, 0f), _w.Game.vec);
        _w.Host.PointerTo(480f, 0f);
        _w.Host.Frame();
        // The offset is dropped as a whole, not clamped to the reach, and so leaves no side to
        // read a direction from.
        Assert.Equal(Vector3.Zero, _w.Game.vec);
    }
}
