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

    /// <summary>How many earlier runs' logs are kept beside the current one.</summary>
    public const int KeptRuns = 5;

    /// <summary>Also writes every line to this file, a new one each run; the earlier runs' files move along to
    /// name.1.ext (the last run) … name.<see cref="KeptRuns"/>.ext.</summary>
    public void OpenFile(string path)
    {
        lock (_gate)
        {
            try { _file?.Dispose(); } catch (Exception e) when (e is IOException or ObjectDisposedException) { }
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                Rotate(path, KeptRuns);
                Attach(DataFiles.OpenForWrite(path, append: false));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _file = null;
                Console.Error.WriteLine($"[warning] cannot write the log file {path}: {e.Message}");
            }
        }
    }

    /// <summary>A crashed run's log must survive the restart that follows it, so the old files move along, the
    /// oldest dropping out. A file that cannot be moved is left as it is: the new log then replaces it.</summary>
    internal static void Rotate(string path, int keep)
    {
        string dir = Path.GetDirectoryName(path)!;
        string stem = Path.GetFileNameWithoutExtension(path), ext = Path.GetExtension(path);
        string Numbered(int n) => Path.Combine(dir, $"{stem}.{n}{ext}");
        try
        {
            for (int n = keep - 1; n >= 1; n--)
                if (File.Exists(Numbered(n))) File.Move(Numbered(n), Numbered(n + 1), overwrite: true);
            if (File.Exists(path)) File.Move(path, Numbered(1), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[warning] cannot keep the earlier logs beside {path}: {e.Message}");
        }
    }

    /// <summary>Writes every line to <paramref name="stream"/> from now on.</summary>
    internal void Attach(Stream stream)
    {
        lock (_gate) _file = new StreamWriter(stream) { AutoFlush = true };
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
            // Logging never throws: a full disk or a closed console must not take the game down with it.
            if (WritesToConsole)
            {
                try { if (level == LogLevel.Info) Console.Out.WriteLine(line); else Console.Error.WriteLine(line); }
                catch (Exception e) when (e is IOException or ObjectDisposedException) { }
            }
            if (_file != null)
            {
                try { _file.WriteLine(line); }
                catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
                {
                    DropFile(e);
                }
            }
            foreach (var c in _captures) c.Add(entry);
        }
    }

    /// <summary>The first failed write ends the file: said once on the console, not retried every line.</summary>
    void DropFile(Exception e)
    {
        try { _file?.Dispose(); } catch (Exception) { }
        _file = null;
        FileFailed = e.Message;
        try { Console.Error.WriteLine($"[warning] the log file can no longer be written ({e.Message}); logging goes on to the console"); }
        catch (Exception) { }
    }

    /// <summary>Why the log file stopped being written, if it did.</summary>
    public string? FileFailed { get; private set; }

    internal LogCapture Capture()
    {
        var capture = new LogCapture(this);
        lock (_gate) _captures.Add(capture);
        return capture;
    }

    internal void Remove(LogCapture capture) { lock (_gate) _captures.Remove(capture); }

    public void Dispose()
    {
        lock (_gate)
        {
            try { _file?.Dispose(); } catch (Exception e) when (e is IOException or ObjectDisposedException) { }
            _file = null;
        }
    }
}
