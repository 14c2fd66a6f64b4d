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
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static readonly List<LogCapture> Captures = [];
    static StreamWriter? _file;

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
            if (ToConsole)
            {
                var w = level == LogLevel.Error ? Console.Error : Console.Out;
                w.WriteLine(level == LogLevel.Error ? "[error] " + text : "[info] " + text);
            }
            if (_file is not null)
            {
                _file.Write(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff"));
                _file.Write(level == LogLevel.Error ? " ERROR " : " INFO  ");
                _file.WriteLine(text);
            }
            foreach (var c in Captures) c.Add(new LogLine(level, text));
        }
    }

    /// <summary>Sends the log to a file as well (appending); null stops the file sink.</summary>
    public static void ToFile(string? path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            if (path is null) return;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
            {
                AutoFlush = true,
            };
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
