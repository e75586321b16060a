using System.Text;

namespace Bolterra.Engine.Platform;

/// <summary>Writes files so that a crash mid-write never leaves a half-written file behind.</summary>
public static class AtomicFile
{
    /// <summary>Writes to a temporary file, flushes it to disk, then renames it over the target.
    /// With <paramref name="backupPath"/> the previous file is kept there.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, string? backupPath = null)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        string temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        if (backupPath != null && File.Exists(path))
            File.Copy(path, backupPath, overwrite: true);
        File.Move(temp, path, overwrite: true);
    }

    public static void WriteAllText(string path, string text, Encoding encoding, string? backupPath = null)
    {
        var preamble = encoding.GetPreamble();
        var body = encoding.GetBytes(text);
        var all = new byte[preamble.Length + body.Length];
        preamble.CopyTo(all, 0);
        body.CopyTo(all, preamble.Length);
        WriteAllBytes(path, all, backupPath);
    }
}
