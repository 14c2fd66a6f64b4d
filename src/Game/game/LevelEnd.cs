namespace RingClash.Game.Battle;

/// <summary>How a level was decided, for the result screen's reason line.</summary>
public enum LevelEnd
{
    /// <summary>Not decided yet.</summary>
    None,

    /// <summary>A unit advanced to the far end of its route.</summary>
    ReachedEnd,

    /// <summary>A side had no unit left on its ring or out on the routes.</summary>
    RingEmpty,

    /// <summary>Both rings were empty and the route scan chose the unit nearest its goal.</summary>
    NearerGoal,
}
