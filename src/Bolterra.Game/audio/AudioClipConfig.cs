using Bolterra.Engine.Audio;
using Common.Configs;

namespace Bolterra.Configs;

public interface IAudioClipConfig
{
    AudioClip? Clip { get; }
    float Volume { get; }
    bool Is3d { get; }
    bool IsLoop { get; }
}

/// <summary>A sound request's data: the clip, its volume (for music, the level the fade-in reaches), whether an
/// effect is placed in the scene, and whether it loops — a looping request is music.</summary>
public class AudioClipConfig : BaseConfig, IAudioClipConfig
{
    AudioClip? _clip;
    float _volume = 1f;
    bool _is3d;
    bool _isLoop;

    public AudioClip? Clip => _clip;
    public float Volume => _volume;
    public bool Is3d => _is3d;
    public bool IsLoop => _isLoop;

    public override void Validate()
    {
        if (float.IsNaN(_volume) || _volume < 0f || _volume > 1f)
            throw new InvalidOperationException($"Audio configuration \"{Name}\": volume {_volume} is outside 0..1.");
    }

    /// <summary>A configuration made by code (tools, tests).</summary>
    public static AudioClipConfig Create(string name, AudioClip? clip, float volume = 1f, bool is3d = false, bool isLoop = false) =>
        new() { Name = name, _clip = clip, _volume = volume, _is3d = is3d, _isLoop = isLoop };
}
