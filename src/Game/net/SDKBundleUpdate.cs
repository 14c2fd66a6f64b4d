using System.Collections;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using RingClash.Engine;
using RingClash.Game.Sdk;
using RingClash.Game.Shell;

namespace RingClash.Game.Net;

/// <summary>
/// Keeps the resource files in the data folder up to date with the update server: compares the
/// server's version file with the local one, downloads every file whose token differs, one at a
/// time, then rewrites the local version file. <see cref="LoadRes"/> reads the updated copy or the
/// built-in one.
/// </summary>
public class SDKBundleUpdate : Singleton<SDKBundleUpdate>
{
    public static string VERSION_FILE = "bundle_list";

    static readonly JsonSerializerOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public string SERVER_RES_URL = "";
    public string LOCAL_RES_PATH = "";
    public Action<bool, string>? finishAction;
    public string currentVersion = "";
    public JsonObject? jdLocalFile;
    public JsonObject? jdServerFile;
    public OrderedDictionary<string, string> LocalBundleVersion = [];
    public OrderedDictionary<string, string> ServerBundleVersion = [];
    public List<string> NeedDownFiles = [];
    public bool NeedUpdateLocalVersionFile;
    public int totalUpdateFileCount;

    // Files that could not be written in this run keep their old token in the rewritten version
    // file, so the next run fetches them again instead of trusting a stale copy.
    [NotCopied] readonly HashSet<string> _failedWrites = new(StringComparer.Ordinal);
    [NotCopied] bool _running;

    /// <summary>An update run is under way.</summary>
    public bool IsRunning => _running;

    protected override void OnFirstFrame()
    {
        SERVER_RES_URL = SDKData.GAME_UPDATE_BOUNDLE + "/gameupdate/" + GameSettings.UpdateProduct + "/resource/android/";
        LOCAL_RES_PATH = LocalFolder();
        LocalBundleVersion = [];
        ServerBundleVersion = [];
        NeedDownFiles = [];
        ParseVersionFile(ReadLocalVersionText(), LocalBundleVersion, 0);
        startLoadBoundle(null);
    }

    /// <summary>
    /// Starts an update run reporting to <paramref name="callback"/> and returns the version from
    /// before the update. While a run is under way a further call only replaces the callback.
    /// </summary>
    public string startLoadBoundle(Action<bool, string>? callback)
    {
        finishAction = callback;
        var before = currentVersion;
        if (_running) return before;
        _running = true;
        if (jdServerFile is not null)
        {
            // A later run starts from the version file the earlier one wrote.
            LocalBundleVersion = [];
            ParseVersionFile(ReadLocalVersionText(), LocalBundleVersion, 0);
        }
        ServerBundleVersion = [];
        NeedDownFiles = [];
        NeedUpdateLocalVersionFile = false;
        _failedWrites.Clear();
        StartRoutine(DownLoad(SERVER_RES_URL + VERSION_FILE + ".json", www =>
        {
            ParseVersionFile(www.Text, ServerBundleVersion, 1);
            CompareVersion();
            DownLoadRes();
        }));
        return before;
    }

    /// <summary>The text of the updated copy of <paramref name="filePath"/>, else of the built-in resource (null if neither exists).</summary>
    public string? LoadRes(string filePath)
    {
        var local = (LOCAL_RES_PATH.Length > 0 ? LOCAL_RES_PATH : LocalFolder()) + filePath;
        return File.Exists(local) ? File.ReadAllText(local, Encoding.UTF8) : Assets.Text(filePath);
    }

    /// <summary>Fills <paramref name="dict"/> from a version file; flag 0 is the local file, 1 the server's.</summary>
    public void ParseVersionFile(string? content, OrderedDictionary<string, string> dict, int flag)
    {
        if (string.IsNullOrEmpty(content)) return;
        JsonObject root;
        try
        {
            if (JsonNode.Parse(content) is not JsonObject parsed)
            {
                Log.Error("版本文件不是JSON对象: " + (flag == 1 ? "server" : "local"));
                return;
            }
            root = parsed;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            Log.Error(e.Message);
            return;
        }
        if (flag == 1)
        {
            jdServerFile = root;
        }
        else if (flag == 0)
        {
            jdLocalFile = root;
            if (root.TryGetPropertyValue("version", out var version)) currentVersion = TextOf(version);
        }
        else
        {
            return;
        }
        if (root["resource"] is not JsonObject resource || resource.Count == 0) return;
        foreach (var (name, token) in resource) dict[name] = TextOf(token);
    }

    public void CompareVersion()
    {
        foreach (var (name, token) in ServerBundleVersion)
        {
            if (LocalBundleVersion.TryGetValue(name, out var local) && string.Equals(local, token, StringComparison.Ordinal)) continue;
            NeedDownFiles.Add(name);
        }
        totalUpdateFileCount = NeedDownFiles.Count;
        Log.Info("本次更新文件数：" + totalUpdateFileCount);
        NeedUpdateLocalVersionFile = totalUpdateFileCount > 0;
    }

    public void DownLoadRes()
    {
        while (true)
        {
            if (NeedDownFiles.Count == 0)
            {
                UpdateLocalVersionFile();
                _running = false;
                return;
            }
            var name = NeedDownFiles[0];
            NeedDownFiles.RemoveAt(0);
            if (!IsSafeName(name))
            {
                Log.Error("更新文件名不合法，已跳过: " + name);
                _failedWrites.Add(name);
                continue;
            }
            StartRoutine(DownLoad(SERVER_RES_URL + name, www =>
            {
                ReplaceLocalRes(name, www.Bytes);
                DownLoadRes();
            }));
            return;
        }
    }

    public void ReplaceLocalRes(string fileName, byte[] data)
    {
        try
        {
            var target = LOCAL_RES_PATH + fileName;
            if (!File.Exists(target))
            {
                var folder = Path.GetDirectoryName(target);
                if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) Directory.CreateDirectory(folder);
            }
            File.WriteAllBytes(target, data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Info("e is " + e.Message);
            Log.Info("file is " + fileName);
            _failedWrites.Add(fileName);
        }
    }

    public void UpdateLocalVersionFile()
    {
        if (!NeedUpdateLocalVersionFile) return;
        var tree = (JsonObject)jdServerFile!.DeepClone();
        if (tree.TryGetPropertyValue("version", out var version)) currentVersion = TextOf(version);
        if (tree["resource"] is JsonObject resource)
        {
            foreach (var name in _failedWrites)
            {
                if (LocalBundleVersion.TryGetValue(name, out var old)) resource[name] = old;
                else resource.Remove(name);
            }
        }
        Directory.CreateDirectory(LOCAL_RES_PATH);
        File.WriteAllBytes(LOCAL_RES_PATH + VERSION_FILE, Encoding.UTF8.GetBytes(tree.ToJsonString(Compact)));
        finishAction?.Invoke(true, currentVersion);
    }

    /// <summary>Fetches <paramref name="url"/>; an HTTP or network error ends the run with the callback (false, error).</summary>
    public IEnumerator DownLoad(string url, Action<WebRequest> finishFun)
    {
        var www = WebRequest.Get(url);
        yield return Wait.Until(() => www.IsDone);
        if (www.Result is WebResult.ProtocolError or WebResult.ConnectionError)
        {
            Log.Error("www.url is " + url + ". error:" + www.Error);
            _running = false;
            finishAction?.Invoke(false, www.Error);
            yield break;
        }
        finishFun(www);
    }

    string? ReadLocalVersionText()
    {
        var local = LOCAL_RES_PATH + VERSION_FILE;
        return File.Exists(local) ? File.ReadAllText(local, Encoding.UTF8) : Assets.Text(VERSION_FILE);
    }

    static string LocalFolder() => App.DataFolder + "/res/";

    /// <summary>A name that stays inside the resource folder: relative, with no ".." segment.</summary>
    static bool IsSafeName(string name) =>
        name.Length > 0
        && !Path.IsPathRooted(name)
        && !name.StartsWith('/') && !name.StartsWith('\\')
        && !name.Split('/', '\\').Contains("..")
        && name.IndexOf('\0') < 0;

    static string TextOf(JsonNode? node) => node switch
    {
        null => "",
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        _ => node.ToJsonString(),
    };
}
