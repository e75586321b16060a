using Bolterra.Engine.Hosting;
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.Audio;

public enum AudioRolloffMode
{
    /// <summary>Volume falls as MinDistance / distance.</summary>
    Logarithmic,
    /// <summary>Full volume up to MinDistance, falling in a straight line to silence at MaxDistance.</summary>
    Linear,
}

/// <summary>Plays a clip, flat or placed in the scene, into a mixer group. Sound runs in real time: a time scale of
/// 0 does not pause it. Deactivating or destroying the source stops it.</summary>
public sealed class AudioSource : Behaviour
{
    AudioClip? _clip;
    float _volume = 1f;
    float _pitch = 1f;
    float _spatialBlend;
    float _panStereo;
    float _minDistance = 1f;
    float _maxDistance = 500f;
    float _startTime;

    internal int Voice = -1;
    internal int Generation;
    internal bool Playing;
    internal AudioSystem? System;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (Playing) Stop();
            _clip = value;
        }
    }

    /// <summary>0..1.</summary>
    public float Volume { get => _volume; set => _volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); }
    /// <summary>Playback speed; also shifts the pitch. 0.05..4.</summary>
    public float Pitch { get => _pitch; set => _pitch = float.IsNaN(value) ? 1 : Math.Clamp(value, 0.05f, 4f); }
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    /// <summary>0 = flat (2D), 1 = fully placed in the scene (3D).</summary>
    public float SpatialBlend { get => _spatialBlend; set => _spatialBlend = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); }
    /// <summary>Balance of a flat source, −1 left .. 1 right.</summary>
    public float PanStereo { get => _panStereo; set => _panStereo = float.IsNaN(value) ? 0 : Math.Clamp(value, -1f, 1f); }
    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;
    public float MinDistance { get => _minDistance; set => _minDistance = Math.Max(0f, float.IsNaN(value) ? 0 : value); }
    public float MaxDistance { get => _maxDistance; set => _maxDistance = Math.Max(0.01f, float.IsNaN(value) ? 0.01f : value); }
    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    /// <summary>True from Play until Stop, or until a clip that does not loop has been heard to its end.</summary>
    public bool IsPlaying => Playing && System != null && System.StillPlaying(this);

    /// <summary>The playback position in seconds. Set while stopped, it is where the next Play starts.</summary>
    public float Time
    {
        get
        {
            if (_clip == null) return 0;
            if (IsPlaying) return (float)(System!.Core.VoicePosition(Voice) / _clip.Frequency);
            return _startTime;
        }
        set
        {
            if (_clip == null || float.IsNaN(value)) return;
            float t = Math.Clamp(value, 0f, _clip.Length);
            if (IsPlaying) System!.Seek(this, t * _clip.Frequency);
            else _startTime = t;
        }
    }

    /// <summary>Starts the clip from the beginning (or from a Time set while stopped); restarts a playing one.</summary>
    public void Play()
    {
        if (_clip == null || !IsActiveAndEnabled) return;
        var system = SceneObject.Host!.Audio;
        float start = _startTime;
        _startTime = 0;
        system.Play(this, start * _clip.Frequency);
    }

    public void Stop()
    {
        _startTime = 0;
        if (Playing) System?.Stop(this);
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        System?.Release(this);
    }

    protected internal override void OnCopied(Component original)
    {
        Voice = -1;
        Generation = 0;
        Playing = false;
        System = null;
    }

    /// <summary>The roll-off factor at <paramref name="distance"/> from the listener.</summary>
    public float Attenuation(float distance)
    {
        if (RolloffMode == AudioRolloffMode.Linear)
        {
            if (distance <= _minDistance) return 1f;
            if (distance >= _maxDistance || _maxDistance <= _minDistance) return 0f;
            return (_maxDistance - distance) / (_maxDistance - _minDistance);
        }
        float d = Math.Min(Math.Max(distance, _minDistance), _maxDistance);
        return d <= 0 ? 1f : Math.Min(1f, _minDistance / d);
    }
}

/// <summary>The ears of the scene: 3D sources are heard from this object's position and orientation. Without one,
/// the main camera listens; without that, the world's origin.</summary>
public sealed class AudioListener : Behaviour
{
    protected internal override void OnEnable() => SceneObject.Host!.Audio.AddListener(this);
    protected internal override void OnDisable() => SceneObject.Host?.Audio.RemoveListener(this);
}
