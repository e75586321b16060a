/*
 * Hands the host to RobotTemplates.Register when the installer is run.
 */
using Bolterra.Engine.Hosting;

namespace Bolterra.Content;

sealed class RobotsInstaller : IContentInstaller
{
    public void Install(EngineHost host) => RobotTemplates.Register(host);
}
