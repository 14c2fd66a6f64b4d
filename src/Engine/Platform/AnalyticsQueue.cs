using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace RingClash.Engine;

/// <summary>
/// The analytics records still to be delivered, kept on disk so that a killed or offline game
/// sends them later. Each record is one JSON line with an id of its own; delivery may repeat a
/// record (the server keeps each id once), but never loses one that was written whole.
/// </summary>
/// <remarks>
/// The folder holds segment files ("0000000001.jsonl", ...) appended to in order, and a "cursor"
/// file naming the first record not yet acknowledged, replaced atomically. Acknowledged segments
/// are deleted. A line cut short by a kill is cut off when the queue opens. When more than
/// <see cref="MaxRecords"/> wait, the oldest segments are dropped and a "queueDropped" record
/// carrying the count is queued in their place.
/// </remarks>
public sealed class AnalyticsQueue : IDisposable
{
    public const string CursorFile = "cursor";
    public const string DroppedCall = "queueDropped";
    public const int DefaultMaxRecords = 50_000;

    static readonly JsonSerializerOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    static readonly UTF8Encoding Utf8 = new(false);

    readonly object _gate = new();
    readonly string _folder;
    readonly string _device;
    readonly int _segmentRecords;

    // Segment numbers in order and how many records each holds; the last one is appended to.
    readonly List<(long Number, int Records)> _segments = [];
    (long Segment, int Line) _cursor;
    FileStream? _append;
    bool _broken;

    /// <summary>Opens (or makes) the queue in <paramref name="folder"/> for records of the device <paramref name="device"/>.</summary>
    public AnalyticsQueue(string folder, string device, int maxRecords = DefaultMaxRecords, int segmentRecords = 256)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(segmentRecords, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxRecords, 2 * segmentRecords);
        _folder = folder;
        _device = device;
        MaxRecords = maxRecords;
        _segmentRecords = segmentRecords;
        Directory.CreateDirectory(folder);
        Load();
    }

    /// <summary>How many records may wait before the oldest are dropped.</summary>
    public int MaxRecords { get; }

    /// <summary>Records dropped since the queue was opened (each drop also queues a record saying so).</summary>
    public long Dropped { get; private set; }

    /// <summary>Told after every record added, so a sender can wake.</summary>
    public event Action? Added;

    /// <summary>Records written and not yet acknowledged.</summary>
    public int Pending
    {
        get
        {
            lock (_gate)
                return PendingUnlocked();
        }
    }

    /// <summary>
    /// Queues one record: the kit's line (time, call, name, params) with an id and the device added.
    /// A disk that fails is logged once and the record is kept in analytics.jsonl only.
    /// </summary>
    public void Add(IReadOnlyDictionary<string, object?> line)
    {
        lock (_gate)
        {
            if (_broken) return;
            try
            {
                Append(line);
                Bound();
            }
            catch (Exception e) when (e is NotSupportedException or ArgumentException or JsonException)
            {
                Log.Error($"Analytics record \"{line.GetValueOrDefault("name")}\" not queued ({e.Message}).");
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _broken = true;
                Log.Error($"Analytics queue in {_folder} stopped ({e.Message}); records stay in {AnalyticsKit.FileName} only.");
            }
        }
        Added?.Invoke();
    }

    /// <summary>Up to <paramref name="max"/> of the oldest records not yet acknowledged, as their JSON lines.</summary>
    public IReadOnlyList<string> Peek(int max)
    {
        lock (_gate)
        {
            var lines = new List<string>();
            var (segment, skip) = _cursor;
            foreach (var (number, _) in _segments)
            {
                if (number < segment) continue;
                if (lines.Count >= max) break;
                foreach (var line in ReadLines(number).Skip(number == segment ? skip : 0))
                {
                    if (lines.Count >= max) break;
                    lines.Add(line);
                }
            }
            return lines;
        }
    }

    /// <summary>Marks the <paramref name="count"/> oldest records delivered: they are never given out again, even after a restart.</summary>
    public void Acknowledge(int count)
    {
        lock (_gate)
        {
            var (segment, line) = _cursor;
            line += count;
            var index = _segments.FindIndex(s => s.Number == segment);
            while (index >= 0 && index < _segments.Count - 1 && line >= _segments[index].Records)
            {
                line -= _segments[index].Records;
                index++;
            }
            if (index < 0) return;
            MoveCursor((_segments[index].Number, Math.Min(line, _segments[index].Records)));
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _append?.Dispose();
            _append = null;
            _broken = true;
        }
    }

    void Load()
    {
        foreach (var file in Directory.EnumerateFiles(_folder, "*.jsonl"))
        {
            if (long.TryParse(Path.GetFileNameWithoutExtension(file), NumberStyles.None, CultureInfo.InvariantCulture, out var number))
                _segments.Add((number, 0));
        }
        _segments.Sort();
        _cursor = ReadCursor() ?? (_segments.Count > 0 ? _segments[0].Number : 1, 0);
        // Segments before the cursor were acknowledged; a kill may have left them.
        foreach (var done in _segments.Where(s => s.Number < _cursor.Segment).ToList())
        {
            File.Delete(SegmentPath(done.Number));
            _segments.Remove(done);
        }
        for (var i = 0; i < _segments.Count; i++)
            _segments[i] = (_segments[i].Number, CountWholeLines(SegmentPath(_segments[i].Number)));
        // Appending always starts a segment of its own, after the cursor's.
        var next = Math.Max(_cursor.Segment, _segments.Count > 0 ? _segments[^1].Number + 1 : 1);
        if (_segments.Count == 0 || _segments[0].Number > _cursor.Segment)
            _cursor = (_segments.Count > 0 ? _segments[0].Number : next, 0);
        else
            _cursor = (_cursor.Segment, Math.Min(_cursor.Line, _segments[0].Records));
        _segments.Add((next, 0));
        _append = OpenSegment(next);
    }

    /// <summary>Counts the whole lines of a segment and cuts off a last line a kill left without its end.</summary>
    static int CountWholeLines(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var end = bytes.AsSpan().LastIndexOf((byte)'\n') + 1;
        if (end < bytes.Length)
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Write);
            file.SetLength(end);
        }
        return bytes.AsSpan(0, end).Count((byte)'\n');
    }

    void Append(IReadOnlyDictionary<string, object?> line)
    {
        var record = new Dictionary<string, object?>(line.Count + 2)
        {
            ["id"] = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
            ["device"] = _device,
        };
        foreach (var (key, value) in line)
            record[key] = value;
        var bytes = Utf8.GetBytes(JsonSerializer.Serialize(record, Json) + "\n");
        if (_segments[^1].Records >= _segmentRecords)
        {
            _append!.Dispose();
            var number = _segments[^1].Number + 1;
            _append = OpenSegment(number);
            _segments.Add((number, 0));
        }
        // One write of the whole line, handed to the system at once: a kill after it loses nothing.
        _append!.Write(bytes);
        _append.Flush();
        _segments[^1] = (_segments[^1].Number, _segments[^1].Records + 1);
    }

    /// <summary>Drops whole segments from the old end until the bound holds again, and says how many records went.</summary>
    void Bound()
    {
        var dropped = 0;
        while (_segments.Count > 1 && PendingUnlocked() > MaxRecords)
        {
            var oldest = _segments[0];
            dropped += oldest.Records - (oldest.Number == _cursor.Segment ? _cursor.Line : 0);
            MoveCursor((_segments[1].Number, 0));
        }
        if (dropped == 0) return;
        Dropped += dropped;
        Log.Info($"Analytics queue full ({MaxRecords} records): the {dropped} oldest were dropped.");
        Append(new Dictionary<string, object?>
        {
            ["time"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            ["call"] = DroppedCall,
            ["name"] = dropped.ToString(CultureInfo.InvariantCulture),
        });
    }

    int PendingUnlocked() =>
        _segments.Sum(s => s.Records) - (_segments.Count > 0 && _segments[0].Number == _cursor.Segment ? _cursor.Line : 0);

    /// <summary>Writes the new cursor (atomically), then deletes the segments it has passed.</summary>
    void MoveCursor((long Segment, int Line) cursor)
    {
        var path = Path.Combine(_folder, CursorFile);
        var fresh = path + ".new";
        File.WriteAllText(fresh, $"{cursor.Segment} {cursor.Line}\n");
        File.Move(fresh, path, overwrite: true);
        _cursor = cursor;
        while (_segments.Count > 1 && _segments[0].Number < cursor.Segment)
        {
            File.Delete(SegmentPath(_segments[0].Number));
            _segments.RemoveAt(0);
        }
    }

    (long, int)? ReadCursor()
    {
        try
        {
            var parts = File.ReadAllText(Path.Combine(_folder, CursorFile)).Split(' ', StringSplitOptions.TrimEntries);
            return parts.Length == 2
                   && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var segment)
                   && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var line)
                ? (segment, line)
                : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    IEnumerable<string> ReadLines(long segment)
    {
        var path = SegmentPath(segment);
        if (!File.Exists(path)) yield break;
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete), Utf8);
        while (reader.ReadLine() is { } line)
            yield return line;
    }

    FileStream OpenSegment(long number) =>
        new(SegmentPath(number), FileMode.Append, FileAccess.Write, FileShare.Read | FileShare.Delete);

    string SegmentPath(long number) => Path.Combine(_folder, number.ToString("D10", CultureInfo.InvariantCulture) + ".jsonl");
}
