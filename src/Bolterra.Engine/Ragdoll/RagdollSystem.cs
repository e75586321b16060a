/*
 * Holds the ragdoll controllers registered through Add until Remove takes them out, and each Tick
 * advances a snapshot of them by the host's frame time.
 */
using Bolterra.Engine.Hosting;

namespace Bolterra.Engine.Ragdoll;

/// <summary>Runs the ragdoll controllers after the animators have written their poses.</summary>
public sealed class RagdollSystem : EngineSystem
{
    readonly SnapshotList<RagdollController> _controllers = new();

    internal RagdollSystem(EngineHost host) : base(host) { }

    internal void Add(RagdollController c) => _controllers.Add(c);
    internal void Remove(RagdollController c) => _controllers.Remove(c);

    internal void Tick()
    {
        float dt = (float)Host.Time.DeltaTime;
        foreach (var c in _controllers.Snapshot())
        {
            // Caught per controller, so one that throws is reported by name and the rest still get
            // their tick.
            try { c.Tick(dt); }
            catch (Exception e) { Failures.Report(e, $"RagdollController on \"{c.SceneObject?.Name}\"", Host); }
        }
    }
}
