using System.Collections;
using System.Security.Cryptography;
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
/// built-in one. Every file is replaced whole (written beside the old one, then renamed over it),
/// and a body whose token is a SHA-256 must hash to it, so a cut-off or foreign body is a failed
/// download rather than a stored resource. A file's address escapes each part of its name, so
/// every name the server lists is fetched as that file.
/// </summary>
public class SDKBundleUpdate : Singleton<SDKBundleUpdate>
{
    public static string VERSION_FILE = "bundle_list";

    /// <summary>Beside the local version file: the names a run is replacing, so a run cut off mid-way trusts none of them.</summary>
    public const string PendingFile = "bundle_list.pending";

    /// <summary>The log lines that start a run's count of files to fetch, and a failed fetch.</summary>
    public const string CountLine = "本次更新文件数：", FailedLine = "www.url is ";

    static readonly JsonSerializerOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    // A member named twice is a broken file, refused while parsing rather than when the tree is read.
    static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false };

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
    [NotCopied] HashSet<string> _pending = new(StringComparer.Ordinal);
    [NotCopied] bool _running;

    /// <summary>An update run is under way.</summary>
    public bool IsRunning => _running;

    protected override void OnFirstFrame()
    {
        SERVER_RES_URL = SDKData.GAME_UPDATE_BOUNDLE + "/gameupdate/" + GameSettings.UpdateProduct + "/resource/android/";
        LOCAL_RES_PATH = LocalFolder();
        ServerBundleVersion = [];
        NeedDownFiles = [];
        ReadLocalTable();
        RemoveStaleTempFiles();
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
        // A later run starts from the version file the earlier one wrote.
        if (jdServerFile is not null) ReadLocalTable();
        ServerBundleVersion = [];
        NeedDownFiles = [];
        NeedUpdateLocalVersionFile = false;
        _failedWrites.Clear();
        // The list is read up to a size its entry limit allows, so a list of a million names cannot fill memory.
        StartRoutine(DownLoad(SERVER_RES_URL + VERSION_FILE + ".json", www =>
        {
            ParseVersionFile(www.Text, ServerBundleVersion, 1);
            CompareVersion();
            if (NeedDownFiles.Count > 0 && !MarkPending()) return;
            DownLoadRes();
        }, Math.Max(64 * 1024, GameSettings.ResourceListLimit * 1024L)));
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
        // A byte-order mark is not JSON, but editors write one.
        if (content[0] == '\uFEFF') content = content[1..];
        JsonObject root;
        try
        {
            if (JsonNode.Parse(content, documentOptions: Strict) is not JsonObject parsed)
            {
                Log.Error("版本文件不是JSON对象: " + (flag == 1 ? "server" : "local"));
                return;
            }
            if (!JsonStrings.AllReadable(parsed))
            {
                Log.Error("版本文件含有无法读取的字符串: " + (flag == 1 ? "server" : "local"));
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
        if (flag == 1 && resource.Count > GameSettings.ResourceListLimit)
        {
            Log.Error($"版本文件条目过多: {resource.Count} > {GameSettings.ResourceListLimit}");
            jdServerFile = null;
            return;
        }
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
        Log.Info(CountLine + totalUpdateFileCount);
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
            var url = SERVER_RES_URL + EscapedPath(name);
            StartRoutine(DownLoad(url, www =>
            {
                if (Mismatch(www.Bytes, ServerBundleVersion[name]) is string mismatch)
                {
                    Fail(url, mismatch);
                    return;
                }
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
            AtomicFile.Write(target, data);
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
        var before = currentVersion;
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
        try
        {
            Directory.CreateDirectory(LOCAL_RES_PATH);
            AtomicFile.Write(LOCAL_RES_PATH + VERSION_FILE, Encoding.UTF8.GetBytes(tree.ToJsonString(Compact)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // The files are in place but not recorded: the next run compares against the old table.
            Log.Error("版本文件写入失败: " + e.Message);
            currentVersion = before;
            End(false, e.Message);
            return;
        }
        AtomicFile.TryDelete(LOCAL_RES_PATH + PendingFile);
        End(true, currentVersion);
    }

    /// <summary>Fetches <paramref name="url"/>; an HTTP or network error ends the run with the callback (false, error).</summary>
    public IEnumerator DownLoad(string url, Action<WebRequest> finishFun) => DownLoad(url, finishFun, GameSettings.UpdateFileLimitBytes);

    IEnumerator DownLoad(string url, Action<WebRequest> finishFun, long maxBytes)
    {
        var www = WebRequest.Get(url, maxBytes);
        yield return Wait.Until(() => www.IsDone);
        if (www.Result is WebResult.ProtocolError or WebResult.ConnectionError)
        {
            Fail(url, www.Error);
            yield break;
        }
        try
        {
            finishFun(www);
        }
        catch (Exception e) when (_running)
        {
            // Whatever broke, the run ends here and says so once.
            Log.Exception(e, "SDKBundleUpdate");
            End(false, e.Message);
        }
    }

    void Fail(string url, string error)
    {
        Log.Error(FailedLine + url + ". error:" + error);
        End(false, error);
    }

    /// <summary>Ends the run; the callback comes last, so a callback that starts another run may do so.</summary>
    void End(bool ok, string text)
    {
        _running = false;
        finishAction?.Invoke(ok, text);
    }

    /// <summary>Why <paramref name="body"/> is not the file <paramref name="token"/> names, or null; only a SHA-256 token can say.</summary>
    static string? Mismatch(byte[] body, string token)
    {
        if (token.Length != 64 || !token.All(char.IsAsciiHexDigit)) return null;
        var hash = Convert.ToHexStringLower(SHA256.HashData(body));
        return string.Equals(hash, token, StringComparison.OrdinalIgnoreCase)
            ? null
            : $"SHA-256 mismatch: {body.Length} bytes hash to {hash}, the version file says {token.ToLowerInvariant()}";
    }

    /// <summary>
    /// Removes the temporary files of writes cut off by a crash. A listed resource whose name
    /// happens to end like one is kept.
    /// </summary>
    void RemoveStaleTempFiles()
    {
        if (!Directory.Exists(LOCAL_RES_PATH)) return;
        var root = Path.GetFullPath(LOCAL_RES_PATH);
        try
        {
            foreach (var file in Directory.EnumerateFiles(root, "*" + AtomicFile.TempSuffix, SearchOption.AllDirectories))
            {
                if (LocalBundleVersion.ContainsKey(Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/'))) continue;
                AtomicFile.TryDelete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("e is " + e.Message);
        }
    }

    /// <summary>The local table, without the names a cut-off run may have replaced already.</summary>
    void ReadLocalTable()
    {
        LocalBundleVersion = [];
        ParseVersionFile(ReadLocalVersionText(), LocalBundleVersion, 0);
        _pending = ReadPending();
        foreach (var name in _pending) LocalBundleVersion.Remove(name);
    }

    HashSet<string> ReadPending()
    {
        var path = LOCAL_RES_PATH + PendingFile;
        try
        {
            if (!File.Exists(path)) return new(StringComparer.Ordinal);
            var names = JsonSerializer.Deserialize<string[]>(File.ReadAllText(path, Encoding.UTF8)) ?? [];
            return new(names, StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // Without the list no local copy can be trusted: every file is fetched again.
            Log.Error("待更新列表读取失败: " + e.Message);
            return new(LocalBundleVersion.Keys, StringComparer.Ordinal);
        }
    }

    /// <summary>Records the names this run is about to replace before any of them is written; false (the run ended) if it cannot.</summary>
    bool MarkPending()
    {
        _pending.UnionWith(NeedDownFiles);
        try
        {
            Directory.CreateDirectory(LOCAL_RES_PATH);
            AtomicFile.Write(LOCAL_RES_PATH + PendingFile, JsonSerializer.SerializeToUtf8Bytes(_pending.Order(StringComparer.Ordinal).ToArray(), Compact));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error("待更新列表写入失败: " + e.Message);
            End(false, e.Message);
            return false;
        }
    }

    string? ReadLocalVersionText()
    {
        var local = LOCAL_RES_PATH + VERSION_FILE;
        try
        {
            return File.Exists(local) ? File.ReadAllText(local, Encoding.UTF8) : Assets.Text(VERSION_FILE);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable is treated like absent: every server file is fetched again.
            Log.Error("版本文件读取失败: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The name as an address path: each segment percent-encoded, so "#", "?" or "%" in a name ask
    /// for that file rather than end the path or start an escape.
    /// </summary>
    public static string EscapedPath(string name) => string.Join('/', name.Split('/').Select(Uri.EscapeDataString));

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
