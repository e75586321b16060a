/*
 * Passes the host to Arenas.Register when this installer is run.
 */
using Bolterra.Engine.Hosting;

namespace Bolterra.Content;

sealed class ArenasInstaller : IContentInstaller
{
    public void Install(EngineHost host) => Arenas.Register(host);
}
