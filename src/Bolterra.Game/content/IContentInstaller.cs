using Bolterra.Engine.Hosting;

namespace Bolterra;

/// <summary>Registers one part of the game's content (templates, clips, scenes) with the host at start-up.
/// Every non-abstract implementation in the game's assembly runs, by <see cref="Order"/> then name, so a new
/// part of the game adds its own installer instead of editing a shared list.</summary>
public interface IContentInstaller
{
    int Order => 0;
    void Install(EngineHost host);
}

public static class ContentInstallers
{
    public static IReadOnlyList<IContentInstaller> All() =>
        typeof(IContentInstaller).Assembly.GetTypes()
            .Where(t => typeof(IContentInstaller).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && t.GetConstructor(Type.EmptyTypes) != null)
            .Select(t => (IContentInstaller)Activator.CreateInstance(t)!)
            .OrderBy(i => i.Order).ThenBy(i => i.GetType().Name, StringComparer.Ordinal)
            .ToArray();
}
