/*
 * Stages a single arena: Install runs GameSetup first and then hands back the Build method of the
 * arena that a subclass picks by its Index.
 */
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Scene;

namespace Bolterra.Content.Dev;

/// <summary>--scene arena1 … arena3: an arena alone, seen from its settled camera point.</summary>
public abstract class ArenaDevScene : IDevScene
{
    protected abstract int Index { get; }

    /// <summary>
    /// Index counts from zero and the name from one, so Index 0 gives "arena1".
    /// </summary>
    public string Name => "arena" + (Index + 1);

    public Action<Scene> Install(EngineHost host)
    {
        GameSetup.Install(host);
        return Arenas.All[Index].Build;
    }
}

public sealed class Arena1DevScene : ArenaDevScene { protected override int Index => 0; }
public sealed class Arena2DevScene : ArenaDevScene { protected override int Index => 1; }
public sealed class Arena3DevScene : ArenaDevScene { protected override int Index => 2; }
