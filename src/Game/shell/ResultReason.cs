using RingClash.Engine;
using RingClash.Game.Battle;

namespace RingClash.Game.Shell;

/// <summary>On a result panel: the line that says why the level ended, and the level number.</summary>
public sealed class ResultReason : Behaviour
{
    public const string ReachedFarEnd = "Your fighter reached the far end";
    public const string ReachedYourEnd = "An opposing fighter reached your end";
    public const string YourRingEmpty = "Your ring is empty";
    public const string TheirRingEmpty = "The opponent's ring is empty";
    public const string NearerGoal = "Both rings emptied — the fighter nearer its goal wins";

    /// <summary>True on the panel of a won level.</summary>
    public bool won;

    public UiText reasonTxt = null!;

    public UiText levelTxt = null!;

    /// <summary>The reason line for a level decided this way.</summary>
    public static string Line(LevelEnd end, bool won) => end switch
    {
        LevelEnd.ReachedEnd => won ? ReachedFarEnd : ReachedYourEnd,
        LevelEnd.RingEmpty => won ? TheirRingEmpty : YourRingEmpty,
        LevelEnd.NearerGoal => NearerGoal,
        _ => "",
    };

    protected override void OnShown()
    {
        var game = GameManager.instance;
        reasonTxt.Text = Line(game.IsLive() ? game.EndReason : LevelEnd.None, won);
        levelTxt.Text = LevelLine.Caption;
    }
}
