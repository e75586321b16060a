using System.Numerics;
using Bolterra.Engine.Platform;
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.Rendering;

public enum ParticleSimulationSpace { Local, World }

/// <summary>Where new particles start and which way they fly, in the emitter's space.</summary>
public enum ParticleShape
{
    /// <summary>From the origin along +Z.</summary>
    Point,
    /// <summary>From a disc of <see cref="ParticleSystem.ShapeRadius"/> in the XY plane, fanning out along +Z up to <see cref="ParticleSystem.ConeAngle"/>.</summary>
    Cone,
    /// <summary>From inside a sphere of <see cref="ParticleSystem.ShapeRadius"/>, outwards from its centre.</summary>
    Sphere,
}

/// <summary><paramref name="Count"/> particles at once, <paramref name="Time"/> seconds into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>One live particle. Position and velocity are in the emitter's space for local simulation, else in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;
    public float Rotation;

    public readonly float NormalizedAge => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>Emits, moves and ages particles. Random draws go through the host's seedable random source, so a seed
/// repeats an effect. Particles live in a buffer of <see cref="MaxParticles"/> made when the system is enabled (so a first play in a
/// running fight, a jet after a get-up, allocates nothing); simulation runs
/// once per frame after LateUpdate, in scaled time unless <see cref="UseUnscaledTime"/>.</summary>
public sealed class ParticleSystem : Behaviour
{
    public const float Gravity = 9.81f;

    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration = 5f;
    public bool Looping = true;
    public bool PlayOnAwake = true;
    public float StartDelay;
    public float StartLifetimeMin = 5f, StartLifetimeMax = 5f;
    public float StartSpeedMin = 5f, StartSpeedMax = 5f;
    public float StartSizeMin = 1f, StartSizeMax = 1f;
    public Color StartColor = Color.White;
    /// <summary>When set, each particle's start colour is drawn between <see cref="StartColor"/> and this.</summary>
    public Color? StartColorAlt;
    /// <summary>Start rotation range in degrees (the quad's roll on screen).</summary>
    public float StartRotationMin, StartRotationMax;
    /// <summary>Multiples of the world's gravity (9.81 units/s² down).</summary>
    public float GravityModifier;
    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag;
    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate = 10f;
    public ParticleBurst[] Bursts = Array.Empty<ParticleBurst>();
    public int MaxParticles = 1000;
    public ParticleShape Shape = ParticleShape.Cone;
    public float ConeAngle = 25f;
    public float ShapeRadius = 1f;
    public ParticleSimulationSpace SimulationSpace = ParticleSimulationSpace.Local;
    /// <summary>Size multiplier at birth and at death, linear in between.</summary>
    public float SizeOverLifetimeStart = 1f, SizeOverLifetimeEnd = 1f;
    /// <summary>Multiplies the start colour over the particle's life; null keeps it.</summary>
    public Gradient? ColorOverLifetime;
    /// <summary>Quads stretch along their velocity by speed × this (sparks); 0 keeps them square.</summary>
    public float VelocityStretch;
    /// <summary>Drawn with this material's colour, texture and blending; null draws additive soft discs.</summary>
    public Material? Material;
    public bool UseUnscaledTime;

    [NotCopied] Particle[]? _particles;
    [NotCopied] int _count;
    [NotCopied] bool _playing, _emitting;
    [NotCopied] float _time, _delayLeft, _emitCarry;
    [NotCopied] int _cycle;
    [NotCopied] bool[]? _burstDone;

    [ThreadStatic] static List<ParticleSystem>? _childBuffer;
    [NotCopied] List<ParticleSystem>? _childCopy;

    public int ParticleCount => _count;
    public bool IsPlaying => _playing;
    /// <summary>Still making new particles (playing, and looping or inside its duration).</summary>
    public bool IsEmitting => _playing && _emitting;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;
    public ReadOnlySpan<Particle> Particles => _particles == null ? ReadOnlySpan<Particle>.Empty : _particles.AsSpan(0, _count);

    /// <summary>Emitting or holding particles, this system or (with children) any below it.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (IsEmitting || _count > 0) return true;
        if (!withChildren) return false;
        var list = Children();
        bool alive = false;
        foreach (var ps in list) if (ps != this && (ps.IsEmitting || ps._count > 0)) { alive = true; break; }
        list.Clear();
        return alive;
    }

    public void Play(bool withChildren = true)
    {
        PlaySelf();
        if (withChildren) ForChildren(static ps => ps.PlaySelf());
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        StopSelf(clear);
        if (withChildren) ForChildren(clear ? static ps => ps.StopSelf(true) : static ps => ps.StopSelf(false));
    }

    /// <summary>Removes every live particle; emission goes on if playing.</summary>
    public void Clear(bool withChildren = true)
    {
        _count = 0;
        if (withChildren) ForChildren(static ps => ps._count = 0);
    }

    /// <summary>Makes <paramref name="count"/> particles now, whether playing or not.</summary>
    public void Emit(int count)
    {
        var host = SceneObject.Host;
        var random = host?.Random ?? new RandomSource(0);
        EnsureBuffer();
        var world = Transform.LocalToWorldMatrix;
        for (int i = 0; i < count; i++) Spawn(random, world);
    }

    void PlaySelf()
    {
        if (_playing && _emitting) return;
        EnsureBuffer();
        _playing = true;
        _emitting = true;
        _time = 0;
        _cycle = 0;
        _emitCarry = 0;
        _delayLeft = StartDelay;
        Array.Clear(_burstDone!);
    }

    void StopSelf(bool clear)
    {
        _playing = false;
        _emitting = false;
        if (clear) _count = 0;
    }

    void EnsureBuffer()
    {
        int cap = Math.Clamp(MaxParticles, 1, 100_000);
        if (_particles == null || _particles.Length != cap)
        {
            var fresh = new Particle[cap];
            if (_particles != null) { _count = Math.Min(_count, cap); Array.Copy(_particles, fresh, _count); }
            _particles = fresh;
        }
        if (_burstDone == null || _burstDone.Length != Bursts.Length) _burstDone = new bool[Bursts.Length];
    }

    List<ParticleSystem> Children()
    {
        var list = _childBuffer ??= new List<ParticleSystem>();
        SceneObject.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    void ForChildren(Action<ParticleSystem> act)
    {
        var list = Children();
        // A copy of the list, kept for reuse: the action may not nest, but keep the buffer free for IsAlive during it.
        var items = _childCopy ??= new List<ParticleSystem>(list.Count);
        items.Clear();
        items.AddRange(list);
        list.Clear();
        foreach (var ps in items) if (ps != this) act(ps);
        items.Clear();
    }

    protected internal override void OnEnable()
    {
        RenderWorld.Get(SceneObject.Host!).Add(this);
        EnsureBuffer();
        _childCopy ??= new List<ParticleSystem>(Children().Count);
        if (PlayOnAwake)
        {
            _count = 0;
            _playing = false;
            PlaySelf();
        }
    }

    protected internal override void OnDisable() => RenderWorld.Of(SceneObject.Host)?.Remove(this);

    /// <summary>Advances the system by <paramref name="dt"/> seconds.</summary>
    internal void Simulate(float dt, RandomSource random)
    {
        if (dt <= 0f || (_count == 0 && !_playing)) return;
        var world = Transform.LocalToWorldMatrix;
        Age(dt, world);
        if (!_playing || !_emitting) return;

        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            dt = -_delayLeft;
            _delayLeft = 0f;
        }

        // Bursts (or the buffer size) may be changed after Play.
        if (_burstDone!.Length != Bursts.Length || _particles!.Length != Math.Clamp(MaxParticles, 1, 100_000)) EnsureBuffer();
        float duration = Math.Max(1e-3f, Duration);
        float start = _time, end = _time + dt;
        // Bursts whose time falls inside this step, cycle by cycle.
        while (true)
        {
            float cycleEnd = Math.Min(end, duration);
            for (int b = 0; b < Bursts.Length; b++)
            {
                if (_burstDone![b]) continue;
                var burst = Bursts[b];
                // Flags reset each cycle, so a burst fires on the first step that reaches its time.
                if (burst.Time <= cycleEnd)
                {
                    _burstDone[b] = true;
                    for (int i = 0; i < burst.Count; i++) Spawn(random, world);
                }
            }
            _emitCarry += EmissionRate * (cycleEnd - start);
            int n = (int)_emitCarry;
            _emitCarry -= n;
            for (int i = 0; i < n; i++) Spawn(random, world);

            if (end < duration) { _time = end; break; }
            if (!Looping)
            {
                _time = duration;
                _emitting = false;
                break;
            }
            // Next cycle.
            _cycle++;
            end -= duration;
            start = 0f;
            Array.Clear(_burstDone!);
            if (end <= 0f) { _time = 0f; break; }
            if (end > duration * 4) end = duration; // a huge step does not replay dozens of cycles
        }
    }

    void Age(float dt, in Matrix4x4 world)
    {
        if (_count == 0) return;
        var gravity = new Vector3(0, -Gravity * GravityModifier, 0);
        if (SimulationSpace == ParticleSimulationSpace.Local && gravity != Vector3.Zero)
        {
            Matrix4x4.Invert(world, out var inv);
            gravity = Vector3.TransformNormal(gravity, inv);
        }
        float damp = Drag > 0 ? Math.Max(0f, 1f - Drag * dt) : 1f;
        var p = _particles!;
        for (int i = 0; i < _count;)
        {
            ref var q = ref p[i];
            q.Age += dt;
            if (q.Age >= q.Lifetime)
            {
                p[i] = p[--_count];
                continue;
            }
            q.Velocity = (q.Velocity + gravity * dt) * damp;
            q.Position += q.Velocity * dt;
            i++;
        }
    }

    void Spawn(RandomSource random, in Matrix4x4 world)
    {
        var p = _particles!;
        if (_count >= p.Length) return;
        Vector3 pos, dir;
        switch (Shape)
        {
            case ParticleShape.Sphere:
            {
                var v = InsideUnitSphere(random);
                pos = v * ShapeRadius;
                dir = v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitZ;
                break;
            }
            case ParticleShape.Cone:
            {
                float a = random.NextFloat01() * MathF.PI * 2f, r = MathF.Sqrt(random.NextFloat01());
                var radial = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                pos = radial * (r * ShapeRadius);
                float tilt = r * ConeAngle * MathF.PI / 180f;
                dir = Vector3.Normalize(radial * MathF.Sin(tilt) + Vector3.UnitZ * MathF.Cos(tilt));
                break;
            }
            default:
                pos = Vector3.Zero;
                dir = Vector3.UnitZ;
                break;
        }
        float speed = Lerp(StartSpeedMin, StartSpeedMax, random.NextFloat01());
        var vel = dir * speed;
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            pos = Vector3.Transform(pos, world);
            vel = Vector3.TransformNormal(vel, world);
        }
        float life = Math.Max(1e-3f, Lerp(StartLifetimeMin, StartLifetimeMax, random.NextFloat01()));
        var color = StartColorAlt is { } alt ? Color.Lerp(StartColor, alt, random.NextFloat01()) : StartColor;
        p[_count++] = new Particle
        {
            Position = pos,
            Velocity = vel,
            Age = 0f,
            Lifetime = life,
            StartSize = Lerp(StartSizeMin, StartSizeMax, random.NextFloat01()),
            StartColor = color,
            Rotation = Lerp(StartRotationMin, StartRotationMax, random.NextFloat01()),
        };
    }

    static Vector3 InsideUnitSphere(RandomSource r)
    {
        while (true)
        {
            var v = new Vector3(r.NextFloat01() * 2 - 1, r.NextFloat01() * 2 - 1, r.NextFloat01() * 2 - 1);
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>A particle's size now: its start size times the size-over-life multiplier.</summary>
    public float SizeOf(in Particle p) => p.StartSize * Lerp(SizeOverLifetimeStart, SizeOverLifetimeEnd, p.NormalizedAge);

    /// <summary>A particle's colour now: its start colour times the colour over life.</summary>
    public Color ColorOf(in Particle p) => ColorOverLifetime == null ? p.StartColor : p.StartColor * ColorOverLifetime.Evaluate(p.NormalizedAge);

    /// <summary>The particle's position in world space.</summary>
    public Vector3 WorldPosition(in Particle p, in Matrix4x4 emitterWorld) =>
        SimulationSpace == ParticleSimulationSpace.World ? p.Position : Vector3.Transform(p.Position, emitterWorld);
}
