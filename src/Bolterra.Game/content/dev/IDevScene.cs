using Bolterra.Engine.Hosting;

namespace Bolterra.Content.Dev;

/// <summary>A developer test scene started with --scene NAME: shows one part of the game at work, also as a visual test.
/// Every non-abstract implementation in the game's assembly is found by name.</summary>
public interface IDevScene
{
    /// <summary>The name given after --scene ("physics", "robots", "ui" …).</summary>
    string Name { get; }

    /// <summary>Registers what the scene needs with the host (templates, assets) and returns the builder of its scene.</summary>
    Action<Bolterra.Engine.Scene.Scene> Install(EngineHost host);
}

public static class DevScenes
{
    public static IReadOnlyList<IDevScene> All() =>
        typeof(IDevScene).Assembly.GetTypes()
            .Where(t => typeof(IDevScene).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && t.GetConstructor(Type.EmptyTypes) != null)
            .Select(t => (IDevScene)Activator.CreateInstance(t)!)
            .OrderBy(s => s.Name, StringComparer.Ordinal)
            .ToArray();

    public static IDevScene? Find(string name) => All().FirstOrDefault(s => s.Name == name);
}
