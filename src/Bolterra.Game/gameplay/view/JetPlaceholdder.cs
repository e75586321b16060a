/*
 * Keeps the one flame hung under this holder; until SetupJetParticles supplies it, Play and Stop
 * do nothing.
 */
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;

namespace View;

/// <summary>Where a jet flame belongs on a robot model.</summary>
public class JetPlaceholdder : Component
{
    ParticleSystem? _particleSystem;

    public ParticleSystem? ParticleSystem => _particleSystem;

    public void SetupJetParticles(ParticleSystem ps)
    {
        ArgumentNullException.ThrowIfNull(ps);
        // Keeps the flame's own local offset, now measured from the holder.
        ps.Transform.SetParent(Transform, false);
        _particleSystem = ps;
    }

    public void Play() => _particleSystem?.Play();

    public void Stop() => _particleSystem?.Stop();
}
