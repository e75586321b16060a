/*
 * Proves that a bad number in a configuration file stops the game's start with a message precise
 * enough to find it. Each case copies the whole assets folder to a temporary place, spoils one
 * field by a regular expression, and starts the game on a headless host that reads the copy. The
 * host must then have quit with the broken-data exit code and a text naming the file, the field
 * and the allowed range.
 */
using System.Text.RegularExpressions;
using Bolterra.Engine.Hosting;

namespace Bolterra.Game.Tests.Spine;

/// <summary>A configuration value out of its range stops the start with exit code 3, naming the file, the field and
/// what the field may be, instead of a fight that never shows or fails later.</summary>
[Collection("Statics")]
public class ConfigValueTests
{
    /// <summary>The asset changed, the pattern replaced in it, and what the message must say.</summary>
    public static TheoryData<string, string, string, string> BadValues() => new()
    {
        { "GameConfig", "\"_countScenes\": 3", "\"_countScenes\": 0", "field \"_countScenes\" is 0; it may be from 1 to 3" },
        { "GameConfig", "\"_countScenes\": 3", "\"_countScenes\": -1", "field \"_countScenes\" is -1; it may be from 1 to 3" },
        { "GameConfig", "\"_countScenes\": 3", "\"_countScenes\": 99", "field \"_countScenes\" is 99; it may be from 1 to 3" },
        { "scenes/scene_001_SpawnPoints", @"""_point"": \[[^\]]*\]", "\"_point\": [0, 1e39, -3.5]", "1E+39 is too large for a float" },
        { "scenes/scene_002_SpawnPoints", @"""_point"": \[[^\]]*\]", "\"_point\": [0, 0, 20000]", "field \"_point\" is 20000; it may be from -10000 to 10000" },
        { "consumables/WeaponBlaster", "\"_rateOfFire\": [0-9.]+", "\"_rateOfFire\": 0", "field \"_rateOfFire\" is 0; it may be from 0.01 to 3600" },
        { "consumables/RobotScout", "\"_baseHealth\": [0-9.]+", "\"_baseHealth\": -5", "field \"_baseHealth\" is -5; it may be from 1 to 1000000" },
    };

    /// <summary>
    /// The limits differ by field, and a value can also fail before any range applies: 1e39 is
    /// beyond the largest float, about 3.4e38, and gets its own message.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_value_out_of_range_stops_the_start_naming_file_field_and_range(string asset, string pattern, string replacement, string expected)
    {
        // The unique folder name keeps cases and parallel runs apart, and the assets beside the
        // test binaries stay unchanged.
        var assets = Path.Combine(Path.GetTempPath(), "bolterra-assets-" + Guid.NewGuid().ToString("N"));
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "assets"), assets);
        try
        {
            var file = Path.Combine(assets, "configs", asset + ".json");
            var text = File.ReadAllText(file);
            // Only the first match is replaced, so a file with several points gets exactly one bad
            // value.
            var changed = new Regex(pattern).Replace(text, replacement, 1);
            // If the pattern no longer matches the asset, the case stops here instead of starting
            // the game with good data.
            Assert.NotEqual(text, changed);
            File.WriteAllText(file, changed);

            // The host is declared inside the try block, so it is disposed before the finally
            // clause deletes the folder it reads from.
            using var host = new HeadlessHost(new HostOptions { LogToConsole = false, Seed = 1, AssetsFolder = assets });
            GameSetup.Install(host);
            host.Scenes.LoadScene(GameSetup.FirstScene);
            // Loading the first scene only begins the start; the few frames give it time to reach
            // the broken file and quit.
            host.RunFrames(5);
            Assert.True(host.HasQuit, "the start went on");
            Assert.Equal(Failures.BrokenDataExitCode, host.ExitCode);
            Assert.Contains(Path.GetFileName(file), host.BrokenData);
            Assert.True(host.BrokenData!.Contains(expected), host.BrokenData);
        }
        finally { Directory.Delete(assets, true); }
    }

    static void CopyFolder(string from, string to)
    {
        // The folders are made before any file is copied, because File.Copy does not create them.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        // CreateDirectory accepts a folder that exists already, so this matters only when the
        // source has no subfolders.
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, to));
    }
}
