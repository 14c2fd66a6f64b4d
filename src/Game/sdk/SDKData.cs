namespace RingClash.Game.Sdk;

/// <summary>The app's own constants; each per-app value is a setting.</summary>
public static class SDKData
{
    /// <summary>The app's numeric store id (10 digits), sent as the game code.</summary>
    public static string APP_ID => GameSettings.StoreId;

    /// <summary>Identifies the app to the online-parameter service (32 lower-case hex digits).</summary>
    public static string KELMAR_KEY => GameSettings.AppKey;

    /// <summary>Base address of the resource update server.</summary>
    public static string GAME_UPDATE_BOUNDLE => "http://" + GameSettings.UpdateHost;
}
