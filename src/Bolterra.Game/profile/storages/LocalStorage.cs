using System.Text;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Platform;
using Bolterra.Profile;
using Common;
using Common.Utility;

namespace Bolterra.Storages;

/// <summary>Writes the profile's save document to "save" in the data folder and reads it back.
/// <para>Writes are atomic (a temporary file renamed over the old one) and keep the previous file as "save.bak".
/// A file that cannot be read, or whose values are partly bad, is first copied aside as "save.unreadable-…" and
/// logged; the profile keeps its seeded values for whatever was bad. If that copy cannot be made, the file is left
/// alone for the rest of the run rather than overwritten.</para></summary>
public class LocalStorage : IStorage
{
    public const string FileName = "save";
    public const string BackupSuffix = ".bak";
    public const string UnreadableInfix = ".unreadable-";

    static readonly UTF8Encoding Utf8WithBom = new(encoderShouldEmitUTF8Identifier: true);
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    readonly IUserProfile _profile;
    bool _keepFile;

    public LocalStorage(IUserProfile profile) { _profile = profile; }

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

    public void Load(Action? callback)
    {
        var path = SavePath;
        if (path != null && File.Exists(path)) LoadFile(path);
        callback?.Invoke();
    }

    void LoadFile(string path)
    {
        var problems = new List<string>();
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable now does not mean lost: leave the file for the player and do not write over it.
            _keepFile = true;
            Log.Error($"The save file {path} cannot be read ({e.Message}); the game starts from the starter set and will not write over it");
            return;
        }

        var document = Decode(bytes, problems);
        if (document != null)
        {
            if (_profile is UserProfile profile) profile.Update(document, problems);
            else _profile.Update(document);
        }
        if (problems.Count > 0) SetAside(path, bytes, problems);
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

    void SetAside(string path, byte[] bytes, List<string> problems)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string aside = path + UnreadableInfix + stamp;
        for (int n = 2; File.Exists(aside); n++) aside = path + UnreadableInfix + stamp + "-" + n;
        try
        {
            AtomicFile.WriteAllBytes(aside, bytes);
            SetAsidePath = aside;
            Log.Warning($"The save file could not be read in full: {string.Join("; ", problems)}. It is kept as {aside}; " +
                        "what could not be read starts from the starter set");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _keepFile = true;
            Log.Error($"The save file could not be read in full ({string.Join("; ", problems)}) and could not be copied aside " +
                      $"({e.Message}); it will not be written over in this run");
        }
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
                try { AtomicFile.WriteAllText(path, text, Utf8WithBom, backupPath: path + BackupSuffix); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"The save file {path} could not be written: {e.Message}");
                }
            }
        }
        callback?.Invoke();
    }
}
