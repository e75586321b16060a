using System.Numerics;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Rendering;

namespace Bolterra.Engine.Audio;

/// <summary>The main-thread half of the audio: tracks playing sources and the listener, turns them into voice gains
/// once per frame, after LateUpdate, and hands them with the mixer faders to the real-time mixer. Works in real time
/// only, so sounds go on while the game's time scale is 0.</summary>
public sealed class AudioSystem : EngineSystem
{
    public const int DefaultSampleRate = 48000;
    /// <summary>How far a fully 3D source to one side pans (1 would take it out of the other ear entirely).</summary>
    const float SpatialPanWidth = 0.8f;

    readonly AudioMixerCore _core = new(DefaultSampleRate);
    readonly Stack<int> _freeVoices = new();
    // Generations count per voice, not per source: a voice handed from one source to another never reuses a number.
    readonly int[] _voiceGeneration = new int[AudioMixerCore.MaxVoices];
    int _nextVoice;
    readonly List<AudioSource> _playing = new();
    readonly List<AudioListener> _listeners = new();
    readonly Dictionary<AudioMixerGroup, int> _groupSlots = new(ReferenceEqualityComparer.Instance);
    readonly List<AudioMixerGroup> _slotGroups = new() { null! };
    bool _groupsChanged;
    bool _warnedVoices, _warnedGroups;
    IAudioOutput? _output;
    Camera? _fallbackCamera;
    int _fallbackFrame;
    Vector3 _listenerPosition;
    Quaternion _listenerRotation = Quaternion.Identity;

    internal AudioSystem(EngineHost host) : base(host) { }

    public AudioMixerCore Core => _core;
    public int SampleRate => _core.SampleRate;
    public int PlayingCount => _playing.Count;

    /// <summary>Where the blocks go. Until a device output is set, a headless output renders (and meters) each
    /// frame's share of sound and discards it.</summary>
    public IAudioOutput Output => EnsureOutput();

    /// <summary>The headless output when that is the current one.</summary>
    public HeadlessAudioOutput? Headless => EnsureOutput() as HeadlessAudioOutput;

    public void SetOutput(IAudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (ReferenceEquals(output, _output)) return;
        var old = _output;
        _output = null;
        old?.Dispose();
        _output = output;
        output.Start(this);
    }

    IAudioOutput EnsureOutput()
    {
        if (_output == null)
        {
            _output = new HeadlessAudioOutput();
            _output.Start(this);
        }
        return _output;
    }

    /// <summary>Makes a mixer's groups known to the mixer (sources routed to it do this on their own).</summary>
    public void RegisterMixer(AudioMixer mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        if (_groupSlots.ContainsKey(mixer.Master)) return;
        foreach (var g in mixer.Groups)
        {
            if (_slotGroups.Count >= AudioMixerCore.MaxGroups)
            {
                if (!_warnedGroups) Platform.Log.Warning("Audio: too many mixer groups; the rest play unmixed");
                _warnedGroups = true;
                return;
            }
            _groupSlots[g] = _slotGroups.Count;
            _slotGroups.Add(g);
        }
        _groupsChanged = true;
    }

    /// <summary>The mixer slot of the first known group named <paramref name="name"/>; -1 if none (0 is the output).</summary>
    public int FindGroupSlot(string name)
    {
        for (int i = 1; i < _slotGroups.Count; i++)
            if (_slotGroups[i].Name == name) return i;
        return -1;
    }

    public AudioMixerGroup? GroupAt(int slot) => slot > 0 && slot < _slotGroups.Count ? _slotGroups[slot] : null;
    public int GroupSlotCount => _slotGroups.Count;

    int SlotOf(AudioMixerGroup? group)
    {
        if (group == null) return 0;
        if (!_groupSlots.TryGetValue(group, out int slot))
        {
            RegisterMixer(group.Mixer);
            if (!_groupSlots.TryGetValue(group, out slot)) return 0;
        }
        return slot;
    }

    internal void AddListener(AudioListener l) { if (!_listeners.Contains(l)) _listeners.Add(l); }
    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    internal void Play(AudioSource s, double startFrame)
    {
        if (s.System != null && s.System != this) s.System.Release(s);
        if (s.Voice < 0)
        {
            if (_freeVoices.Count > 0) s.Voice = _freeVoices.Pop();
            else if (_nextVoice < AudioMixerCore.MaxVoices) s.Voice = _nextVoice++;
            else
            {
                if (!_warnedVoices) Platform.Log.Warning("Audio: all voices are in use; a sound was not played");
                _warnedVoices = true;
                return;
            }
        }
        s.System = this;
        EnsureOutput();
        if (s.SpatialBlend > 0) ResolveListener();
        var p = Compute(s);
        if (_groupsChanged) PublishGroups();
        s.Generation = ++_voiceGeneration[s.Voice];
        p.Generation = s.Generation;
        _core.SetVoice(s.Voice, p);
        _core.Play(s.Voice, s.Generation, s.Clip!, startFrame, p);
        if (!s.Playing)
        {
            s.Playing = true;
            _playing.Add(s);
        }
    }

    internal void Stop(AudioSource s)
    {
        if (s.Voice >= 0) _core.Stop(s.Voice, s.Generation);
        s.Playing = false;
        _playing.Remove(s);
    }

    internal void Seek(AudioSource s, double frame)
    {
        if (s.Voice >= 0) _core.Seek(s.Voice, s.Generation, frame);
    }

    internal bool StillPlaying(AudioSource s) => s.Voice >= 0 && _core.VoiceFinishedGeneration(s.Voice) != s.Generation;

    internal void Release(AudioSource s)
    {
        if (s.System != this) return;
        if (s.Playing) Stop(s);
        if (s.Voice >= 0) _freeVoices.Push(s.Voice);
        s.Voice = -1;
        s.System = null;
    }

    void ResolveListener()
    {
        AudioListener? listener = null;
        foreach (var l in _listeners)
            if (l.IsActiveAndEnabled) { listener = l; break; }
        Scene.Transform? t = listener?.Transform;
        if (t == null)
        {
            // Keep the main camera while it stays live, look again now and then.
            if (_fallbackCamera == null || !_fallbackCamera.IsActiveAndEnabled || Host.FrameCount - _fallbackFrame > 60)
            {
                _fallbackCamera = Host.RenderWorld.MainCamera;
                _fallbackFrame = Host.FrameCount;
            }
            t = _fallbackCamera?.Transform;
        }
        _listenerPosition = t?.Position ?? Vector3.Zero;
        _listenerRotation = t?.Rotation ?? Quaternion.Identity;
    }

    AudioMixerCore.VoiceParams Compute(AudioSource s)
    {
        float gain = s.Mute ? 0f : s.Volume;
        float pan = s.PanStereo;
        float blend = s.SpatialBlend;
        if (blend > 0)
        {
            var rel = s.Transform.Position - _listenerPosition;
            float d = rel.Length();
            gain *= 1f + (s.Attenuation(d) - 1f) * blend;
            if (d > 1e-4f)
            {
                var local = Vector3.Transform(rel, Quaternion.Conjugate(_listenerRotation));
                float side = local.X / d * SpatialPanWidth;
                pan += (side - pan) * blend;
            }
        }
        var clip = s.Clip!;
        return new AudioMixerCore.VoiceParams
        {
            GainLeft = gain * Math.Min(1f, 1f - pan),
            GainRight = gain * Math.Min(1f, 1f + pan),
            Step = (double)clip.Frequency / _core.SampleRate * s.Pitch,
            Loop = s.Loop,
            Group = SlotOf(s.OutputAudioMixerGroup),
            Generation = s.Generation,
        };
    }

    void PublishGroups()
    {
        for (int slot = 1; slot < _slotGroups.Count; slot++)
        {
            var g = _slotGroups[slot];
            int parent = g.Parent != null && _groupSlots.TryGetValue(g.Parent, out int ps) ? ps : 0;
            _core.SetGroup(slot, parent, g.LinearGain);
        }
        _groupsChanged = false;
        _core.Publish();
    }

    /// <summary>Turns the playing sources into voice gains and hands the frame's share of sound to the output.</summary>
    internal void SendFrame()
    {
        bool spatial = false;
        for (int i = 0; i < _playing.Count; i++) if (_playing[i].SpatialBlend > 0) { spatial = true; break; }
        if (spatial) ResolveListener();
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            if (!StillPlaying(s) || s.Clip == null)
            {
                s.Playing = false;
                _playing[i] = _playing[^1];
                _playing.RemoveAt(_playing.Count - 1);
                continue;
            }
            _core.SetVoice(s.Voice, Compute(s));
        }
        PublishGroups();
        EnsureOutput().OnFrame(Host.Time.UnscaledDeltaTime);
    }

    internal void Shutdown()
    {
        var o = _output;
        _output = null;
        o?.Dispose();
    }
}
