/*
 * Static shorthand over the asset registry of the current engine host, which is looked up again at
 * each call, so this class holds no registry or cache itself.
 */
using Bolterra.Engine.Hosting;

namespace Bolterra.Engine.Assets;

/// <summary>Loads from the current host's resource registry.</summary>
public static class Resources
{
    static AssetRegistry Registry => EngineHost.RequireCurrent().Assets;

    public static T? Load<T>(string path) where T : class => Registry.Load<T>(path);
    public static void LoadAsync<T>(string path, Action<T?> onLoaded) where T : class => Registry.LoadAsync(path, onLoaded);
    public static string? LoadText(string path) => Registry.LoadText(path);
    public static bool Exists(string path) => Registry.Exists(path);
}
