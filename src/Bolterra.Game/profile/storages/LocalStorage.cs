using System.Globalization;
using System.Text;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Platform;
using Bolterra.Profile;
using Common;
using Common.Utility;

namespace Bolterra.Storages;

/// <summary>Writes the profile's save document to "save" in the data folder and reads it back.
/// <para>Writes are atomic (a temporary file renamed over the old one) and keep the previous file as "save.bak".
/// A file that cannot be read, or whose values are partly bad, is first kept aside as "save.unreadable-…" and
/// logged; the profile keeps its seeded values for whatever was bad. When the save is missing or unusable and
/// "save.bak" is good, the backup is loaded instead. A damaged save is never copied over the backup. If the
/// damaged file cannot be kept aside, it is left alone for the rest of the run rather than overwritten.</para></summary>
public class LocalStorage : IStorage
{
    public const string FileName = "save";
    public const string BackupSuffix = ".bak";
    public const string UnreadableInfix = ".unreadable-";
    /// <summary>Far above any real profile; a larger file is not read, so a device or a runaway file cannot
    /// exhaust memory.</summary>
    public const long MaxSaveBytes = 16L * 1024 * 1024;

    static readonly UTF8Encoding Utf8WithBom = new(encoderShouldEmitUTF8Identifier: true);
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    readonly IUserProfile _profile;
    bool _keepFile;
    // Only a save known to be good (read cleanly, or written by this run) may become the backup.
    bool _saveIsGood = true;
    bool _failureReported;
    string? _lastWritten;

    public LocalStorage(IUserProfile profile) { _profile = profile; }

    /// <summary>Raised once per run, at the first save that could not be written, with the reason.</summary>
    public event Action<string>? SaveFailed;

    /// <summary>Where the save lives; none for a host that keeps no data folder (nothing is read or written).</summary>
    public static string? SavePath
    {
        get
        {
            var host = EngineHost.Current;
            if (host == null || host.Options.DataFolder == null) return null;
            return Application.PersistentDataPath + "/" + FileName;
        }
    }

    /// <summary>The copy of the last unreadable save, if this run made one.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>True when this run's profile came from "save.bak".</summary>
    public bool LoadedFromBackup { get; private set; }

    public void Load(Action? callback)
    {
        var path = SavePath;
        if (path != null) LoadFile(path);
        callback?.Invoke();
    }

    void LoadFile(string path)
    {
        var kind = DataFiles.KindOf(path);
        if (kind == DataFileKind.Missing)
        {
            TryBackup(path, "the save file is missing");
            return;
        }
        if (kind != DataFileKind.Regular)
        {
            // Moved aside, never opened: a FIFO would hang the start and a link could point anywhere.
            string reason = $"the save file is {DataFiles.Describe(kind)}";
            if (!MoveAside(path, reason)) return;
            _saveIsGood = false;
            TryBackup(path, reason);
            return;
        }

        byte[] bytes;
        try { bytes = DataFiles.ReadRegular(path, MaxSaveBytes); }
        catch (DataFileException e)
        {
            if (!MoveAside(path, e.Message)) return;
            _saveIsGood = false;
            TryBackup(path, e.Message);
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable now does not mean lost: leave the file for the player and do not write over it.
            _keepFile = true;
            Log.Error($"The save file {path} cannot be read ({e.Message}); the game starts from the starter set and will not write over it");
            return;
        }

        var problems = new List<string>();
        var document = Decode(bytes, problems);
        if (document != null)
        {
            if (_profile is UserProfile profile) profile.Update(document, problems);
            else _profile.Update(document);
        }
        if (problems.Count == 0) return;
        _saveIsGood = false;
        if (!SetAside(path, bytes, problems)) return;
        if (document == null) TryBackup(path, string.Join("; ", problems));
    }

    /// <summary>Loads "save.bak" in place of an unusable save; a backup that is bad itself is kept aside too.</summary>
    void TryBackup(string path, string why)
    {
        string backup = path + BackupSuffix;
        var kind = DataFiles.KindOf(backup);
        if (kind == DataFileKind.Missing) return;
        byte[] bytes;
        try { bytes = DataFiles.ReadRegular(backup, MaxSaveBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The backup {backup} cannot be read either ({e.Message}); the game starts from the starter set");
            return;
        }
        var problems = new List<string>();
        var document = Decode(bytes, problems);
        if (document == null)
        {
            Log.Warning($"The backup {backup} is not a usable save either ({string.Join("; ", problems)}); the game starts from the starter set");
            SetAside(backup, bytes, problems, guardsSave: false);
            return;
        }
        if (_profile is UserProfile profile) profile.Update(document, problems);
        else _profile.Update(document);
        LoadedFromBackup = true;
        Log.Warning($"The save could not be used ({why}); the progress is loaded from the backup {backup}");
        if (problems.Count > 0) SetAside(backup, bytes, problems, guardsSave: false);
    }

    static Dictionary<string, object?>? Decode(byte[] bytes, List<string> problems)
    {
        string text;
        try
        {
            int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
            text = StrictUtf8.GetString(bytes, start, bytes.Length - start);
        }
        catch (DecoderFallbackException)
        {
            problems.Add("the file is not UTF-8 text");
            return null;
        }
        if (text.Trim().Length == 0)
        {
            problems.Add("the file is empty");
            return null;
        }
        if (!Json.TryDeserialize(text, out var value, out var error))
        {
            problems.Add($"the file is not JSON ({error})");
            return null;
        }
        if (value is Dictionary<string, object?> document) return document;
        problems.Add($"the file holds {Inventory.Describe(value)}, not a JSON object");
        return null;
    }

    static string AsideName(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = path + UnreadableInfix + stamp;
        for (int n = 2; DataFiles.KindOf(aside) != DataFileKind.Missing; n++) aside = path + UnreadableInfix + stamp + "-" + n;
        return aside;
    }

    bool SetAside(string path, byte[] bytes, List<string> problems, bool guardsSave = true)
    {
        string aside = AsideName(path);
        try
        {
            AtomicFile.WriteAllBytes(aside, bytes);
            SetAsidePath = aside;
            Log.Warning($"The save file {Path.GetFileName(path)} could not be read in full: {string.Join("; ", problems)}. It is kept as {aside}; " +
                        "what could not be read starts from the starter set");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _keepFile |= guardsSave;
            Log.Error($"{Path.GetFileName(path)} could not be read in full ({string.Join("; ", problems)}) and could not be copied aside " +
                      $"({e.Message}); it will not be written over in this run");
            return false;
        }
    }

    /// <summary>Renames what is at <paramref name="path"/> aside without opening it.</summary>
    bool MoveAside(string path, string reason)
    {
        string aside = AsideName(path);
        try
        {
            if (DataFiles.KindOf(path) == DataFileKind.Directory) Directory.Move(path, aside);
            else File.Move(path, aside);
            SetAsidePath = aside;
            Log.Warning($"The save file could not be used: {reason}. It is kept as {aside}; the game starts from the starter set");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _keepFile = true;
            Log.Error($"The save file could not be used ({reason}) and could not be moved aside ({e.Message}); " +
                      "it will not be written over in this run");
            return false;
        }
    }

    bool IsOnDisk(string path, string text)
    {
        if (_lastWritten != text || DataFiles.KindOf(path) != DataFileKind.Regular) return false;
        try { return DataFiles.ReadRegular(path, MaxSaveBytes).AsSpan().SequenceEqual(Utf8WithBom.GetPreamble().Concat(Utf8WithBom.GetBytes(text)).ToArray()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public void Save(Action? callback)
    {
        var data = new Dictionary<string, object?>(StringComparer.Ordinal);
        _profile.FillData(data);
        string text = Json.Serialize(data);
        var path = SavePath;
        if (!string.IsNullOrEmpty(text) && path != null)
        {
            if (_keepFile) Log.Warning($"The save file {path} is left as it was found; the profile is not saved");
            else
            {
                try
                {
                    // An unchanged profile is not written again: the backup keeps the save before the last change.
                    if (!IsOnDisk(path, text))
                    {
                        AtomicFile.WriteAllText(path, text, Utf8WithBom, backupPath: _saveIsGood ? path + BackupSuffix : null);
                        _lastWritten = text;
                    }
                    _saveIsGood = true;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"The save file {path} could not be written: {e.Message}");
                    if (!_failureReported)
                    {
                        _failureReported = true;
                        SaveFailed?.Invoke(e.Message);
                    }
                }
            }
        }
        callback?.Invoke();
    }
}
