namespace RingClash.Game.Sdk;

/// <summary>What a share carries.</summary>
public enum ShareContentType
{
    LocalImage,
    ScreenShot,
}
