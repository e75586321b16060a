/*
 * Delegates its install step to VersusTemplates.Install, passing the host on.
 */
using Bolterra.Engine.Hosting;

namespace Bolterra.Content;

sealed class VersusInstaller : IContentInstaller
{
    public void Install(EngineHost host) => VersusTemplates.Install(host);
}
