/*
 * Hands the host to BulletTemplates.Register when the installer is run.
 */
using Bolterra.Engine.Hosting;

namespace Bolterra.Content;

sealed class BulletsInstaller : IContentInstaller
{
    public void Install(EngineHost host) => BulletTemplates.Register(host);
}
