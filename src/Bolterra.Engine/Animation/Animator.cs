using System.Numerics;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.Animation;

/// <summary>Plays humanoid clips on the bones of its map. It writes the pose after the components' Update and before
/// LateUpdate, so LateUpdate may still turn bones (aiming). Frozen while the time scale is 0.</summary>
public sealed class Animator : Behaviour
{
    readonly Transform?[] _bones = new Transform?[HumanPose.BoneCount];
    readonly Quaternion[] _bindRotations = new Quaternion[HumanPose.BoneCount];
    Vector3 _hipsBindPosition;
    readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    AnimationClip? _clip;
    float _time;
    AnimationClip? _fromClip;
    float _fromTime;
    float _fade;
    float _fadeDuration;
    bool _writePose = true;

    [NotCopied] HumanPose? _pose;
    [NotCopied] HumanPose? _fromPose;
    [NotCopied] AnimationSystem? _system;

    /// <summary>Playback speed; 1 is normal.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Off: the pose is still computed but left off the bones (a simulated skeleton moves them).</summary>
    public bool WritePose { get => _writePose; set => _writePose = value; }

    public AnimationClip? CurrentClip => _clip;
    /// <summary>Seconds into the current clip (not wrapped).</summary>
    public float ClipTime => _time;
    public float NormalizedTime => _clip == null ? 0f : _time / _clip.Length;
    /// <summary>True once a clip that does not loop has played to its end.</summary>
    public bool IsFinished => _clip != null && !_clip.Loop && _time >= _clip.Length;
    public bool IsInTransition => _fromClip != null;
    public bool IsHuman => _bones[(int)HumanBone.Hips] != null;
    /// <summary>The pose last computed.</summary>
    public HumanPose Pose => _pose ??= new HumanPose();

    /// <summary>Puts a transform in the bone map; its current local rotation (and for the hips, position) is its bind pose.</summary>
    public void SetBone(HumanBone bone, Transform? transform)
    {
        _bones[(int)bone] = transform;
        _bindRotations[(int)bone] = transform?.LocalRotation ?? Quaternion.Identity;
        if (bone == HumanBone.Hips && transform != null) _hipsBindPosition = transform.LocalPosition;
    }

    public Transform? GetBoneTransform(HumanBone bone) => _bones[(int)bone];
    public Quaternion GetBindRotation(HumanBone bone) => _bindRotations[(int)bone];
    public Vector3 HipsBindPosition => _hipsBindPosition;

    public void AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _clips[clip.Name] = clip;
    }

    public AnimationClip? GetClip(string name) => _clips.TryGetValue(name, out var c) ? c : null;
    public bool IsPlaying(string name) => _clip != null && _clip.Name == name && !IsFinished;

    public void Play(string name, float normalizedTime = 0f) => Play(RequireClip(name), normalizedTime);

    /// <summary>Starts a clip at once, without blending.</summary>
    public void Play(AnimationClip clip, float normalizedTime = 0f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _clips.TryAdd(clip.Name, clip);
        _clip = clip;
        _time = Math.Max(0f, normalizedTime) * clip.Length;
        _fromClip = null;
        Evaluate();
    }

    public void CrossFade(string name, float duration) => CrossFade(RequireClip(name), duration);

    /// <summary>Blends from the pose being played to <paramref name="clip"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(AnimationClip clip, float duration)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_clip == null || duration <= 0f) { Play(clip); return; }
        if (_clip == clip && _fromClip == null) return;
        _clips.TryAdd(clip.Name, clip);
        _fromClip = _clip;
        _fromTime = _time;
        _clip = clip;
        _time = 0f;
        _fade = 0f;
        _fadeDuration = duration;
    }

    AnimationClip RequireClip(string name) =>
        GetClip(name) ?? throw new ArgumentException($"The animator on \"{Name}\" has no clip \"{name}\".", nameof(name));

    protected internal override void OnEnable()
    {
        // Made with the model, not at its first blend (a fight's first get-up).
        _fromPose ??= new HumanPose();
        _system = SceneObject.Host!.Animation;
        _system.Add(this);
    }

    protected internal override void OnDisable()
    {
        _system?.Remove(this);
        _system = null;
    }

    internal void Tick(float dt)
    {
        // No time, no new pose: rewriting the same pose would undo what was laid over it since (a get-up blend, an
        // aimed arm), so a frame in which no time passes would not leave things as they stood.
        if (_clip == null || !(dt > 0f)) return;
        float step = dt * Speed;
        _time += step;
        if (_fromClip != null)
        {
            _fromTime += step;
            _fade += dt;
            if (_fade >= _fadeDuration) _fromClip = null;
        }
        Evaluate();
        if (_writePose) Apply();
    }

    static float Wrap(AnimationClip clip, float t) =>
        clip.Loop ? t % clip.Length : Math.Min(t, clip.Length);

    void Evaluate()
    {
        var pose = Pose;
        if (_clip == null) { pose.Reset(); return; }
        _clip.Sample(Wrap(_clip, _time), pose);
        if (_fromClip != null)
        {
            var from = _fromPose ??= new HumanPose();
            _fromClip.Sample(Wrap(_fromClip, _fromTime), from);
            float w = _fade / _fadeDuration;
            w = w * w * (3f - 2f * w);
            pose.Blend(from, pose, w);
        }
    }

    /// <summary>Writes the last computed pose onto the bones.</summary>
    public void Apply()
    {
        var pose = Pose;
        for (int i = 0; i < HumanPose.BoneCount; i++)
        {
            var t = _bones[i];
            if (t == null || t.IsDestroyed) continue;
            t.LocalRotation = _bindRotations[i] * pose.Rotations[i];
        }
        var hips = _bones[(int)HumanBone.Hips];
        if (hips != null && !hips.IsDestroyed) hips.LocalPosition = _hipsBindPosition + pose.HipsOffset;
    }
}
