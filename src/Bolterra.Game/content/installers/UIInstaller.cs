/*
 * Delegates its install step to UITemplates.Install, passing the host on.
 */
using Bolterra.Engine.Hosting;

namespace Bolterra.Content;

sealed class UIInstaller : IContentInstaller
{
    public void Install(EngineHost host) => UITemplates.Install(host);
}
