using System.Globalization;
using System.Text.Json;
using RingClash.Backend;
using RingClash.Engine;
using RingClash.Game.Net;

namespace RingClash.App.Checks;

/// <summary>
/// Kills the game with SIGKILL while its resource updater runs, and checks the resource folder it
/// leaves: every file is whole and one of the published versions, and the local version file
/// opens and names only what is on disk. The embedded backend serves two published sets of the
/// same names, an old and a new one with large files; each child is pointed at one of them, so a
/// folder goes back and forth between them. Folders are sometimes fresh and sometimes the one the
/// previous child was killed in.
/// </summary>
public sealed class UpdateKillTest(TextWriter output, int largeFileBytes = UpdateKillTest.DefaultLargeFileBytes) : KillLoop(output)
{
    /// <summary>Large enough that a write takes a while next to the rest of an update.</summary>
    public const int DefaultLargeFileBytes = 24 << 20;

    public const string OldProduct = "killtest-old";
    public const string NewProduct = "killtest-new";

    /// <summary>The large files each set carries beside the shipped ones (one in a subfolder): name and size in bytes.</summary>
    readonly (string Name, int Bytes)[] _largeFiles = [("big.bin", largeFileBytes), ("more/mid.bin", largeFileBytes / 8)];

    static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false };

    /// <summary>The longest a child lives once it has said what it fetches: the kill falls inside the update or after it.</summary>
    const int MostMilliseconds = 700;

    // Each product's version label and its files' hashes, as published.
    readonly Dictionary<string, (string Version, Dictionary<string, string> Hashes)> _sets = [];
    string _host = "";
    int _updating, _unfinished, _tempFiles;

    /// <summary>Children that read a server version file with something to fetch before they were killed.</summary>
    public int Updating => _updating;

    /// <summary>Of those, children killed before their update had been recorded.</summary>
    public int Unfinished => _unfinished;

    /// <summary>Temporary files of cut-off writes found after a kill (the next start removes them).</summary>
    public int TempFiles => _tempFiles;

    /// <summary>Bytes of the large files one full update writes.</summary>
    public long LargeBytes => _largeFiles.Sum(f => (long)f.Bytes);

    /// <summary>Publishes the two sets in the update folder of the backend started on <paramref name="backendData"/>, served at <paramref name="host"/>.</summary>
    public void Publish(string backendData, string host)
    {
        _host = host;
        var root = EmbeddedBackend.UpdateRoot(backendData);
        foreach (var (product, fill) in new[] { (OldProduct, 1), (NewProduct, 2) })
        {
            var folder = EmbeddedBackend.ProductFolder(root, product);
            var random = new Random(fill);
            foreach (var (name, bytes) in _largeFiles)
            {
                var path = Path.Combine(folder, name);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                var data = new byte[bytes];
                random.NextBytes(data);
                File.WriteAllBytes(path, data);
            }
            EmbeddedBackend.Seed(folder);
            var published = BundlePublisher.Publish(folder, version: product);
            _sets[product] = (published.Version, published.Resources.ToDictionary(r => r.Key, r => r.Value, StringComparer.Ordinal));
        }
    }

    protected override void Work(int worker, int kills, string root, Random random, IReadOnlyList<string> program)
    {
        var data = "";
        for (var i = 0; i < kills; i++)
        {
            if (data.Length == 0 || random.Next(3) == 0) data = Path.Combine(root, "data" + i);
            var product = random.Next(2) == 0 ? OldProduct : NewProduct;
            string[] args = ["--headless", "--autoplay", "--no-backend", "--data", data, "--seed", random.Next().ToString(CultureInfo.InvariantCulture),
                "--set", "UpdateHost=" + _host, "--set", "UpdateProduct=" + product];
            // Timed from the child's count of files to fetch, so a busy machine delays the kill with the update.
            var lines = KillChild(program, args, random.Next(MostMilliseconds), UpdateAnswered);
            if (ToFetch(lines) > 0)
            {
                Interlocked.Increment(ref _updating);
                if (RecordedVersion(data) != _sets[product].Version) Interlocked.Increment(ref _unfinished);
            }
            Checked($"worker {worker}, {product}, data {data}", Inspect(data));
        }
    }

    /// <summary>The child has the server's version file, or has failed to get it.</summary>
    static bool UpdateAnswered(string line) =>
        line.Contains(SDKBundleUpdate.CountLine, StringComparison.Ordinal) || line.Contains(SDKBundleUpdate.FailedLine, StringComparison.Ordinal);

    /// <summary>The count of files to fetch the child logged, or 0.</summary>
    static int ToFetch(List<string> lines)
    {
        foreach (var line in lines)
        {
            var at = line.IndexOf(SDKBundleUpdate.CountLine, StringComparison.Ordinal);
            if (at >= 0 && int.TryParse(line.AsSpan(at + SDKBundleUpdate.CountLine.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return n;
        }
        return 0;
    }

    /// <summary>What is wrong with the resource folder a child left, or null.</summary>
    internal string? Inspect(string data)
    {
        var res = Path.Combine(data, "res");
        if (!Directory.Exists(res)) return null;
        var recorded = new Dictionary<string, string>(StringComparer.Ordinal);
        var pending = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            var versionFile = Path.Combine(res, SDKBundleUpdate.VERSION_FILE);
            if (File.Exists(versionFile))
            {
                using var document = JsonDocument.Parse(File.ReadAllBytes(versionFile), Strict);
                if (document.RootElement.TryGetProperty("resource", out var resource))
                {
                    foreach (var member in resource.EnumerateObject()) recorded[member.Name] = member.Value.GetString() ?? "";
                }
            }
            var pendingFile = Path.Combine(res, SDKBundleUpdate.PendingFile);
            if (File.Exists(pendingFile))
            {
                using var document = JsonDocument.Parse(File.ReadAllBytes(pendingFile), Strict);
                foreach (var name in document.RootElement.EnumerateArray()) pending.Add(name.GetString() ?? "");
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return "the local version file or the list of pending names is not whole: " + e.Message;
        }
        foreach (var file in Directory.EnumerateFiles(res, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetRelativePath(res, file).Replace(Path.DirectorySeparatorChar, '/');
            if (name is SDKBundleUpdate.PendingFile || name == SDKBundleUpdate.VERSION_FILE) continue;
            if (name.EndsWith(AtomicFile.TempSuffix, StringComparison.Ordinal))
            {
                Interlocked.Increment(ref _tempFiles);
                continue;
            }
            var hash = BundlePublisher.Hash(file);
            if (!_sets.Values.Any(s => s.Hashes.TryGetValue(name, out var published) && published == hash))
                return $"{name} is neither the old nor the new file ({new FileInfo(file).Length} bytes, SHA-256 {hash})";
            // A name being replaced is fetched again by the next run whatever the version file says.
            if (!pending.Contains(name) && recorded.TryGetValue(name, out var token) && token != hash)
                return $"the version file records {name} as {token}, but the file on disk is {hash}";
        }
        foreach (var name in recorded.Keys.Where(n => !pending.Contains(n)))
        {
            if (!File.Exists(Path.Combine(res, name))) return $"the version file records {name}, which is not on disk";
        }
        return null;
    }

    static string? RecordedVersion(string data)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "res", SDKBundleUpdate.VERSION_FILE)));
            return document.RootElement.TryGetProperty("version", out var version) ? version.GetString() : null;
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidOperationException)
        {
            return null;
        }
    }
}
