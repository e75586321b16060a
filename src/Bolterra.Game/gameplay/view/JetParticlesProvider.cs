using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Common;

namespace View;

/// <summary>Loads (without copying) the jet-flame template at a path; the fight passes "prefabs/Fx/" + the robot's jet name.</summary>
public class JetParticlesProvider : IJetParticlesProvider
{
    readonly IResourcesManager _resourcesManager;

    public JetParticlesProvider(IResourcesManager resourcesManager) { _resourcesManager = resourcesManager; }

    public ParticleSystem? Get(string name) => _resourcesManager.LoadResource<SceneObject>(name)?.GetComponent<ParticleSystem>();
}
