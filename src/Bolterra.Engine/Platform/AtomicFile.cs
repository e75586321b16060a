using System.Text;

namespace Bolterra.Engine.Platform;

/// <summary>Writes files so that a crash mid-write never leaves a half-written file behind.</summary>
public static class AtomicFile
{
    /// <summary>Writes to a temporary file created new (never opened through a link), flushes it to disk, then
    /// renames it over the target. With <paramref name="backupPath"/> the previous file is kept there, as best
    /// effort: a backup that cannot be made is logged and the write still happens.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, string? backupPath = null)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        if (DataFiles.KindOf(path) is DataFileKind.Directory or DataFileKind.Special)
            throw new DataFileException($"{path} is {DataFiles.Describe(DataFiles.KindOf(path))}");
        string temp = WriteTemp(path, bytes);
        try
        {
            if (backupPath != null && DataFiles.KindOf(path) == DataFileKind.Regular) KeepBackup(path, backupPath);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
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

    static string WriteTemp(string path, ReadOnlySpan<byte> bytes)
    {
        string temp = path + ".tmp";
        // A folder squatting on the usual name must not block saving.
        if (DataFiles.KindOf(temp) == DataFileKind.Directory) temp = path + ".tmp-" + Guid.NewGuid().ToString("N")[..8];
        try
        {
            using var stream = DataFiles.CreateNew(temp);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        return temp;
    }

    static void KeepBackup(string path, string backupPath)
    {
        string? temp = null;
        try
        {
            // Copied to a new file and renamed: a link at the backup's name is replaced, never written through.
            var bytes = File.ReadAllBytes(path);
            temp = WriteTemp(backupPath, bytes);
            File.Move(temp, backupPath, overwrite: true);
            temp = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The backup {backupPath} could not be kept ({e.Message}); {Path.GetFileName(path)} is saved without it");
        }
        finally
        {
            if (temp != null) TryDelete(temp);
        }
    }

    static void TryDelete(string path)
    {
        try { if (DataFiles.KindOf(path) is DataFileKind.Regular or DataFileKind.Link) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
