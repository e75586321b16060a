/*
 * Checks that a JSON file whose class is a factory loads as the object the factory makes, not as
 * the factory itself. CountingFactory returns its path and label as a string and counts its calls,
 * which tells a cached second load from a newly made one.
 */
using Bolterra.Engine.Assets;
using Bolterra.Engine.Hosting;

namespace Bolterra.Engine.Tests.Audio;

public sealed class CountingFactory : IAssetFactory
{
    /// <summary>
    /// Static and so shared across registries, which is why the test compares it with the count
    /// taken beforehand and not with zero.
    /// </summary>
    public static int Made;
    public string _label = "";
    public object? CreateAsset(string path, AssetRegistry registry) { Interlocked.Increment(ref Made); return $"{path}:{_label}"; }
}

public class AssetFactoryTests
{
    [Fact]
    public void A_file_that_stands_for_an_asset_made_by_code_loads_as_that_asset_once_per_registry()
    {
        var root = Directory.CreateTempSubdirectory("bolterra-assets").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "made"));
            File.WriteAllText(Path.Combine(root, "made", "thing.json"),
                "{ \"$type\": \"Bolterra.Engine.Tests.Audio.CountingFactory\", \"_label\": \"x\" }");
            using var host = new HeadlessHost(new HostOptions { LogToConsole = false, AssetsFolder = root });
            int before = CountingFactory.Made;
            Assert.Equal("made/thing:x", host.Assets.Load<string>("made/thing"));
            Assert.Equal("made/thing:x", host.Assets.Load<string>("made/thing"));
            Assert.Equal(before + 1, CountingFactory.Made);
            Assert.Null(host.Assets.Load<CountingFactory>("made/thing"));
        }
        finally { Directory.Delete(root, true); }
    }
}
