using System.Runtime.InteropServices;

namespace Bolterra.Engine.Platform;

/// <summary>What a path names, without following a link.</summary>
public enum DataFileKind { Missing, Regular, Directory, Link, Special }

/// <summary>A data-folder file that is not a plain file, or too large to be ours: refused rather than followed.</summary>
public sealed class DataFileException : IOException
{
    public DataFileException(string message) : base(message) { }
}

/// <summary>Reads and writes files in the data folder only as regular files: a link, a FIFO or a device put there
/// by someone else is never followed, opened or read without bound.</summary>
public static class DataFiles
{
    /// <summary>What <paramref name="path"/> itself is (a link is a link, whatever it points to).</summary>
    public static DataFileKind KindOf(string path)
    {
        if (NativeKind(path) is { } kind) return kind;
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return DataFileKind.Link;
        if (Directory.Exists(path)) return DataFileKind.Directory;
        return info.Exists ? DataFileKind.Regular : DataFileKind.Missing;
    }

    /// <summary>Why <paramref name="kind"/> cannot be used as a data file, in words for the log.</summary>
    public static string Describe(DataFileKind kind) => kind switch
    {
        DataFileKind.Link => "a symbolic link",
        DataFileKind.Directory => "a folder",
        DataFileKind.Special => "not a regular file (a FIFO, device or socket)",
        DataFileKind.Missing => "missing",
        _ => "a regular file",
    };

    /// <summary>The whole of a regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    /// <exception cref="DataFileException">The path is a link or a special file, or the file is larger.</exception>
    public static byte[] ReadRegular(string path, long maxBytes)
    {
        var kind = KindOf(path);
        if (kind == DataFileKind.Missing) throw new FileNotFoundException($"{path} does not exist", path);
        if (kind != DataFileKind.Regular) throw new DataFileException($"{path} is {Describe(kind)}");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        // Counted while reading, not from the length: a file that grows while read is still bounded.
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + read > maxBytes) throw new DataFileException($"{path} is larger than {maxBytes} bytes");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>A new, empty file at <paramref name="path"/>; whatever entry was there (a stale file, a link) is
    /// removed first, never opened. A folder in the way is an error.</summary>
    public static FileStream CreateNew(string path)
    {
        var kind = KindOf(path);
        if (kind == DataFileKind.Directory) throw new DataFileException($"{path} is a folder");
        if (kind != DataFileKind.Missing) File.Delete(path);
        return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
    }

    /// <summary>Opens a regular file (or creates it) for appending or for writing from the start.</summary>
    /// <exception cref="DataFileException">The path is a link, a folder or a special file.</exception>
    public static FileStream OpenForWrite(string path, bool append)
    {
        var kind = KindOf(path);
        if (kind == DataFileKind.Missing) return CreateNew(path);
        if (kind != DataFileKind.Regular) throw new DataFileException($"{path} is {Describe(kind)}; it is not written");
        return new FileStream(path, append ? FileMode.Append : FileMode.Truncate, FileAccess.Write, FileShare.Read);
    }

    // The runtime's own portable lstat; its result starts with two 32-bit fields, flags then mode, on every platform.
    [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat", SetLastError = true, CharSet = CharSet.Ansi)]
    static extern unsafe int LStat(byte* path, byte* status);

    static bool _nativeMissing;

    static unsafe DataFileKind? NativeKind(string path)
    {
        if (_nativeMissing || OperatingSystem.IsWindows()) return null;
        try
        {
            var bytes = new byte[System.Text.Encoding.UTF8.GetMaxByteCount(path.Length) + 1];
            System.Text.Encoding.UTF8.GetBytes(path, 0, path.Length, bytes, 0);
            // Room to spare: the record has grown over runtime versions, only its first fields are read.
            byte* status = stackalloc byte[512];
            int result;
            fixed (byte* p = bytes) result = LStat(p, status);
            if (result != 0) return File.Exists(path) || Directory.Exists(path) ? null : DataFileKind.Missing;
            int mode = *(int*)(status + 4);
            return (mode & 0xF000) switch
            {
                0x8000 => DataFileKind.Regular,
                0x4000 => DataFileKind.Directory,
                0xA000 => DataFileKind.Link,
                _ => DataFileKind.Special,
            };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _nativeMissing = true;
            return null;
        }
    }
}
