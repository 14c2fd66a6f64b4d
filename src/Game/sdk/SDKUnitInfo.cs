namespace RingClash.Game.Sdk;

/// <summary>What a service receives in its <c>Initial</c> call.</summary>
public class SDKUnitInfo
{
    public string version = "";
}
