using System.Globalization;
using RingClash.Engine;

namespace RingClash.Game;

/// <summary>
/// The game's settings by name, read from <see cref="Settings.Current"/> (settings.json beside
/// the executable, RINGCLASH_* variables, the command line). Every default points at this machine.
/// </summary>
public static class GameSettings
{
    /// <summary>The game's name: the default data folder under the user's local data folder.</summary>
    public const string AppName = "RingClash";

    /// <summary>Environment variables under this prefix are settings.</summary>
    public const string EnvironmentPrefix = "RINGCLASH_";

    public const string DefaultStoreId = "1000000001";
    public const string DefaultAppKey = "3f6c2a9d8b1e4c7f0a5d2e9b6c3f8a1d";

    // The names of the server addresses: read here, and set together by PointAt.
    public const string AccountHostName = "AccountHost", AccountPortName = "AccountPort";
    public const string ParamHostName = "ParamHost", ParamPortName = "ParamPort";
    public const string UpdateHostName = "UpdateHost", UploadHostName = "UploadHost";

    const string Loopback = "127.0.0.1";

    static Settings S => Settings.Current;

    /// <summary>Every setting read here; a name not among them (or the window's) is refused at start.</summary>
    public static readonly SettingName[] Known =
    [
        new("StoreId", SettingKind.Text),
        new("AppKey", SettingKind.Text),
        new("PackageId", SettingKind.Text),
        new(AccountHostName, SettingKind.Text),
        new(AccountPortName, SettingKind.WholeNumber),
        new(ParamHostName, SettingKind.Text),
        new(ParamPortName, SettingKind.WholeNumber),
        new(UpdateHostName, SettingKind.Text),
        new("UpdateProduct", SettingKind.Text),
        new(UploadHostName, SettingKind.Text),
        new("UploadTestFile", SettingKind.Text),
        new("OtherGameId", SettingKind.Text),
        new("OtherGameUrl", SettingKind.Text),
        new("OtherGameName", SettingKind.Text),
        new("DebugPanel", SettingKind.Boolean),
        new("DuelCloseUp", SettingKind.Boolean),
        new("EmbeddedBackend", SettingKind.Boolean),
        new("AnalyticsUpload", SettingKind.Boolean),
        new("AdminToken", SettingKind.Text),
        new("OpenStoreLinks", SettingKind.Boolean),
        new("AnswerLimitBytes", SettingKind.WholeNumber),
        new("UpdateFileLimitBytes", SettingKind.WholeNumber),
        new("ResourceListLimit", SettingKind.WholeNumber),
        new("LogFileLimitBytes", SettingKind.WholeNumber),
        new("LogFilesKept", SettingKind.WholeNumber),
        new("ParamRefreshSeconds", SettingKind.WholeNumber),
    ];

    /// <summary>The app's numeric store id (10 digits), sent as the game code.</summary>
    public static string StoreId => S.GetString("StoreId", DefaultStoreId);

    /// <summary>32 lower-case hex digits that identify the app to the parameter server.</summary>
    public static string AppKey => S.GetString("AppKey", DefaultAppKey);

    public static string PackageId => S.GetString("PackageId", "com.ringclash.game");

    public static string AccountHost => S.GetString(AccountHostName, Loopback);

    public static int AccountPort => S.GetInt(AccountPortName, 8080);

    public static string ParamHost => S.GetString(ParamHostName, Loopback);

    public static int ParamPort => S.GetInt(ParamPortName, 7070);

    /// <summary>Host (and port) of the update server; by default the account server, which serves the updates too.</summary>
    public static string UpdateHost => S.GetString(UpdateHostName, AccountHost + ":" + AccountPort);

    /// <summary>The product folder on the update server.</summary>
    public static string UpdateProduct => S.GetString("UpdateProduct", "ringclash");

    public static string UploadHost => S.GetString(UploadHostName, Loopback);

    /// <summary>The local file the debug panel's upload button sends.</summary>
    public static string UploadTestFile => S.GetString("UploadTestFile", Path.Combine(AppContext.BaseDirectory, "Resources", "upload-test.jpg"));

    /// <summary>Another of the maker's games, announced by the account client's AddGame.</summary>
    public static string OtherGameId => S.GetString("OtherGameId", "1000000002");

    public static string OtherGameUrl => S.GetString("OtherGameUrl", "market://details?id=com.ringclash.other");

    public static string OtherGameName => S.GetString("OtherGameName", "RingClash Two");

    public static bool DebugPanel => S.GetBool("DebugPanel", false);

    /// <summary>Whether the view eases in toward the lanes while units duel (drawing only).</summary>
    public static bool DuelCloseUp => S.GetBool("DuelCloseUp", true);

    public static bool EmbeddedBackend => S.GetBool("EmbeddedBackend", true);

    public static bool OpenStoreLinks => S.GetBool("OpenStoreLinks", false);

    /// <summary>Deliver the analytics records to the account server's "/app/v1/analytics" as well as writing analytics.jsonl.</summary>
    public static bool AnalyticsUpload => S.GetBool("AnalyticsUpload", true);

    /// <summary>A level start fetches the online parameters again once the list is older than this (0: at every level start).</summary>
    public static int ParamRefreshSeconds => S.GetInt("ParamRefreshSeconds", 300);

    /// <summary>The embedded backend's console token; empty means the backend makes one.</summary>
    public static string AdminToken => S.GetString("AdminToken", "");

    /// <summary>The largest answer read from the account, ranking, upload and parameter servers (1 MiB).</summary>
    public static int AnswerLimitBytes => Math.Max(1024, S.GetInt("AnswerLimitBytes", 1024 * 1024));

    /// <summary>The largest resource file the updater downloads (256 MiB).</summary>
    public static long UpdateFileLimitBytes => Math.Max(1024L, S.GetInt("UpdateFileLimitBytes", (int)WebRequest.MaxBodyBytes));

    /// <summary>The most entries a server's resource list may name; a longer list is refused whole.</summary>
    public static int ResourceListLimit => Math.Max(1, S.GetInt("ResourceListLimit", 20_000));

    /// <summary>The log file's size at which it is set aside (ringclash.log.1, .2, …) and a new one begun (8 MiB).</summary>
    public static long LogFileLimitBytes => Math.Max(4096L, S.GetInt("LogFileLimitBytes", 8 * 1024 * 1024));

    /// <summary>How many set-aside log files are kept beside the current one.</summary>
    public static int LogFilesKept => Math.Clamp(S.GetInt("LogFilesKept", 3), 0, 100);

    /// <summary>Points every client of the game at one backend on this machine (the embedded one, or a test's).</summary>
    public static void PointAt(Settings settings, int accountPort, int parameterPort)
    {
        var account = accountPort.ToString(CultureInfo.InvariantCulture);
        settings.Set(AccountHostName, Loopback);
        settings.Set(AccountPortName, account);
        settings.Set(ParamHostName, Loopback);
        settings.Set(ParamPortName, parameterPort.ToString(CultureInfo.InvariantCulture));
        settings.Set(UpdateHostName, Loopback + ":" + account);
        settings.Set(UploadHostName, Loopback);
    }

    /// <summary>Checks the values whose shape is fixed; the message names the first bad one.</summary>
    public static string? Validate()
    {
        if (StoreId.Length != 10 || !StoreId.All(char.IsAsciiDigit)) return $"StoreId must be 10 digits, not '{StoreId}'.";
        if (AppKey.Length != 32 || !AppKey.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f')) return $"AppKey must be 32 lower-case hexadecimal digits, not '{AppKey}'.";
        foreach (var (name, port) in new[] { (AccountPortName, AccountPort), (ParamPortName, ParamPort) })
        {
            if (port is < 1 or > 65535) return $"{name} must be a port from 1 to 65535, not {port}.";
        }
        if (ParamRefreshSeconds < 0) return $"ParamRefreshSeconds must be 0 or more seconds, not {ParamRefreshSeconds}.";
        if (!IsFolderName(UpdateProduct)) return $"UpdateProduct must be a relative folder name of letters, digits, '.', '_' and '-' (segments split by '/', none of them '.' or '..'), not '{UpdateProduct}'.";
        return null;
    }

    // It names a folder on the update server and, for the embedded backend, below the data folder.
    static bool IsFolderName(string name) =>
        name.Length > 0
        && name.Split('/').All(segment => segment.Length > 0 && segment is not "." and not ".."
            && segment.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'));
}
