namespace RingClash.Game.Net;

/// <summary>The parameter list as the server sends it and as the preferences store keeps it.</summary>
public sealed class KMParamsData
{
    /// <summary>The server's status; kept, not tested.</summary>
    public int code;

    public int dataCount;

    public string? message;

    /// <summary>The parameters in server order; null in an answer counts as no parameters.</summary>
    public List<KMParamUnit>? dataList = [];
}
