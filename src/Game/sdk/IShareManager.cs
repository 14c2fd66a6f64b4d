namespace RingClash.Game.Sdk;

/// <summary>A sharing service; each share is answered through its callback.</summary>
public interface IShareManager
{
    SDKUnitInfo? sdkInfo { get; set; }

    void Initial(SDKUnitInfo info);

    void Share(Action<bool> callback, ShareContentType contentType);
}
