using Bolterra.Engine.Hosting;

namespace Bolterra.Content;

/// <summary>The inventory windows' and the shop's view templates and texts.</summary>
sealed class InventoryInstaller : IContentInstaller
{
    public int Order => 10;

    public void Install(EngineHost host) => InventoryTemplates.Install(host);
}
