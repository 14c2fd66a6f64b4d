namespace RingClash.Game.Net;

/// <summary>An action waiting for a moment of the game clock.</summary>
public readonly struct DelayedQueueItem(float time, Action action)
{
    /// <summary>The game-clock second from which on the action is due.</summary>
    public readonly float time = time;

    public readonly Action action = action;
}
