namespace RingClash.Game.Net;

/// <summary>Where the current parameter list came from.</summary>
public enum ParamsSource
{
    /// <summary>No list: the fetch has not ended, or nothing usable came and nothing was stored.</summary>
    None,

    /// <summary>The parameter server's answer of this run.</summary>
    Server,

    /// <summary>The copy kept in the preferences store from an earlier answer.</summary>
    Stored,
}
