using System.Globalization;
using System.Text;

namespace RingClash.Engine;

public enum LogLevel
{
    Info,
    Error,
}

/// <summary>One written log line, as the in-memory sink keeps it.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The engine's log. Thread-safe: worker threads write here too. Sinks are standard output,
/// an optional file in the data folder and any number of in-memory captures (for tests).
/// Logging never throws: a sink that fails (a full disk, a closed stream) is reported once on
/// standard error, and lines go on to the other sinks.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static readonly List<LogCapture> Captures = [];
    static readonly UTF8Encoding Utf8 = new(false);

    // Unbuffered: a line that cannot be written is lost whole, and nothing is left to fail again later.
    static FileStream? _file;
    static string? _path;
    static long _limit = long.MaxValue;
    static int _kept;
    static long _written;
    static bool _fileFailing, _consoleFailing;

    /// <summary>Whether lines go to standard output. Tests and benchmarks turn it off.</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Lines written at error level since the start (or the last <see cref="ResetCounters"/>).</summary>
    public static int ErrorCount { get; private set; }

    /// <summary>Error lines that carried an exception.</summary>
    public static int ExceptionCount { get; private set; }

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Logs an exception at error level with its stack trace.</summary>
    public static void Exception(Exception e, string? context = null)
    {
        lock (Gate) ExceptionCount++;
        Write(LogLevel.Error, context is null ? e.ToString() : context + ": " + e);
    }

    public static void Write(LogLevel level, string text)
    {
        lock (Gate)
        {
            if (level == LogLevel.Error) ErrorCount++;
            foreach (var c in Captures) c.Add(new LogLine(level, text));
            if (ToConsole)
            {
                try
                {
                    var w = level == LogLevel.Error ? Console.Error : Console.Out;
                    w.WriteLine(level == LogLevel.Error ? "[error] " + text : "[info] " + text);
                    _consoleFailing = false;
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
                {
                    Failed(ref _consoleFailing, "the console", e);
                }
            }
            if (_file is not null)
            {
                try
                {
                    // The Gregorian calendar and invariant digits whatever the user's culture, so every log reads alike.
                    var line = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + (level == LogLevel.Error ? " ERROR " : " INFO  ") + text + Environment.NewLine;
                    var bytes = Utf8.GetBytes(line);
                    if (_written > 0 && _written + bytes.Length > _limit) Rotate();
                    _file?.Write(bytes);
                    _written += bytes.Length;
                    _fileFailing = false;
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
                {
                    Failed(ref _fileFailing, "the log file", e);
                }
            }
        }
    }

    /// <summary>
    /// Sends the log to a file as well (appending); null stops the file sink. A file that cannot be opened is
    /// reported and the log goes on without it. A line that would take the file past <paramref name="limit"/>
    /// bytes first sets it aside as "PATH.1" (an older one moves to ".2", and so on; the one past
    /// <paramref name="kept"/> is deleted), so the log never fills the disk.
    /// </summary>
    public static void ToFile(string? path, long limit = long.MaxValue, int kept = 0)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            _fileFailing = false;
            _path = path;
            _written = 0;
            _limit = limit;
            _kept = Math.Max(0, kept);
            if (path is null) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                Failed(ref _fileFailing, "the log file", e);
                return;
            }
            Open();
        }
    }

    static void Open()
    {
        try
        {
            _file = new FileStream(_path!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
            _written = _file.CanSeek ? _file.Length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Failed(ref _fileFailing, "the log file", e);
        }
    }

    /// <summary>Moves the full file aside (PATH.1, older ones up by one) and begins a new one.</summary>
    static void Rotate()
    {
        _file!.Dispose();
        _file = null;
        var path = _path!;
        try
        {
            if (_kept == 0)
            {
                File.Delete(path);
            }
            else
            {
                File.Delete(path + "." + _kept);
                for (var i = _kept - 1; i >= 1; i--)
                {
                    if (File.Exists(path + "." + i)) File.Move(path + "." + i, path + "." + (i + 1));
                }
                File.Move(path, path + ".1");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed(ref _fileFailing, "the log file", e);
        }
        Open();
    }

    /// <summary>Says once on standard error that a sink fails, until it works again.</summary>
    static void Failed(ref bool failing, string sink, Exception e)
    {
        if (failing) return;
        failing = true;
        try
        {
            Console.Error.WriteLine($"[error] Writing to {sink} failed ({e.Message}); lines go on to the other log sinks.");
        }
        catch (Exception ignored) when (ignored is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            // Standard error is gone too: there is nowhere left to say it.
        }
    }

    /// <summary>Starts an in-memory capture of every line written from now on; dispose it to stop.</summary>
    public static LogCapture Capture()
    {
        var c = new LogCapture();
        lock (Gate) Captures.Add(c);
        return c;
    }

    internal static void Release(LogCapture c)
    {
        lock (Gate) Captures.Remove(c);
    }

    public static void ResetCounters()
    {
        lock (Gate)
        {
            ErrorCount = 0;
            ExceptionCount = 0;
        }
    }
}

/// <summary>An in-memory sink. Reading its lines is safe from any thread.</summary>
public sealed class LogCapture : IDisposable
{
    readonly List<LogLine> _lines = [];

    internal void Add(LogLine line)
    {
        lock (_lines) _lines.Add(line);
    }

    public IReadOnlyList<LogLine> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IEnumerable<string> Texts(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);

    public bool Contains(string fragment) => Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    public int Count(string fragment) => Lines.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }

    public void Dispose() => Log.Release(this);
}
