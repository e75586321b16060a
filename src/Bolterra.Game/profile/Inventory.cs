using System.Text.Json;
using Bolterra.Configs;
using Bolterra.Engine.Assets;
using Bolterra.Engine.Platform;
using Bolterra.Messages;
using Dispatcher;

namespace Bolterra.Profile;

/// <summary>The player's holdings: one count per consumable uid, and the selected weapon and robot.</summary>
public interface IInventory
{
    /// <summary>Every owned entry (count above 0), in map order, evaluated when enumerated.</summary>
    IEnumerable<KeyValuePair<string, int>> Consumables { get; }
    /// <summary>Setting a different value raises <see cref="WeaponSelectedMessage"/>.</summary>
    string? UidSelectedWeapon { get; set; }
    /// <summary>Setting a different value raises <see cref="RobotSelectedMessage"/>.</summary>
    string? UidSelectedRobot { get; set; }
    /// <summary>The stored count, 0 for a uid without entry.</summary>
    int GetConsumableCount(string uid);
    /// <summary>Sets each pair's count (counts are set, never added), in order, then raises one
    /// <see cref="UpdateConsumablesMessage"/>, also for an empty array.</summary>
    void UpdateConsumables(KeyValuePair<string, int>[] consumables);
    void FillData(Dictionary<string, object?> data);
    void Update(Dictionary<string, object?> data);
}

public class Inventory : IInventory
{
    public const string ConsumablesKey = "Consumables";
    public const string SelectedWeaponKey = "SelectedWeapon";
    public const string SelectedRobotKey = "SelectedRobot";

    readonly IEventBroadcaster _broadcaster;
    // Insertion-ordered: entries are only ever added or overwritten, never removed, and the whole map is replaced
    // on load, so its enumeration order is the order keys first arrived. That order is the save file's.
    Dictionary<string, int> _consumables;
    string? _uidSelectedWeapon;
    string? _uidSelectedRobot;
    readonly ConsumablesConfig _catalogue;

    public Inventory(IEventBroadcaster broadcaster)
    {
        _broadcaster = broadcaster;
        var starter = LoadConfig<StarterSetConsumablesConfig>(StarterSetConsumablesConfig.AssetPath);
        _catalogue = LoadConfig<ConsumablesConfig>(ConsumablesConfig.AssetPath);

        _consumables = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var pair in _catalogue.GetConsumables(StorageType.Undefined)) _consumables[pair.Key] = 0;

        var all = starter.GetConsumableModels(StorageType.Undefined);
        Log.Info($"STARTER {all.Length}");
        UpdateConsumables(all);

        var weapons = starter.GetConsumableModels(StorageType.Weapons);
        var robots = starter.GetConsumableModels(StorageType.Robots);
        if (weapons.Length > 0 && robots.Length > 0)
        {
            UidSelectedWeapon = weapons[0].Key;
            UidSelectedRobot = robots[0].Key;
        }
        else Log.Error("The starter set has no weapon or no robot: nothing is selected");
    }

    /// <summary>Shipped configuration is part of the build: a missing one is broken data.</summary>
    static T LoadConfig<T>(string path) where T : class =>
        Resources.Load<T>(path) ?? throw new AssetFormatException(path, 0, $"the configuration asset is missing or is not a {typeof(T).Name}");

    public IEnumerable<KeyValuePair<string, int>> Consumables
    {
        get
        {
            // Read when enumerated, from a snapshot: a caller may update counts while it walks the list.
            foreach (var pair in _consumables.ToArray())
                if (pair.Value > 0) yield return pair;
        }
    }

    /// <summary>Every entry, owned or not, in map order.</summary>
    public IEnumerable<KeyValuePair<string, int>> GetConsumables() => _consumables.ToArray();

    public string? UidSelectedWeapon
    {
        get => _uidSelectedWeapon;
        set
        {
            if (string.Equals(value, _uidSelectedWeapon, StringComparison.Ordinal)) return;
            _uidSelectedWeapon = value;
            _broadcaster.RaiseEvent(new WeaponSelectedMessage(value!));
        }
    }

    public string? UidSelectedRobot
    {
        get => _uidSelectedRobot;
        set
        {
            if (string.Equals(value, _uidSelectedRobot, StringComparison.Ordinal)) return;
            _uidSelectedRobot = value;
            _broadcaster.RaiseEvent(new RobotSelectedMessage(value!));
        }
    }

    public int GetConsumableCount(string uid) => uid != null && _consumables.TryGetValue(uid, out int count) ? count : 0;

    public void UpdateConsumables(KeyValuePair<string, int>[] consumables)
    {
        if (consumables != null)
            foreach (var pair in consumables)
                if (pair.Key != null) _consumables[pair.Key] = pair.Value;
        _broadcaster.RaiseEvent(new UpdateConsumablesMessage());
    }

    public void FillData(Dictionary<string, object?> data)
    {
        data[ConsumablesKey] = JsonSerializer.Serialize(_consumables);
        data[SelectedWeaponKey] = _uidSelectedWeapon;
        data[SelectedRobotKey] = _uidSelectedRobot;
    }

    public void Update(Dictionary<string, object?> data) => Update(data, null);

    /// <summary>Reads the inventory from a save document. A value that is bad (a "Consumables" that is not a string
    /// of a JSON object of integer counts, a count below zero, a selection that is not a string or names no item of its
    /// kind) is skipped,
    /// keeping what the inventory held, and described in <paramref name="problems"/>.</summary>
    public void Update(Dictionary<string, object?> data, ICollection<string>? problems)
    {
        if (data.TryGetValue(ConsumablesKey, out var consumables))
        {
            var map = ParseCounts(consumables, out string? problem);
            if (map != null)
            {
                foreach (var (uid, count) in map.ToArray())
                {
                    if (count >= 0) continue;
                    int kept = GetConsumableCount(uid);
                    map[uid] = kept;
                    Report(problems, $"\"{ConsumablesKey}\" holds {count} for \"{uid}\", below zero; {kept} is kept");
                }
                _consumables = map;
                _broadcaster.RaiseEvent(new UpdateConsumablesMessage());
            }
            else Report(problems, $"\"{ConsumablesKey}\" {problem}; the counts are kept as they were");
        }
        if (data.TryGetValue(SelectedWeaponKey, out var weapon))
            _uidSelectedWeapon = ReadSelection(weapon, SelectedWeaponKey, StorageType.Weapons, _uidSelectedWeapon, problems);
        if (data.TryGetValue(SelectedRobotKey, out var robot))
            _uidSelectedRobot = ReadSelection(robot, SelectedRobotKey, StorageType.Robots, _uidSelectedRobot, problems);
    }

    static Dictionary<string, int>? ParseCounts(object? value, out string? problem)
    {
        if (value is not string text)
        {
            problem = $"is {Describe(value)}, not a string";
            return null;
        }
        try
        {
            var map = JsonSerializer.Deserialize<Dictionary<string, int>>(text);
            if (map == null) { problem = "holds null, not a JSON object of counts"; return null; }
            problem = null;
            return new Dictionary<string, int>(map, StringComparer.Ordinal);
        }
        catch (JsonException e)
        {
            problem = $"is not a JSON object of integer counts ({e.Message})";
            return null;
        }
    }

    string? ReadSelection(object? value, string key, StorageType kind, string? current, ICollection<string>? problems)
    {
        if (value is not string uid)
        {
            Report(problems, $"\"{key}\" is {Describe(value)}, not a string; the selection is kept");
            return current;
        }
        if (_catalogue.GetConsumableConfig(uid) is not { } config || config.StorageType != kind)
        {
            Report(problems, $"\"{key}\" names \"{uid}\", which is not one of the game's {kind.ToString().ToLowerInvariant()}; the selection is kept");
            return current;
        }
        return uid;
    }

    static void Report(ICollection<string>? problems, string text)
    {
        Log.Warning("Save: " + text);
        problems?.Add(text);
    }

    internal static string Describe(object? value) => value switch
    {
        null => "null",
        string => "a string",
        bool => "a boolean",
        long or int or double => "a number",
        System.Collections.IDictionary => "an object",
        System.Collections.IList => "an array",
        _ => value.GetType().Name,
    };
}
