using System.Globalization;
using Bolterra.Engine.Platform;

namespace GamePlay;

/// <summary>The replays of the last fights, kept as small files in the data folder's "replays" folder; older ones
/// beyond <see cref="Keep"/> are deleted as new ones come.</summary>
public static class ReplayStore
{
    public const string FolderName = "replays";
    public const int Keep = 10;

    public static string FolderOf(string dataFolder) => Path.Combine(dataFolder, FolderName);

    /// <summary>Writes the recording (temporary file, then renamed, so a crash never leaves half a replay under the
    /// name) and trims the folder; null, with a warning, when it cannot be written: the game goes on without it.</summary>
    public static string? Save(string dataFolder, FightRecording recording)
    {
        try
        {
            var folder = FolderOf(dataFolder);
            Directory.CreateDirectory(folder);
            string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            string path = Path.Combine(folder, $"fight-{stamp}{ReplayFile.Extension}");
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"fight-{stamp}-{n}{ReplayFile.Extension}");
            string temp = path + ".tmp";
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(ReplayFile.Write(recording));
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path);
            Trim(folder);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The replay of the fight was not kept: {e.Message}");
            return null;
        }
    }

    /// <summary>The kept replays, newest first.</summary>
    public static IReadOnlyList<string> List(string dataFolder)
    {
        var folder = FolderOf(dataFolder);
        if (!Directory.Exists(folder)) return Array.Empty<string>();
        var files = Directory.GetFiles(folder, "fight-*" + ReplayFile.Extension);
        // The names carry the time, so their order is the order of the fights.
        Array.Sort(files, StringComparer.Ordinal);
        Array.Reverse(files);
        return files;
    }

    static void Trim(string folder)
    {
        var files = List(Path.GetDirectoryName(folder)!);
        for (int i = Keep; i < files.Count; i++)
        {
            try { File.Delete(files[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"An old replay was not deleted: {e.Message}"); }
        }
        foreach (var stale in Directory.GetFiles(folder, "*" + ReplayFile.Extension + ".tmp"))
            try { File.Delete(stale); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
