using System.Globalization;
using RingClash.Game.Sdk;

namespace RingClash.Game.Net;

/// <summary>Server addresses of the service framework, built from the host and port settings.</summary>
public static class ParamsDefine
{
    /// <summary>Preferences key of the last parameter list that parsed.</summary>
    public const string KMPARAMS_SAVE_STRING = "KMParams";

    public static string KMPARAMS_URL =>
        "http://" + GameSettings.ParamHost + ":" + GameSettings.ParamPort.ToString(CultureInfo.InvariantCulture) + "/gameserver/app/v1/gameParam/" + SDKData.KELMAR_KEY;

    public static string KMSERVERTIME_URL => Account("/app/v1/game/gettime");

    public static string KMSERVER_URL_GAME => Account("/app/v1/mobile/register");

    public static string KMSERVER_URL_REGISTER => Account("/app/v1/mobile/register");

    public static string KMSERVER_URL_LOGIN => Account("/app/v1/member/register");

    public static string KMSERVER_URL_UPLOADRANK => Account("/app/v1/rank/upload");

    public static string KMSERVER_URL_TOTALRANK => Account("/app/v1/rank/total");

    public static string KMSERVER_URL_TODAYRANK => Account("/app/v1/rank/today");

    /// <summary>The debug panel's test upload: the upload host on the account server's port.</summary>
    public static string KMSERVER_URL_UPLOADIMAGE =>
        "http://" + GameSettings.UploadHost + ":" + GameSettings.AccountPort.ToString(CultureInfo.InvariantCulture) + "/app/v1/upload/image";

    /// <summary>Known to the server; nothing here sends to it.</summary>
    public static string KMSERVER_URL_CRASHREPORT => Account("/app/v1/crash/report");

    static string Account(string path) =>
        "http://" + GameSettings.AccountHost + ":" + GameSettings.AccountPort.ToString(CultureInfo.InvariantCulture) + path;
}
