using Bolterra.Engine.Audio;

namespace Bolterra.Engine.Hosting;

/// <summary>Where the mixer's stereo blocks go: a sound device, or nothing at all.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Called once when the audio system takes this output. From then on the output may call
    /// <c>system.Core.Render</c> from one thread of its own (a device's audio thread) until it is disposed.</summary>
    void Start(AudioSystem system);

    /// <summary>Called on the main thread once per frame, after the frame's sound state was published. A clocked
    /// device ignores it; a stepped output renders the frame's share of sound here.</summary>
    void OnFrame(double realDeltaSeconds);
}

/// <summary>Level of every mixer group over one frame of a headless run, in decibels (−80 is silence).</summary>
public sealed class HeadlessAudioFrame
{
    internal HeadlessAudioFrame(double time, float[] level, float[] peak) { Time = time; LevelDb = level; PeakDb = peak; }
    /// <summary>Audio time at the end of the frame, in seconds.</summary>
    public double Time { get; }
    /// <summary>RMS level per mixer slot (see <see cref="AudioSystem.FindGroupSlot"/>; slot 0 is the output).</summary>
    public float[] LevelDb { get; }
    public float[] PeakDb { get; }
}

/// <summary>The output of a host without a sound device. It renders each frame's share of sound on the main
/// thread, right after the frame published it, so a run is deterministic; it keeps the level of every mixer group
/// so tests and tools can hear what plays, and can keep a history of levels and a capture of the output.</summary>
public sealed class HeadlessAudioOutput : IAudioOutput
{
    AudioSystem? _system;
    readonly float[] _block = new float[AudioMixerCore.MaxBlockFrames * 2];
    readonly double[] _meanSquares = new double[AudioMixerCore.MaxGroups];
    readonly float[] _peaks = new float[AudioMixerCore.MaxGroups];
    readonly float[] _levelDb = new float[AudioMixerCore.MaxGroups];
    readonly float[] _peakDb = new float[AudioMixerCore.MaxGroups];
    List<float>? _capture;
    double _carry;

    public HeadlessAudioOutput() { Array.Fill(_levelDb, AudioMixer.SilenceDb); Array.Fill(_peakDb, AudioMixer.SilenceDb); }

    /// <summary>Renders with the host's frames; switch off to drive <see cref="Render"/> by hand.</summary>
    public bool Stepped { get; set; } = true;
    /// <summary>Keep every frame's levels in <see cref="History"/>.</summary>
    public bool RecordHistory { get; set; }
    public List<HeadlessAudioFrame> History { get; } = new();
    /// <summary>Keep the rendered stereo output (interleaved) in <see cref="Captured"/>.</summary>
    public bool CaptureOutput { get => _capture != null; set => _capture = value ? _capture ?? new List<float>() : null; }
    public IReadOnlyList<float> Captured => (IReadOnlyList<float>?)_capture ?? Array.Empty<float>();
    public long FramesRendered { get; private set; }
    public double Seconds => _system == null ? 0 : (double)FramesRendered / _system.SampleRate;

    public void Start(AudioSystem system) => _system = system;

    public void OnFrame(double realDeltaSeconds)
    {
        if (!Stepped || _system == null) return;
        double exact = realDeltaSeconds * _system.SampleRate + _carry;
        int frames = (int)Math.Floor(exact);
        _carry = exact - frames;
        Render(frames);
    }

    /// <summary>Renders <paramref name="frames"/> frames now and makes their levels the current ones.</summary>
    public void Render(int frames)
    {
        if (_system == null || frames <= 0) return;
        int left = frames;
        while (left > 0)
        {
            int n = Math.Min(left, AudioMixerCore.MaxBlockFrames);
            var span = _block.AsSpan(0, n * 2);
            _system.Core.Render(span);
            if (_capture != null) foreach (var s in span) _capture.Add(s);
            left -= n;
        }
        FramesRendered += frames;
        _system.Core.TakeMeters(_meanSquares, _peaks);
        for (int g = 0; g < AudioMixerCore.MaxGroups; g++)
        {
            _levelDb[g] = AudioMixer.LinearToDb((float)Math.Sqrt(_meanSquares[g]));
            _peakDb[g] = AudioMixer.LinearToDb(_peaks[g]);
        }
        if (RecordHistory) History.Add(new HeadlessAudioFrame(Seconds, (float[])_levelDb.Clone(), (float[])_peakDb.Clone()));
    }

    /// <summary>The RMS level of a group over the last rendered frame (−80 dB: silence or a group never heard).</summary>
    public float LevelDb(string group) => Slot(group) is int s and >= 0 ? _levelDb[s] : AudioMixer.SilenceDb;
    public float PeakDb(string group) => Slot(group) is int s and >= 0 ? _peakDb[s] : AudioMixer.SilenceDb;
    /// <summary>The level of everything that reached the output.</summary>
    public float OutputLevelDb => _levelDb[0];

    /// <summary>The fader the mixer applied to the group in the last rendered block, in decibels.</summary>
    public float FaderDb(string group) =>
        Slot(group) is int s and > 0 ? AudioMixer.LinearToDb(_system!.Core.AppliedGroupGain(s)) : 0f;

    public int Slot(string group) => _system?.FindGroupSlot(group) ?? -1;

    public void ClearHistory() { History.Clear(); _capture?.Clear(); }

    public void Dispose() => _system = null;
}
