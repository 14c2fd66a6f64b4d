using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using RingClash.Engine;
using RingClash.Game.Shell;

namespace RingClash.Game.Net;

/// <summary>
/// Online parameters: the whole list is fetched when the manager is created, the last list that
/// parsed is kept in the preferences store, and lookups by name fall back to a default. The game may
/// fetch again (<see cref="Refresh"/>); a refresh that fails keeps the list in use.
/// </summary>
public sealed class KMParamManager : Singleton<KMParamManager>
{
    // Fields in declaration order, strictly typed: a member of another JSON type fails the parse, and
    // a null where a text is required ("name", "value", "remark") does too.
    static readonly JsonSerializerOptions JsonShape = new()
    {
        IncludeFields = true,
        RespectNullableAnnotations = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The current list; none until the fetch has ended, and none if nothing usable came.</summary>
    public KMParamsData? paramsData;

    // The answer of the fetch under way, set by the transport's worker; handled once, on the main thread.
    readonly object _answerGate = new();
    string? _answer;

    /// <summary>Where <see cref="paramsData"/> came from.</summary>
    public ParamsSource Source { get; private set; }

    /// <summary>When the last fetch ended (UTC), answered or not; none before that.</summary>
    public DateTime? FetchedUtc { get; private set; }

    /// <summary>True while a fetch is under way.</summary>
    public bool Fetching { get; private set; }

    protected override void OnCreated() => InitialParams();

    /// <summary>Starts the fetch; the answer is handled on the main thread.</summary>
    public void InitialParams()
    {
        Fetching = true;
        HttpUtils.AsyncHttpGet(ParamsDefine.KMPARAMS_URL, null, text =>
        {
            lock (_answerGate)
            {
                _answer = text;
                Monitor.PulseAll(_answerGate);
            }
            UFThreadLoom.QueueOnMainThread(TakeAnswer);
        });
    }

    /// <summary>Fetches the list again unless a fetch is under way.</summary>
    public void Refresh()
    {
        if (!Fetching) InitialParams();
    }

    /// <summary>
    /// Waits on the main thread, at most <paramref name="limit"/>, for the fetch under way and handles its
    /// answer at once; true when no fetch is left under way. Frames do not run meanwhile, so a run's
    /// frames do not depend on how fast the server answered.
    /// </summary>
    public bool AwaitAnswer(TimeSpan limit)
    {
        if (!Fetching) return true;
        var until = DateTime.UtcNow + limit;
        lock (_answerGate)
        {
            while (_answer is null)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) break;
                Monitor.Wait(_answerGate, left);
            }
        }
        TakeAnswer();
        return !Fetching;
    }

    void TakeAnswer()
    {
        string? text;
        lock (_answerGate)
        {
            text = _answer;
            _answer = null;
        }
        if (text is null) return;
        OnParamsAnswer(text);
        Fetching = false;
        FetchedUtc = DateTime.UtcNow;
    }

    void OnParamsAnswer(string text)
    {
        if (text.Length == 0)
        {
            // A refresh that fails keeps the list in use; the first fetch falls back to the stored copy.
            if (FetchedUtc is null) UseStored();
        }
        else
        {
            try
            {
                paramsData = Parse(text);
                Source = paramsData is null ? ParamsSource.None : ParamsSource.Server;
                if (paramsData is not null) SaveParamsToLocal(paramsData);
            }
            catch (JsonException)
            {
                Log.Info("转换Json格式失败:" + text);
                if (FetchedUtc is null) UseStored();
            }
        }
        if (paramsData?.dataList is { } list)
        {
            var line = new StringBuilder("获取在线参数:");
            foreach (var p in list) line.Append(" || ").Append(p.name).Append(" : ").Append(p.value);
            Log.Info(line.ToString());
        }
    }

    void UseStored()
    {
        paramsData = GetParamsFromLocal();
        Source = paramsData is null ? ParamsSource.None : ParamsSource.Stored;
    }

    /// <summary>The parameter's value without a log line when it is missing (for parameters that are optional by nature).</summary>
    public bool TryGetParam(string pType, out string value)
    {
        var found = Find(pType);
        value = found?.value ?? "";
        return found is not null;
    }

    public string GetParam(string pType, string defaultVal = "")
    {
        if (Find(pType) is { } found) return found.value;
        Log.Info("在线参数列表中无该值=>" + pType + " 使用默认值:" + defaultVal);
        return defaultVal;
    }

    public string GetParam(KMParamsType pType, string defaultVal = "") => GetParam(pType.ToString(), defaultVal);

    public int GetParam_Int(string pType, int defaultVal = -1)
    {
        var fallback = defaultVal.ToString(CultureInfo.InvariantCulture);
        if (Find(pType) is not { } found)
        {
            Log.Info("在线参数列表中无该值=>" + pType + " 使用默认值:" + fallback);
            return defaultVal;
        }
        if (TryReadInt(found.value, out var number)) return number;
        LogBadValue(pType, found.value, fallback);
        return defaultVal;
    }

    /// <summary>The line for a value that cannot be read, with the default used instead.</summary>
    public static void LogBadValue(string pType, string value, string fallback) =>
        Log.Info("在线参数格式错误=>" + pType + ":" + value + " 使用默认值:" + fallback);

    public int GetParam_Int(KMParamsType pType, int defaultVal = -1) => GetParam_Int(pType.ToString(), defaultVal);

    /// <summary>The stored list, or none when nothing (or nothing readable) is stored.</summary>
    public KMParamsData? GetParamsFromLocal()
    {
        var text = Prefs.GetString(ParamsDefine.KMPARAMS_SAVE_STRING, "");
        if (text.Length == 0) return null;
        try
        {
            return Parse(text);
        }
        catch (JsonException e)
        {
            Log.Error("KMParamManager: the stored parameter list is not readable and is ignored (" + e.Message + ").");
            return null;
        }
    }

    /// <summary>Writes the list anew as compact JSON and flushes the store at once.</summary>
    public void SaveParamsToLocal(KMParamsData pData)
    {
        Prefs.SetString(ParamsDefine.KMPARAMS_SAVE_STRING, JsonSerializer.Serialize(pData, JsonShape));
        Prefs.Flush();
    }

    KMParamUnit? Find(string pType)
    {
        if (paramsData?.dataList is not { } list) return null;
        foreach (var p in list)
        {
            if (string.Equals(p.name, pType, StringComparison.Ordinal)) return p;
        }
        return null;
    }

    /// <summary>The list, or none for JSON null; anything not of the list's shape throws.</summary>
    static KMParamsData? Parse(string text)
    {
        var data = JsonSerializer.Deserialize<KMParamsData>(text, JsonShape);
        // Collection elements are outside the nullable check: a null entry is not a parameter object.
        if (data?.dataList is { } list && list.Contains(null!)) throw new JsonException("\"dataList\" holds null instead of a parameter.");
        return data;
    }

    /// <summary>
    /// A 32-bit decimal integer with blanks allowed before and after and one optional sign; nothing else
    /// (no thousands marks, no decimal point, no hexadecimal). Out of range fails.
    /// </summary>
    internal static bool TryReadInt(string text, out int number)
    {
        number = 0;
        var s = text.AsSpan().Trim();
        var negative = false;
        if (s.Length > 0 && s[0] is '+' or '-')
        {
            negative = s[0] == '-';
            s = s[1..];
        }
        if (s.Length == 0) return false;
        long magnitude = 0;
        foreach (var c in s)
        {
            if (!char.IsAsciiDigit(c)) return false;
            magnitude = magnitude * 10 + (c - '0');
            if (magnitude > 1L + int.MaxValue) return false;
        }
        var result = negative ? -magnitude : magnitude;
        if (result > int.MaxValue) return false;
        number = (int)result;
        return true;
    }
}
