using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using RingClash.Engine;
using RingClash.Game.Sdk;
using RingClash.Game.Shell;

namespace RingClash.Game.Net;

/// <summary>
/// Client of the account and ranking server: registers the device, logs in, reads the server time and
/// uploads and reads rankings. Requests run on worker threads; answers are handled on the main thread.
/// Transport failures of registration and guest login are retried from <c>serviceQueue</c>, drained
/// every 1.5 seconds of game time, until the shared retry budget is spent.
/// </summary>
public sealed class SDKService : Singleton<SDKService>
{
    const int RegisterRetryLimit = 11;
    const int GuestLoginRetryLimit = 6;

    /// <summary>Bound of registration, guest login and AddGame, in milliseconds.</summary>
    const int RequestTimeout = 5000;

    const float DrainInterval = 1.5f;
    const string UdidKey = "_KELMAR_UDID_";
    const string MobileType = "android";
    const string NoAccount = "登录不成功，account不存在";

    // A member named twice fails the parse instead of failing later, when it is read.
    static readonly JsonDocumentOptions StrictJson = new() { AllowDuplicateProperties = false };

    string _kmAccount = "";
    string _kmHeadUrl = "";
    string _kmNikename = "";
    string _kmUdid = "";

    /// <summary>Transport failures of registration and guest login since the last give-up; one budget for both.</summary>
    internal int _TimeOutCount;

    /// <summary>A login has given this device an account (the rankings need one).</summary>
    public bool IsLoggedIn => _kmAccount.Length > 0;

    float TimeDelta;
    string _uniqueIdentifier1 = "";
    string _uniqueIdentifier2 = "";
    string _uniqueIdentifier3 = "";
    string _deviceName = "默认";

    /// <summary>Retries written by worker threads, drained on the main thread; its own lock guards it and the budget.</summary>
    readonly Queue<Action> serviceQueue = new();

    // Main thread only: the retries of one drain, run after the lock is released.
    readonly List<Action> _draining = [];

    protected override void OnCreated()
    {
        _uniqueIdentifier1 = _uniqueIdentifier2 = _uniqueIdentifier3 = Device.UniqueId;
        _deviceName = Device.Name;
    }

    /// <summary>Runs the waiting retries once more than 1.5 s of game time has passed since the last drain.</summary>
    protected override void OnFrame()
    {
        TimeDelta += Clock.Delta;
        if (!(TimeDelta > DrainInterval)) return;
        TimeDelta = 0f;
        // Only what waits now: a retry that fails again at once waits for the next drain.
        lock (serviceQueue)
        {
            while (serviceQueue.TryDequeue(out var retry)) _draining.Add(retry);
        }
        for (var i = 0; i < _draining.Count; i++) _draining[i]();
        _draining.Clear();
    }

    /// <summary>Succeeds at once with a stored device identifier; registers the device otherwise.</summary>
    public void startRegister(Action<bool, string> back)
    {
        var stored = Prefs.GetString(UdidKey, "");
        if (stored.Length == 0)
        {
            registerMobile(back);
            return;
        }
        _kmUdid = stored;
        back(true, _kmUdid);
    }

    public void registerMobile(Action<bool, string> back)
    {
        var url = ParamsDefine.KMSERVER_URL_REGISTER;
        Log.Info("Kelmarsdk:注册手机=>" + url);
        var fields = new OrderedDictionary<string, string>
        {
            { "imei", _uniqueIdentifier1 },
            { "androidId", _uniqueIdentifier2 },
            { "address", _uniqueIdentifier3 },
            { "mobileType", MobileType },
            { "gameCode", SDKData.APP_ID },
        };
        HttpUtils.AsyncHttoPost(url, fields, RequestTimeout, (ok, text) =>
        {
            if (ok) UFThreadLoom.QueueOnMainThread(() => OnRegisterAnswer(text, back));
            else RetryOrGiveUp(RegisterRetryLimit, () => registerMobile(back), back, "Kelmarsdk:注册手机网络异常");
        });
    }

    public void loginWithGuest(Action<bool, string> back)
    {
        var url = ParamsDefine.KMSERVER_URL_LOGIN;
        Log.Info("Kelmarsdk:游客登录=>" + url);
        var fields = new OrderedDictionary<string, string>
        {
            { "kmUdid", _kmUdid },
            { "platformType", "guest" },
            { "nikename", _deviceName },
            { "mobileType", MobileType },
            { "gameCode", SDKData.APP_ID },
        };
        HttpUtils.AsyncHttoPost(url, fields, RequestTimeout, (ok, text) =>
        {
            if (ok) UFThreadLoom.QueueOnMainThread(() => OnGuestLoginAnswer(text, back));
            else RetryOrGiveUp(GuestLoginRetryLimit, () => loginWithGuest(back), back, "Kelmarsdk:游客登录网络异常");
        });
    }

    public void loginWithPlatform(string platform, string userId, string name, string head, Action<bool, string> back)
    {
        var url = ParamsDefine.KMSERVER_URL_LOGIN;
        Log.Info("Kelmarsdk:平台登录=>" + url);
        var fields = new OrderedDictionary<string, string>
        {
            { "kmUdid", _kmUdid },
            { "platformType", platform },
            { "platformAccount", userId },
            { "nikename", name },
            { "head", head },
            { "mobileType", MobileType },
            { "gameCode", SDKData.APP_ID },
        };
        HttpUtils.AsyncHttoPost(url, fields, text => UFThreadLoom.QueueOnMainThread(() => OnPlatformLoginAnswer(text, back)));
    }

    public void getServerTime(Action<bool, string> back) =>
        HttpUtils.AsyncHttpGet(ParamsDefine.KMSERVERTIME_URL, null, text => UFThreadLoom.QueueOnMainThread(() => OnServerTimeAnswer(text, back)));

    public void uploadRankInfo(string name, int headID, float score, string rankName = "0")
    {
        if (!LoggedIn()) return;
        var url = ParamsDefine.KMSERVER_URL_UPLOADRANK;
        Log.Info("Kelmarsdk:上传排行信息=>" + url);
        var fields = new OrderedDictionary<string, string>
        {
            { "kmUdid", _kmAccount },
            { "userHead", headID.ToString(CultureInfo.InvariantCulture) },
            { "userName", name },
            { "rankName", rankName },
            // A decimal point whatever the device's locale: the server reads one number format.
            { "userScore", score.ToString("G7", CultureInfo.InvariantCulture) },
            { "mobileType", MobileType },
            { "gameCode", SDKData.APP_ID },
        };
        HttpUtils.AsyncHttoPost(url, fields, text => UFThreadLoom.QueueOnMainThread(() => OnUploadAnswer(text)));
    }

    public void TodayRank(Action<bool, string> back, string rankName = "0") =>
        RequestRank("获取当日排行", ParamsDefine.KMSERVER_URL_TODAYRANK, back, rankName);

    public void TotalRank(Action<bool, string> back, string rankName = "0") =>
        RequestRank("获取总排行", ParamsDefine.KMSERVER_URL_TOTALRANK, back, rankName);

    /// <summary>Announces another of the maker's games; the answer is only logged.</summary>
    public void AddGame()
    {
        var url = ParamsDefine.KMSERVER_URL_GAME;
        Log.Info("Kelmarsdk:注册游戏=>" + url);
        var fields = new OrderedDictionary<string, string>
        {
            { "platformId", GameSettings.OtherGameId },
            { "platformUrl", GameSettings.OtherGameUrl },
            { "platformVersion", "1.0" },
            { "name", GameSettings.OtherGameName },
            { "mobileType", MobileType },
        };
        HttpUtils.AsyncHttoPost(url, fields, RequestTimeout, (_, text) => UFThreadLoom.QueueOnMainThread(() => Log.Info("Kelmarsdk:注册游戏<=" + text)));
    }

    void RequestRank(string operation, string url, Action<bool, string> back, string rankName)
    {
        if (!LoggedIn()) return;
        var fields = new OrderedDictionary<string, string>
        {
            { "kmUdid", _kmAccount },
            { "rankName", rankName },
            { "mobileType", MobileType },
            { "gameCode", SDKData.APP_ID },
        };
        Log.Info("Kelmarsdk:" + operation + "=>" + url + "?" + HttpUtils.GetDicStringFormat(fields));
        HttpUtils.AsyncHttpGet(url, fields, text => UFThreadLoom.QueueOnMainThread(() =>
        {
            if (Accepted(operation, text, back) is not null) back(true, text);
        }));
    }

    /// <summary>On the request's worker thread: queue one more try, or give up once the budget is spent.</summary>
    void RetryOrGiveUp(int limit, Action retry, Action<bool, string> back, string giveUp)
    {
        lock (serviceQueue)
        {
            if (_TimeOutCount < limit)
            {
                _TimeOutCount++;
                serviceQueue.Enqueue(retry);
                return;
            }
            _TimeOutCount = 0;
        }
        back(false, giveUp);
    }

    void OnRegisterAnswer(string text, Action<bool, string> back)
    {
        if (Accepted("注册手机", text, back, requiredContent: "kmUdid") is not { } answer) return;
        _kmUdid = ContentText(answer, "kmUdid")!;
        Prefs.SetString(UdidKey, _kmUdid);
        Prefs.Flush();
        back(true, _kmUdid);
    }

    void OnGuestLoginAnswer(string text, Action<bool, string> back)
    {
        if (Read("游客登录", text, back, requiredContent: "kmAccount") is not { } answer) return;
        if (IsSuccess(answer))
        {
            _kmAccount = ContentText(answer, "kmAccount")!;
            _kmNikename = ContentText(answer, "nikename") ?? "";
            back(true, "");
            return;
        }
        if (TextOf(answer["code"]) == "2000")
        {
            // The server no longer knows this device: the next start registers it again.
            Prefs.SetString(UdidKey, "");
            Prefs.Flush();
        }
        Refused("游客登录", answer, back);
    }

    void OnPlatformLoginAnswer(string text, Action<bool, string> back)
    {
        if (Accepted("平台登录", text, back, requiredContent: "kmAccount") is not { } answer) return;
        _kmAccount = ContentText(answer, "kmAccount")!;
        _kmNikename = ContentText(answer, "nikename") ?? "";
        _kmHeadUrl = ContentText(answer, "head") ?? "";
        back(true, "");
    }

    void OnServerTimeAnswer(string text, Action<bool, string> back)
    {
        Log.Info("获取服务器时间：" + text);
        var answer = ParseAnswer(text);
        if (answer is null || (IsSuccess(answer) && answer["content"] is null)) back(false, "获取服务器:json字符为空");
        else if (IsSuccess(answer)) back(true, TextOf(answer["content"]));
        else back(false, TextOf(answer["msg"]));
    }

    void OnUploadAnswer(string text)
    {
        if (Accepted("上传排行信息", text, null) is not null) Log.Info("Kelmarsdk:上传排行信息成功");
    }

    bool LoggedIn()
    {
        if (_kmAccount.Length > 0) return true;
        Log.Error(NoAccount);
        return false;
    }

    /// <summary>
    /// Logs the answer and returns it when it reads: a JSON object with a "code", and on success the
    /// required member inside "content". Otherwise logs the failure and calls back with the parse-failure text.
    /// </summary>
    static JsonObject? Read(string operation, string text, Action<bool, string>? back, string? requiredContent = null)
    {
        Log.Info("Kelmarsdk:" + operation + "<=" + text);
        var answer = ParseAnswer(text);
        if (answer is not null && (requiredContent is null || !IsSuccess(answer) || ContentText(answer, requiredContent) is not null)) return answer;
        Log.Error("Kelmarsdk:" + operation + "转换Json格式失败:" + text);
        back?.Invoke(false, "Kelmarsdk:" + operation + "json字符解析异常");
        return null;
    }

    /// <summary>The answer when it reads and says success; otherwise the failure is logged and called back, and none returned.</summary>
    static JsonObject? Accepted(string operation, string text, Action<bool, string>? back, string? requiredContent = null)
    {
        if (Read(operation, text, back, requiredContent) is not { } answer) return null;
        if (IsSuccess(answer)) return answer;
        Refused(operation, answer, back);
        return null;
    }

    static void Refused(string operation, JsonObject answer, Action<bool, string>? back)
    {
        var msg = TextOf(answer["msg"]);
        Log.Info("Kelmarsdk:" + operation + "－ " + msg);
        back?.Invoke(false, msg);
    }

    /// <summary>The answer as a JSON object that carries a "code"; none for anything else.</summary>
    static JsonObject? ParseAnswer(string text)
    {
        if (text.Length == 0) return null;
        try
        {
            return JsonNode.Parse(text, null, StrictJson) is JsonObject answer && answer.ContainsKey("code") && JsonStrings.AllReadable(answer) ? answer : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    static bool IsSuccess(JsonObject answer) => TextOf(answer["code"]) == "0";

    /// <summary>The text form of a scalar member of "content", or none when it is missing.</summary>
    static string? ContentText(JsonObject answer, string member) =>
        answer["content"] is JsonObject content && content[member] is JsonValue value ? TextOf(value) : null;

    /// <summary>A string's own characters, a number's digits as sent, other JSON as its text; nothing gives the empty text.</summary>
    static string TextOf(JsonNode? node) => node switch
    {
        null => "",
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => node.ToJsonString(),
    };
}
