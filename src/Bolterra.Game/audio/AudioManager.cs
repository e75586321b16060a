using System.Collections;
using System.Numerics;
using Bolterra.Configs;
using Bolterra.Engine.Assets;
using Bolterra.Engine.Audio;
using Bolterra.Engine.Scene;
using Bolterra.Engine.Timing;
using Common;
using Dispatcher;
using Messages;

namespace Bolterra;

/// <summary>The mixer's groups; a source is routed to the first group of that name.</summary>
public enum NamesMixerGroup
{
    Master = 0,
    FX = 1,
    AMBIENCE = 2,
    MUSIC = 3,
}

public interface IAudioManager
{
    void PlayFx(string name, float volume, Vector3 position, bool is3d, bool loop);
    void PlayFx(AudioClip? clip, float volume, Vector3 position, bool is3d, bool loop);
    void PlayAmbient(string name, bool loop);
    void SetVolume(string param, float value);
    AudioMixerGroup? GetMixerGroupByName(string name);
    void ClearMusic();
    void ClearAmbients();
    void Initialize();
}

/// <summary>Plays everything the game sounds: one music track at a time with fades, effects from a pool of sources,
/// and ambience. Requests arrive as <see cref="PlayAudioClipMessage"/>; the player's two switches become the
/// mixer's "VolumeFx" and "VolumeMusic".</summary>
public class AudioManager : IAudioManager
{
    public const string MixerPath = "mixer/AudioMixer";
    public const string VolumeMaster = "VolumeMaster";
    public const string VolumeFx = "VolumeFx";
    public const string VolumeMusic = "VolumeMusic";
    /// <summary>The level of a switched-on group on the 0..1 control: 0 dB.</summary>
    public const float OnLevel = 0.8f;
    public const float FadeOutPerSecond = 0.8f;
    public const float FadeInPerSecond = 0.5f;

    static Vector2 range = new(-80f, 20f);

    readonly SceneObject _audioSourceHolder;
    readonly ICoroutine _coroutine;
    readonly Dictionary<string, AudioSource?> _currPlayingAmbiences;
    readonly Queue<AudioSource> _free;
    readonly AudioMixer _mixer;
    readonly IResourcesManager _resourcesManager;
    readonly IGameSettings _settings;
    readonly IDisposable _subscription;
    AudioSource? _currPlayingMusic;
    Routine? _musicRoutine;

    public AudioManager(ICoroutine coroutine, IResourcesManager resourcesManager, IGameSettings settings)
    {
        _coroutine = coroutine;
        _resourcesManager = resourcesManager;
        _settings = settings;
        _currPlayingAmbiences = new Dictionary<string, AudioSource?>(StringComparer.Ordinal);
        _free = new Queue<AudioSource>();

        _mixer = resourcesManager.LoadResource<AudioMixer>(MixerPath)
                 ?? throw new AssetFormatException(MixerPath, 0, "the audio mixer is missing");
        _mixer.ClearFloat(VolumeMaster);

        _audioSourceHolder = new SceneObject("Audio");
        SceneObject.DontDestroyOnLoad(_audioSourceHolder);

        _settings.Changed += Initialize;
        // The broker serves the whole process: a manager hears the requests of the game it was made in.
        var host = Bolterra.Engine.Hosting.EngineHost.Current;
        if (host != null)
        {
            _levels = Bolterra.Settings.DesktopSettings.Of(host);
            _levels.Changed += OnLevelChanged;
        }
        _subscription = (host != null ? PlayAudioClipMessage.ReceiveOn(host) : PlayAudioClipMessage.Receive()).Subscribe(OnPlayAudioClip);
    }

    /// <summary>The music source, once some music has been asked for.</summary>
    public AudioSource? MusicSource => _currPlayingMusic;
    /// <summary>True while a change of music (fade out, fade in) is under way.</summary>
    public bool IsMusicChanging => _musicRoutine != null && !_musicRoutine.IsDone;
    public int FreeSourceCount => _free.Count;
    public AudioMixer Mixer => _mixer;
    internal IEnumerable<AudioSource> FreeSources => _free;

    readonly Bolterra.Settings.DesktopSettings? _levels;

    void OnLevelChanged(string key)
    {
        if (key is Bolterra.Settings.DesktopSettings.MasterVolumeKey or Bolterra.Settings.DesktopSettings.MusicVolumeKey
            or Bolterra.Settings.DesktopSettings.EffectsVolumeKey) Initialize();
    }

    /// <summary>The switches mute; the volume sliders set each level (full volume is the switch's usual level).</summary>
    public void Initialize()
    {
        float fx = _levels?.EffectsVolume ?? 1f, music = _levels?.MusicVolume ?? 1f;
        SetVolume(VolumeFx, _settings.IsSoundOn ? LevelOf(fx) : 0f);
        SetVolume(VolumeMusic, _settings.IsMusicOn ? LevelOf(music) : 0f);
        if (_levels != null && Bolterra.Engine.Hosting.EngineHost.Current?.Preferences.HasKey(Bolterra.Settings.DesktopSettings.MasterVolumeKey) == true)
            SetVolume(VolumeMaster, LevelOf(_levels.MasterVolume));
        else _mixer.ClearFloat(VolumeMaster);
    }

    /// <summary>A slider's 0..1 as the mixer level: decibels follow the ear (20·log10), 1 is the usual level.</summary>
    static float LevelOf(float volume)
    {
        if (volume <= 0.0001f) return 0f;
        float db = 20f * MathF.Log10(Math.Min(1f, volume));
        float usual = range.X + (range.Y - range.X) * OnLevel;
        return Math.Clamp((usual + db - range.X) / (range.Y - range.X), 0f, 1f);
    }

    public void SetVolume(string param, float value)
    {
        float v = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
        _mixer.SetFloat(param, range.X + (range.Y - range.X) * v);
    }

    public AudioMixerGroup? GetMixerGroupByName(string name)
    {
        foreach (var g in _mixer.FindMatchingGroups(name))
            if (g.Name == name) return g;
        return null;
    }

    void OnPlayAudioClip(PlayAudioClipMessage message)
    {
        var config = message.Config;
        if (config == null) return;
        if (config.IsLoop) PlayMusic(config);
        else PlayFx(config.Clip, config.Volume, message.Position, config.Is3d, false);
    }

    AudioSource GetAudioSource(string groupName, bool is3d)
    {
        if (_free.Count == 0)
        {
            var o = new SceneObject("audio-" + groupName, _audioSourceHolder.Transform);
            SceneObject.DontDestroyOnLoad(o.Transform.Root.SceneObject);
            _free.Enqueue(o.AddComponent<AudioSource>());
        }
        var source = _free.Dequeue();
        if (is3d)
        {
            source.SpatialBlend = 1f;
            source.RolloffMode = AudioRolloffMode.Linear;
        }
        else source.SpatialBlend = 0f;
        source.OutputAudioMixerGroup = GetMixerGroupByName(groupName);
        return source;
    }

    // ------------------------------------------------------------------ effects

    public void PlayFx(string name, float volume, Vector3 position, bool is3d, bool loop)
    {
        var clip = _resourcesManager.LoadResource<AudioClip>(name);
        if (clip != null) PlayFx(clip, volume, position, is3d, loop);
    }

    public void PlayFx(AudioClip? clip, float volume, Vector3 position, bool is3d, bool loop)
    {
        if (clip == null) return;
        _coroutine.StartCoroutine(PlayFxRoutine(clip, volume, position, is3d, loop));
    }

    IEnumerator PlayFxRoutine(AudioClip clip, float volume, Vector3 position, bool is3d, bool loop)
    {
        var source = GetAudioSource(nameof(NamesMixerGroup.FX), is3d);
        source.Transform.Position = position;
        source.Clip = clip;
        source.Loop = loop;
        source.Volume = volume;
        source.Play();
        // Real time, so an effect finishes while the game is paused.
        yield return new WaitForSecondsRealtime(clip.Length);
        source.Clip = null;
        _free.Enqueue(source);
    }

    // ------------------------------------------------------------------ ambience

    public void PlayAmbient(string name, bool loop)
    {
        var clip = _resourcesManager.LoadResource<AudioClip>(name);
        if (clip == null) return;
        if (_currPlayingAmbiences.ContainsKey(clip.Name)) return;
        // Reserved before the routine runs, so a second request for the same clip is ignored.
        _currPlayingAmbiences[clip.Name] = null;
        if (_coroutine.StartCoroutine(PlayAmbientRoutine(clip, loop)) == null) _currPlayingAmbiences.Remove(clip.Name);
    }

    IEnumerator PlayAmbientRoutine(AudioClip clip, bool loop)
    {
        var source = GetAudioSource(nameof(NamesMixerGroup.AMBIENCE), false);
        source.Clip = clip;
        source.Loop = loop;
        // A pooled source keeps the volume of its last effect; ambience plays at full level.
        source.Volume = 1f;
        source.Play();
        _currPlayingAmbiences[clip.Name] = source;
        if (loop) yield break;
        yield return new WaitForSeconds(clip.Length);
        // ClearAmbients may have taken the source back already: never queue it twice.
        if (!_currPlayingAmbiences.TryGetValue(clip.Name, out var current) || current != source) yield break;
        _currPlayingAmbiences.Remove(clip.Name);
        source.Clip = null;
        _free.Enqueue(source);
    }

    public void ClearAmbients()
    {
        foreach (var source in _currPlayingAmbiences.Values)
        {
            if (source == null) continue;
            source.Stop();
            source.Clip = null;
            source.Loop = false;
            _free.Enqueue(source);
        }
        _currPlayingAmbiences.Clear();
    }

    internal bool IsAmbiencePlaying(string clipName) => _currPlayingAmbiences.ContainsKey(clipName);

    // ------------------------------------------------------------------ music

    public void PlayMusic(AudioClipConfig? config)
    {
        if (config == null)
        {
            StopMusicRoutine();
            _currPlayingMusic?.Stop();
            return;
        }
        // A new track asked for while a fade is in progress is dropped.
        if (IsMusicChanging) return;
        _musicRoutine = _coroutine.StartCoroutine(PlayMusicRoutine(config));
        if (_musicRoutine != null && _musicRoutine.IsDone) _musicRoutine = null;
    }

    IEnumerator PlayMusicRoutine(AudioClipConfig config)
    {
        try
        {
            if (_currPlayingMusic == null)
            {
                _currPlayingMusic = GetAudioSource(nameof(NamesMixerGroup.MUSIC), false);
                _currPlayingMusic.Loop = true;
            }
            else
            {
                // Frame time without the time scale: leaving a paused fight must not freeze the fade.
                while (_currPlayingMusic.Volume > 0f)
                {
                    _currPlayingMusic.Volume -= FadeOutPerSecond * Time.UnscaledDeltaTime;
                    yield return null;
                }
            }
            var source = _currPlayingMusic;
            source.Stop();
            source.Clip = null;
            source.Volume = 0f;
            if (config.Clip == null) yield break;

            source.Clip = config.Clip;
            source.Loop = true;
            source.Volume = 0f;
            source.Play();
            float target = Math.Clamp(config.Volume, 0f, 1f);
            while (source.Volume < target)
            {
                yield return null;
                source.Volume += FadeInPerSecond * Time.UnscaledDeltaTime;
            }
            source.Volume = target;
        }
        finally
        {
            _musicRoutine = null;
        }
    }

    void StopMusicRoutine()
    {
        if (_musicRoutine == null) return;
        _coroutine.StopCoroutine(_musicRoutine);
        _musicRoutine = null;
    }

    public void ClearMusic()
    {
        StopMusicRoutine();
        if (_currPlayingMusic == null) return;
        _currPlayingMusic.Stop();
        _currPlayingMusic.Volume = 0f;
        _currPlayingMusic.Clip = null;
    }

    /// <summary>Ends the broker subscription. The game never does (one manager lives for the whole run); tests that
    /// build several managers in one process do.</summary>
    internal void Unsubscribe()
    {
        _subscription.Dispose();
        _settings.Changed -= Initialize;
        if (_levels != null) _levels.Changed -= OnLevelChanged;
    }
}
