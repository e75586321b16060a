/*
 * Delegates its install step to ReportTemplates.Install, passing the host on.
 */
using Bolterra.Engine.Hosting;

namespace Bolterra.Content;

sealed class ReportInstaller : IContentInstaller
{
    public void Install(EngineHost host) => ReportTemplates.Install(host);
}
