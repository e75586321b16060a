/*
 * Delegates its install step to TournamentUITemplates.Install, passing the host on.
 */
using Bolterra.Engine.Hosting;

namespace Bolterra.Content;

sealed class TournamentUIInstaller : IContentInstaller
{
    public void Install(EngineHost host) => TournamentUITemplates.Install(host);
}
