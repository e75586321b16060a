/*
 * Delegates its install step to SettingsTemplates.Install, passing the host on.
 */
using Bolterra.Engine.Hosting;

namespace Bolterra.Content;

sealed class SettingsInstaller : IContentInstaller
{
    public void Install(EngineHost host) => SettingsTemplates.Install(host);
}
