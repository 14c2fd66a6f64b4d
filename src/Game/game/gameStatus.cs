namespace RingClash.Game.Battle;

/// <summary>The phase of the level sequence.</summary>
public enum gameStatus
{
    /// <summary>No swipe input is taken: between phases and before the level starts.</summary>
    Idle = 0,

    /// <summary>The countdown runs and swipes turn the player's ring.</summary>
    Rotate = 1,

    /// <summary>Declared only; the sequence never enters it.</summary>
    Dule = 2,

    /// <summary>The level is decided; final for the loaded scene.</summary>
    Result = 3,
}
