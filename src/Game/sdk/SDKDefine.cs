namespace RingClash.Game.Sdk;

/// <summary>Constants of the service framework.</summary>
public static class SDKDefine
{
    public const string VERSION = "v2.2.0";

    /// <summary>Ends every service component's class name: "Tamber" is served by TamberSDKManager.</summary>
    public const string SDK_SCRIPT_SUFFIX = "SDKManager";

    /// <summary>Folder of the configuration file in the app's resources.</summary>
    public const string SDK_CONFIG_FILE_PATH = "Configs";

    public const string SDK_CONFIG_FILE_NAME = "SDKConfig.json";
}
