using System.Runtime.CompilerServices;
using Bolterra.Engine.Assets;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Platform;

/// <summary>Names for computer opponents: every name once, in random order, then a new round.</summary>
public static partial class BotNameGenerator
{
    public const string NamesResource = "Names";
    /// <summary>What an opponent is called when there are no names at all.</summary>
    public const string FallbackName = "Bot";

    /// <summary>The full list; the text resource "Names" replaces this built-in one at start-up.</summary>
    public static List<string> Names = BuiltInNames();

    // The full list is the process's, and every host's start-up reloads it: guarded so parallel games never see a
    // half-changed list. The names still to draw belong to the game drawing them (its host), so games side by side
    // (tests) draw independently and each repeats for its seed.
    static readonly object Gate = new();
    static readonly ConditionalWeakTable<EngineHost, List<string>> DrawLists = new();
    static List<string> s_drawWithoutHost = new();

    static List<string> _nameIndices
    {
        get => EngineHost.Current is { } host ? DrawLists.GetValue(host, static _ => new List<string>()) : s_drawWithoutHost;
        set { if (EngineHost.Current is { } host) DrawLists.AddOrUpdate(host, value); else s_drawWithoutHost = value; }
    }

    public static void Initialize()
    {
        lock (Gate) _nameIndices = new List<string>(Names);
    }

    /// <summary>Replaces the list by the lines of the text resource "Names" (trimmed, blank lines dropped).</summary>
    public static void InitializeFromFile()
    {
        var text = Resources.LoadText(NamesResource);
        if (text == null)
        {
            Log.Warning($"BotNameGenerator: no text resource \"{NamesResource}\"; the built-in names are used");
            lock (Gate) Names = BuiltInNames();
        }
        else
        {
            var names = ParseNames(text);
            lock (Gate) Names = names;
        }
        Initialize();
    }

    public static List<string> ParseNames(string text)
    {
        var names = new List<string>();
        foreach (var piece in text.Split(new[] { '\n', '\r' }, StringSplitOptions.RemoveEmptyEntries))
        {
            var name = piece.Trim();
            if (name.Length > 0) names.Add(name);
        }
        return names;
    }

    public static string RandomName()
    {
        lock (Gate)
        {
            if (_nameIndices.Count == 0) _nameIndices = new List<string>(Names);
            // An empty list leaves nothing to draw: the opponent still needs something on the HUD.
            if (_nameIndices.Count == 0) return FallbackName;
            int index = Random.Range(0, _nameIndices.Count);
            var name = _nameIndices[index];
            _nameIndices.RemoveAt(index);
            return name;
        }
    }
}
