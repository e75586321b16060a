/*
 * Ticks the registered animators with the host's frame time; each Animator adds itself in OnEnable
 * and leaves in OnDisable.
 */
using Bolterra.Engine.Hosting;

namespace Bolterra.Engine.Animation;

/// <summary>Runs the animators once a frame, after the components' Update.</summary>
public sealed class AnimationSystem : EngineSystem
{
    readonly SnapshotList<Animator> _animators = new();

    internal AnimationSystem(EngineHost host) : base(host) { }

    internal void Add(Animator a) => _animators.Add(a);
    internal void Remove(Animator a) => _animators.Remove(a);

    internal void WritePoses()
    {
        float dt = (float)Host.Time.DeltaTime;
        foreach (var a in _animators.Snapshot())
        {
            // Caught per animator, so one that throws is reported and the others are still ticked.
            try { a.Tick(dt); }
            catch (Exception e) { Failures.Report(e, $"Animator on \"{a.SceneObject?.Name}\"", Host); }
        }
    }
}
