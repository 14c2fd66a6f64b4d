using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using RingClash.Engine;
using RingClash.Game.Shell;

namespace RingClash.Game.Net;

/// <summary>
/// Online parameters: the whole list is fetched once when the manager is created, the last list that
/// parsed is kept in the preferences store, and lookups by name fall back to a default.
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

    protected override void OnCreated() => InitialParams();

    /// <summary>Starts the one fetch of the run; the answer is handled on the main thread.</summary>
    public void InitialParams() =>
        HttpUtils.AsyncHttpGet(ParamsDefine.KMPARAMS_URL, null, text => UFThreadLoom.QueueOnMainThread(() => OnParamsAnswer(text)));

    void OnParamsAnswer(string text)
    {
        if (text.Length == 0)
        {
            paramsData = GetParamsFromLocal();
        }
        else
        {
            try
            {
                paramsData = Parse(text);
                if (paramsData is not null) SaveParamsToLocal(paramsData);
            }
            catch (JsonException)
            {
                Log.Info("转换Json格式失败:" + text);
                paramsData = GetParamsFromLocal();
            }
        }
        if (paramsData?.dataList is { } list)
        {
            var line = new StringBuilder("获取在线参数:");
            foreach (var p in list) line.Append(" || ").Append(p.name).Append(" : ").Append(p.value);
            Log.Info(line.ToString());
        }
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
        Log.Info("在线参数格式错误=>" + pType + ":" + found.value + " 使用默认值:" + fallback);
        return defaultVal;
    }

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
