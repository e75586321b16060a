using Bolterra.Configs;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Messages;

/// <summary>A one-shot effect (impact, limb torn off, robot destroyed): plays its particle systems and its sound,
/// then removes itself once the longest of them is over.</summary>
public class FxController : Behaviour
{
    [NotCopied] List<ParticleSystem> _particles = new();
    public AudioClipConfig? audio;
    [NotCopied] float _duration;

    public float Duration => _duration;

    protected override void Awake()
    {
        _particles = new List<ParticleSystem>(GetComponentsInChildren<ParticleSystem>(includeInactive: true));
        _duration = 0f;
        foreach (var ps in _particles) _duration = MathF.Max(_duration, ps.Duration);
    }

    public void Play()
    {
        PlayKept();
        Destroy(SceneObject, _duration);
    }

    /// <summary>Plays the particles and the sound without scheduling the removal: for copies whose owner ends them
    /// (<see cref="ImpactEffectPool"/>).</summary>
    internal void PlayKept()
    {
        // A template or a copy that never woke still plays what it holds.
        if (_particles.Count == 0) Awake();
        foreach (var ps in _particles) ps.Play(withChildren: false);
        if (audio != null) PlayAudioClipMessage.Publish(audio, Transform.Position);
    }

    /// <summary>Stops every particle system and removes its particles: the state of a copy taken away.</summary>
    internal void StopAndClear()
    {
        foreach (var ps in _particles) ps.Stop(withChildren: false, clear: true);
    }
}

/// <summary>Removes a particle object once its particles are gone and it no longer emits.</summary>
public class ParticleAutoDestroy : Behaviour
{
    [NotCopied] public ParticleSystem? psys;

    protected override void Awake() => psys = GetComponent<ParticleSystem>();

    protected override void Update()
    {
        if (psys != null && !psys.IsAlive()) Destroy(SceneObject);
    }
}

/// <summary>Spins its object about its own z axis for ever.</summary>
public class InfinityRotations : Behaviour
{
    public float _speed = 1f;

    protected override void Update() =>
        Transform.LocalRotation *= System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, _speed * Bolterra.Engine.Timing.Time.DeltaTime * MathF.PI / 180f);
}
