/*
 * Delegates its install step to TouchControlsTemplates.Install, passing the host on.
 */
using Bolterra.Engine.Hosting;

namespace Bolterra.Content;

sealed class TouchControlsInstaller : IContentInstaller
{
    public void Install(EngineHost host) => TouchControlsTemplates.Install(host);
}
