/*
 * Turns each reported event into one line of JSON held in memory; only Flush touches the disk.
 * Events still held when the process ends are lost. The list has no lock, so callers must not run
 * Report and Flush at the same time.
 */
using System.Text;
using System.Text.Json;

namespace Bolterra.Engine.Platform;

/// <summary>Named events with parameters, buffered and appended as JSON lines to analytics.jsonl on flush.</summary>
public sealed class AnalyticsSink
{
    public const string FileName = "analytics.jsonl";

    /// <summary>
    /// Null when no data folder was given; Flush then discards the events.
    /// </summary>
    readonly string? _path;
    readonly List<string> _buffer = new();

    public AnalyticsSink(string? dataFolder) { _path = dataFolder == null ? null : Path.Combine(dataFolder, FileName); }

    public int BufferedCount => _buffer.Count;

    public void Report(string eventName, IReadOnlyDictionary<string, object?> parameters)
    {
        using var ms = new MemoryStream();
        // Disposing the writer pushes its pending JSON into the stream before ToArray reads it.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("event", eventName);
            w.WriteString("time", DateTime.UtcNow.ToString("O"));
            w.WriteStartObject("params");
            foreach (var (k, v) in parameters)
            {
                switch (v)
                {
                    case null: w.WriteNull(k); break;
                    case bool b: w.WriteBoolean(k, b); break;
                    case int i: w.WriteNumber(k, i); break;
                    case long l: w.WriteNumber(k, l); break;
                    case float f: w.WriteNumber(k, f); break;
                    case double d: w.WriteNumber(k, d); break;
                    // Strings and types without a case end up as JSON strings: the decimal 1.5
                    // becomes "1.5" in any culture.
                    default: w.WriteString(k, Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        _buffer.Add(Encoding.UTF8.GetString(ms.ToArray()));
    }

    /// <summary>Appends the buffered events to the file.</summary>
    public void Flush()
    {
        if (_buffer.Count == 0) return;
        if (_path == null) { _buffer.Clear(); return; }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            // The writer is disposed before the buffer is cleared, so a failure while its last
            // text goes out keeps the events for the next Flush.
            using (var writer = new StreamWriter(DataFiles.OpenForWrite(_path, append: true)))
                foreach (var line in _buffer) writer.WriteLine(line);
            _buffer.Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // DataFileException is an IOException, so a link or folder at the path also ends here.
            Log.Warning($"Analytics could not be written: {e.Message}");
        }
    }
}
