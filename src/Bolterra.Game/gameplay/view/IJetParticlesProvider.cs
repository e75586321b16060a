/*
 * Finds a jet-flame particle system by name, or gives null.
 */
using Bolterra.Engine.Rendering;

namespace View;

public interface IJetParticlesProvider
{
    ParticleSystem? Get(string name);
}
