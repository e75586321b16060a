/*
 * Delegates its install step to FightUITemplates.Install, passing the host on.
 */
using Bolterra.Engine.Hosting;

namespace Bolterra.Content;

sealed class FightUIInstaller : IContentInstaller
{
    public void Install(EngineHost host) => FightUITemplates.Install(host);
}
