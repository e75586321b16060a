using Bolterra.Engine.Hosting;

namespace Bolterra.Engine.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the log as a capture sees it.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>The engine log of the current host: console, the data folder's log file, and captures for tests.</summary>
public static class Log
{
    public static void Info(string message) => Sink.Write(LogLevel.Info, message);
    public static void Warning(string message) => Sink.Write(LogLevel.Warning, message);
    public static void Error(string message) => Sink.Write(LogLevel.Error, message);
    public static void Exception(Exception exception) => Sink.Write(LogLevel.Error, exception.ToString());

    /// <summary>Records every line written to the current host's log until disposed.</summary>
    public static LogCapture Capture() => Sink.Capture();

    static LogSink Sink => EngineHost.Current?.Log ?? LogSink.Fallback;
}

public sealed class LogCapture : IDisposable
{
    readonly LogSink _sink;
    readonly List<LogEntry> _entries = new();

    internal LogCapture(LogSink sink) { _sink = sink; }

    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return _entries.ToArray(); } }
    public IEnumerable<string> Messages => Entries.Select(e => e.Message);
    public bool Contains(string text) => Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    internal void Add(LogEntry entry) { lock (_entries) _entries.Add(entry); }
    public void Dispose() => _sink.Remove(this);
}

/// <summary>Where one host's log lines go.</summary>
public sealed class LogSink : IDisposable
{
    internal static readonly LogSink Fallback = new(console: true);

    readonly object _gate = new();
    readonly List<LogCapture> _captures = new();
    StreamWriter? _file;

    public LogSink(bool console) { WritesToConsole = console; }

    public bool WritesToConsole { get; set; }

    /// <summary>Also writes every line to this file (truncated at start).</summary>
    public void OpenFile(string path)
    {
        lock (_gate)
        {
            _file?.Dispose();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _file = null;
                Console.Error.WriteLine($"[warning] cannot write the log file {path}: {e.Message}");
            }
        }
    }

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        string line = level switch
        {
            LogLevel.Warning => "[warning] " + message,
            LogLevel.Error => "[error] " + message,
            _ => "[info] " + message,
        };
        lock (_gate)
        {
            if (WritesToConsole)
            {
                if (level == LogLevel.Info) Console.Out.WriteLine(line); else Console.Error.WriteLine(line);
            }
            _file?.WriteLine(line);
            foreach (var c in _captures) c.Add(entry);
        }
    }

    internal LogCapture Capture()
    {
        var capture = new LogCapture(this);
        lock (_gate) _captures.Add(capture);
        return capture;
    }

    internal void Remove(LogCapture capture) { lock (_gate) _captures.Remove(capture); }

    public void Dispose() { lock (_gate) { _file?.Dispose(); _file = null; } }
}
