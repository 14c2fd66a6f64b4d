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
                    var line = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + (level == LogLevel.Error ? " ERROR " : " INFO  ") + text + Environment.NewLine;
                    _file.Write(Utf8.GetBytes(line));
                    _fileFailing = false;
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
                {
                    Failed(ref _fileFailing, "the log file", e);
                }
            }
        }
    }

    /// <summary>Sends the log to a file as well (appending); null stops the file sink. A file that cannot be opened is reported and the log goes on without it.</summary>
    public static void ToFile(string? path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            _fileFailing = false;
            if (path is null) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                Failed(ref _fileFailing, "the log file", e);
            }
        }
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
