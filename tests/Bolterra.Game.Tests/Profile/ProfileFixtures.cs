/*
 * Puts on disk the input that the profile tests run against. SmallCatalogue writes JSON configs
 * into a fresh temp folder, starts a headless host over them, and records the inventory messages
 * raised on its own dispatcher as short strings. TempFolder supplies an empty folder for a game's
 * data, and P shortens the pairs that inventory updates take. The two disposable types own their
 * folders and delete them, so a test holds them in a using.
 */
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Platform;
using Bolterra.Messages;
using Dispatcher;

namespace Bolterra.Game.Tests.Profile;

/// <summary>A headless host over a throw-away assets folder holding a small catalogue:
/// weapons A and B, robot R, and the currencies; starter set A 1, R 1, SoftMoney 100, SoundOn 1, MusicOn 1.</summary>
internal sealed class SmallCatalogue : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "bolterra-cat-" + Guid.NewGuid().ToString("N"));
    public readonly HeadlessHost Host;
    public readonly LogCapture Log;
    /// <summary>
    /// Only messages raised on this dispatcher reach Messages, so an inventory under test has to be
    /// given this instance.
    /// </summary>
    public readonly SystemDispatcher Bus = new();
    public readonly List<string> Messages = new();

    public SmallCatalogue(string? starter = null, string? extraRobot = null)
    {
        // Creates the parent folder configs as well. Write makes no folders itself, so this must
        // come first.
        Directory.CreateDirectory(Path.Combine(Root, "configs", "consumables"));
        Write("configs/consumables/A", Weapon("Alpha", 100));
        Write("configs/consumables/B", Weapon("Beta", 250));
        Write("configs/consumables/R", extraRobot ?? Robot("Rover", 400));
        foreach (var c in new[] { "SoftMoney", "Star", "SoundOn", "MusicOn" })
            Write("configs/consumables/" + c, "{\"$type\": \"Bolterra.Configs.BaseConsumableItemConfig\"}");
        // Lists only A, B and R. The currencies have config files but no catalogue entry, and are
        // reached through the paths in prices and in the starter set.
        Write("configs/ConsumablesConfig", "{\"$type\": \"Bolterra.Configs.ConsumablesConfig\", \"_consumableItems\": " +
            "[\"configs/consumables/A\", \"configs/consumables/B\", \"configs/consumables/R\"]}");
        Write("configs/StarterSetConfig", starter ?? Starter(("A", 1), ("R", 1), ("SoftMoney", 100), ("SoundOn", 1), ("MusicOn", 1)));
        Host = new HeadlessHost(new HostOptions { LogToConsole = false, Seed = 1, AssetsFolder = Root });
        // The full name is needed because the field Log hides the class Log inside this type.
        Log = Bolterra.Engine.Platform.Log.Capture();
        Bus.Register<UpdateConsumablesMessage>(_ => Messages.Add("update"));
        Bus.Register<WeaponSelectedMessage>(m => Messages.Add("weapon " + m.Uid));
        Bus.Register<RobotSelectedMessage>(m => Messages.Add("robot " + m.Uid));
    }

    public static string Weapon(string name, int price, string currency = "SoftMoney") =>
        "{\"$type\": \"Bolterra.Configs.ConsumableWeaponConfig\", \"_storageType\": \"Weapons\", \"_weaponName\": \"" + name + "\", " +
        "\"_price\": [{\"_count\": " + price + ", \"_data\": \"configs/consumables/" + currency + "\"}]}";

    public static string Robot(string name, int price, string parts = "") =>
        "{\"$type\": \"Bolterra.Configs.ConsumableRobotConfig\", \"_storageType\": \"Robots\", \"_robotName\": \"" + name + "\", " +
        "\"_price\": [{\"_count\": " + price + ", \"_data\": \"configs/consumables/SoftMoney\"}], \"_data\": [" + parts + "]}";

    /// <summary>
    /// Builds one entry per pair in the order given: ("A", 1) becomes {"_count": 1, "_data":
    /// "configs/consumables/A"}.
    /// </summary>
    public static string Starter(params (string Uid, int Count)[] entries) =>
        "{\"$type\": \"Bolterra.Configs.StarterSetConsumablesConfig\", \"_consumableItems\": [" +
        string.Join(", ", entries.Select(e => "{\"_count\": " + e.Count + ", \"_data\": \"configs/consumables/" + e.Uid + "\"}")) + "]}";

    /// <summary>
    /// Takes an asset path with forward slashes and no extension: configs/consumables/A lands in
    /// A.json under Root.
    /// </summary>
    public void Write(string path, string json) =>
        File.WriteAllText(Path.Combine(Root, path.Replace('/', Path.DirectorySeparatorChar) + ".json"), json);

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        // The folder goes last, after the log capture and the host that was started over it are
        // disposed.
        Directory.Delete(Root, recursive: true);
    }
}

/// <summary>A folder that is deleted afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    /// <summary>
    /// System.IO.Path is spelled out because this field hides the class Path within the type.
    /// </summary>
    public readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "bolterra-data-" + Guid.NewGuid().ToString("N"));

    public TempFolder() { Directory.CreateDirectory(Path); }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // An IOException during clean-up is swallowed so that a leftover folder does not fail a
        // test that passed. Other exception types still surface.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

internal static class Pairs
{
    public static KeyValuePair<string, int> P(string uid, int count) => new(uid, count);
}
