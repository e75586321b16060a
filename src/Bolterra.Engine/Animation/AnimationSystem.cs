using Bolterra.Engine.Hosting;

namespace Bolterra.Engine.Animation;

/// <summary>Runs the animators once a frame, after the components' Update.</summary>
public sealed class AnimationSystem : EngineSystem
{
    readonly SnapshotList<Animator> _animators = new();

    public override int Order => 100;

    internal void Add(Animator a) => _animators.Add(a);
    internal void Remove(Animator a) => _animators.Remove(a);

    protected internal override void OnAfterUpdate()
    {
        float dt = Timing.Time.DeltaTime;
        foreach (var a in _animators.Snapshot())
        {
            try { a.Tick(dt); }
            catch (Exception e) { Failures.Report(e, $"Animator on \"{a.SceneObject?.Name}\""); }
        }
    }
}
