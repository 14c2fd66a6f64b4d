namespace RingClash.Game.Sdk;

/// <summary>The service configuration: one entry per integration.</summary>
public class SDKConfigData
{
    public List<SDKUnitState> allState = [];

    /// <summary>The list itself, not a copy.</summary>
    public List<SDKUnitState> GetAllSDKState() => allState;
}
