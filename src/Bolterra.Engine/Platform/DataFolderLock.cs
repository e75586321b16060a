namespace Bolterra.Engine.Platform;

/// <summary>Checks that a data folder can hold the game's files, and holds it for one running game: a second game
/// on the same folder would have its saves silently overwritten by whichever quit last.</summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "instance.lock";

    readonly FileStream _stream;

    DataFolderLock(FileStream stream) { _stream = stream; }

    /// <summary>Creates the folder if needed and checks that files can be written in it; false with the reason
    /// in one line otherwise.</summary>
    public static bool TryPrepare(string folder, out string? error)
    {
        error = null;
        try
        {
            if (File.Exists(folder)) { error = "it is a file, not a folder"; return false; }
            Directory.CreateDirectory(folder);
            string probe = Path.Combine(folder, ".write-test-" + Environment.ProcessId);
            using (var s = DataFiles.CreateNew(probe)) s.WriteByte(0);
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>The lock on <paramref name="folder"/>, or null when another game holds it.</summary>
    public static DataFolderLock? TryAcquire(string folder, out string? error)
    {
        error = null;
        string path = Path.Combine(folder, FileName);
        try
        {
            // A link or a stale special file at our name is replaced, never opened.
            if (DataFiles.KindOf(path) is DataFileKind.Link or DataFileKind.Special) File.Delete(path);
            // An exclusive open is an advisory lock on Unix and a share lock on Windows; the system drops it when the
            // process ends, however it ends, so a crashed game never locks the folder.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    public void Dispose() => _stream.Dispose();
}
