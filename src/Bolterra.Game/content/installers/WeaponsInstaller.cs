/*
 * Hands the host to WeaponTemplates.Register when the installer is run.
 */
using Bolterra.Engine.Hosting;

namespace Bolterra.Content;

sealed class WeaponsInstaller : IContentInstaller
{
    public void Install(EngineHost host) => WeaponTemplates.Register(host);
}
