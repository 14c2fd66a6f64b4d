namespace RingClash.Game.Net;

/// <summary>One online parameter: a name with a text value.</summary>
public sealed class KMParamUnit
{
    public string name = "";
    public string value = "";

    /// <summary>Kept and written back, never consulted.</summary>
    public string remark = "";

    public KMParamUnit()
    {
    }

    public KMParamUnit(string name, string value, string remark)
    {
        this.name = name;
        this.value = value;
        this.remark = remark;
    }
}
