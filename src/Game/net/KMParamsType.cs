namespace RingClash.Game.Net;

/// <summary>The known online parameters; a value's name is the parameter name looked up.</summary>
public enum KMParamsType
{
    ZYVersion = 0,
    ZYIrate = 1,
    ZYBug = 2,
    ZYAdgame = 3,
    Inter_VexelAds = 4,
    Inter_Admob = 5,
    Inter_Vungle = 6,
    Inter_Facebook = 7,
    Video_VexelAds = 8,
    Video_Vungle = 9,
    Video_Facebook = 10,
    ShowBanner = 11,
    InterCount = 12,
    MiniProgram = 13,
    VerifyMode = 14,
}
