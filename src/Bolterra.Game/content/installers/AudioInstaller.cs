using Bolterra.Engine.Hosting;

namespace Bolterra.Content;

sealed class AudioInstaller : IContentInstaller
{
    // The music takes a moment to make: start on it now, it is wanted when the loader has finished.
    public void Install(EngineHost host) => Audio.GameClips.Prepare();
}
