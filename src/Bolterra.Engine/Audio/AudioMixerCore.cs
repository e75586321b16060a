namespace Bolterra.Engine.Audio;

/// <summary>The real-time half of the audio system. The main thread sends discrete commands (play, stop, seek)
/// through a single-producer ring and publishes the continuous state (voice gains, group faders and routing) as a
/// snapshot through a triple buffer; the audio thread renders stereo blocks from whatever it last received.
/// Nothing here locks or allocates once constructed, so a slow main-thread frame never starves the device, and
/// the main thread never waits on the audio thread. The audio thread's own parts: each voice (<see cref="MixerVoice"/>)
/// and each group's fader (<see cref="GroupFader"/>).</summary>
public sealed class AudioMixerCore
{
    public const int MaxVoices = 256;
    public const int MaxGroups = 32;
    /// <summary>The longest block rendered in one pass; longer requests are rendered in several passes.</summary>
    public const int MaxBlockFrames = 1024;
    /// <summary>Gain changes glide over this many frames so a new volume or a stop never clicks.</summary>
    public const int RampFrames = 64;
    const int RingSize = 4096; // power of two
    const float Knee = 0.9f;

    enum CommandKind : byte { Play, Stop, Seek }

    struct Command
    {
        public CommandKind Kind;
        public int Voice;
        public int Generation;
        public AudioClip? Clip;
        public double Position;
        public VoiceParams Params;
    }

    /// <summary>What the main thread decides about one voice each frame.</summary>
    public struct VoiceParams
    {
        public int Generation;
        public float GainLeft;
        public float GainRight;
        /// <summary>Clip frames advanced per output frame (rate conversion times pitch).</summary>
        public double Step;
        public bool Loop;
        public int Group;
    }

    sealed class Snapshot
    {
        public readonly VoiceParams[] Voices = new VoiceParams[MaxVoices];
        public readonly float[] GroupGain = new float[MaxGroups];
        public readonly int[] GroupParent = new int[MaxGroups];
        public int GroupCount = 1;
        public int VoiceCount;
    }

    // Command ring: the main thread writes at _head, the audio thread reads at _tail.
    readonly Command[] _ring = new Command[RingSize];
    int _head;
    int _tail;
    int _dropped;

    // Triple buffer of snapshots: the producer owns _back, the consumer owns _front, _middle is exchanged.
    readonly Snapshot[] _snapshots = { new(), new(), new() };
    const int Fresh = 4;
    int _back = 0;
    int _middle = 1;
    int _front = 2;
    readonly Snapshot _producer = new();

    // Audio-thread state.
    readonly MixerVoice[] _voices = new MixerVoice[MaxVoices];
    readonly float[][] _bus = new float[MaxGroups][];
    readonly GroupFader[] _faders = new GroupFader[MaxGroups];
    readonly int[] _groupParent = new int[MaxGroups];
    int _groupCount = 1;
    int _voiceCount;
    int _rendering;

    // Published by the audio thread.
    readonly double[] _voicePosition = new double[MaxVoices];
    readonly int[] _voiceFinished = new int[MaxVoices];
    readonly double[] _meterSquares = new double[MaxGroups];
    readonly float[] _meterPeak = new float[MaxGroups];
    long _meterFrames;
    long _framesRendered;

    public AudioMixerCore(int sampleRate = 48000)
    {
        if (sampleRate is < 8000 or > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
        for (int g = 0; g < MaxGroups; g++)
        {
            _bus[g] = new float[MaxBlockFrames * 2];
            _faders[g].Jump(1f);
        }
        foreach (var s in _snapshots) Array.Fill(s.GroupGain, 1f);
        Array.Fill(_producer.GroupGain, 1f);
        Array.Fill(_voiceFinished, -1);
    }

    public int SampleRate { get; }
    /// <summary>Frames rendered since start (audio-thread clock).</summary>
    public long FramesRendered => Volatile.Read(ref _framesRendered);
    /// <summary>Commands lost because the ring was full (the audio thread stalled for a long time).</summary>
    public int DroppedCommands => Volatile.Read(ref _dropped);

    // ---------------------------------------------------------------- main thread

    public bool Play(int voice, int generation, AudioClip clip, double startFrame, in VoiceParams p) =>
        Enqueue(new Command { Kind = CommandKind.Play, Voice = voice, Generation = generation, Clip = clip, Position = startFrame, Params = p });

    public bool Stop(int voice, int generation) =>
        Enqueue(new Command { Kind = CommandKind.Stop, Voice = voice, Generation = generation });

    public bool Seek(int voice, int generation, double frame) =>
        Enqueue(new Command { Kind = CommandKind.Seek, Voice = voice, Generation = generation, Position = frame });

    bool Enqueue(in Command c)
    {
        int head = _head;
        if (head - Volatile.Read(ref _tail) >= RingSize)
        {
            Interlocked.Increment(ref _dropped);
            return false;
        }
        _ring[head & (RingSize - 1)] = c;
        Volatile.Write(ref _head, head + 1);
        return true;
    }

    /// <summary>The state of one voice for the next snapshot.</summary>
    public void SetVoice(int voice, in VoiceParams p)
    {
        _producer.Voices[voice] = p;
        if (voice >= _producer.VoiceCount) _producer.VoiceCount = voice + 1;
    }

    /// <summary>Routing and fader of one group for the next snapshot; slot 0 is the output itself.
    /// A group's parent must have a lower slot than the group.</summary>
    public void SetGroup(int slot, int parentSlot, float linearGain)
    {
        if (slot <= 0 || slot >= MaxGroups) throw new ArgumentOutOfRangeException(nameof(slot));
        if (parentSlot < 0 || parentSlot >= slot) throw new ArgumentOutOfRangeException(nameof(parentSlot));
        _producer.GroupParent[slot] = parentSlot;
        _producer.GroupGain[slot] = linearGain;
        if (slot >= _producer.GroupCount) _producer.GroupCount = slot + 1;
    }

    /// <summary>Hands the state set since the last call to the audio thread.</summary>
    public void Publish()
    {
        var dst = _snapshots[_back];
        Array.Copy(_producer.Voices, dst.Voices, _producer.VoiceCount);
        Array.Copy(_producer.GroupGain, dst.GroupGain, MaxGroups);
        Array.Copy(_producer.GroupParent, dst.GroupParent, MaxGroups);
        dst.GroupCount = _producer.GroupCount;
        dst.VoiceCount = _producer.VoiceCount;
        _back = Interlocked.Exchange(ref _middle, _back | Fresh) & ~Fresh;
    }

    /// <summary>Where the voice is in its clip, in clip frames, as of the last rendered block.</summary>
    public double VoicePosition(int voice) => Volatile.Read(ref _voicePosition[voice]);

    /// <summary>The last generation of the voice that ran to its end or was stopped (-1 if none).</summary>
    public int VoiceFinishedGeneration(int voice) => Volatile.Read(ref _voiceFinished[voice]);

    // ---------------------------------------------------------------- audio thread

    /// <summary>Renders interleaved stereo into <paramref name="output"/>. Called by the output's thread; a second
    /// caller arriving while a render runs gets silence instead of corrupting the first.</summary>
    public void Render(Span<float> output)
    {
        if (Interlocked.Exchange(ref _rendering, 1) == 1) { output.Clear(); return; }
        try
        {
            DrainCommands();
            TakeSnapshot();
            int frames = output.Length / 2;
            int done = 0;
            while (done < frames)
            {
                int n = Math.Min(MaxBlockFrames, frames - done);
                RenderBlock(output.Slice(done * 2, n * 2), n);
                done += n;
            }
            if ((output.Length & 1) != 0) output[^1] = 0;
            for (int v = 0; v < _voiceCount; v++)
                if (_voices[v].Active) Volatile.Write(ref _voicePosition[v], _voices[v].Position);
            Volatile.Write(ref _framesRendered, _framesRendered + frames);
        }
        finally { Volatile.Write(ref _rendering, 0); }
    }

    void DrainCommands()
    {
        int head = Volatile.Read(ref _head);
        int tail = _tail;
        while (tail != head)
        {
            ref var c = ref _ring[tail & (RingSize - 1)];
            ref var v = ref _voices[c.Voice];
            switch (c.Kind)
            {
                case CommandKind.Play:
                    if (v.Active && v.Generation != c.Generation) Finish(ref v, c.Voice);
                    v.Start(c.Generation, c.Clip!, c.Position, c.Params);
                    Volatile.Write(ref _voicePosition[c.Voice], v.Position);
                    if (c.Voice >= _voiceCount) _voiceCount = c.Voice + 1;
                    break;
                case CommandKind.Stop:
                    if (v.Active && v.Generation == c.Generation && !v.Stopping) v.BeginStop();
                    break;
                case CommandKind.Seek:
                    if (v.Active && v.Generation == c.Generation) v.Seek(c.Position);
                    break;
            }
            c.Clip = null;
            tail++;
        }
        Volatile.Write(ref _tail, tail);
    }

    void TakeSnapshot()
    {
        if ((Volatile.Read(ref _middle) & Fresh) == 0) return;
        _front = Interlocked.Exchange(ref _middle, _front) & ~Fresh;
        var s = _snapshots[_front];
        for (int v = 0; v < s.VoiceCount; v++)
        {
            ref var voice = ref _voices[v];
            ref var p = ref s.Voices[v];
            if (!voice.Active || voice.Stopping || p.Generation != voice.Generation) continue;
            voice.Step = p.Step;
            voice.Loop = p.Loop;
            voice.Group = p.Group < s.GroupCount ? p.Group : 0;
            voice.SetTarget(p.GainLeft, p.GainRight);
        }
        for (int g = 1; g < s.GroupCount; g++)
        {
            // A group heard for the first time starts at its fader: no glide from unity.
            if (g >= _groupCount) _faders[g].Jump(s.GroupGain[g]);
            else _faders[g].GlideTo(s.GroupGain[g]);
        }
        Array.Copy(s.GroupParent, _groupParent, MaxGroups);
        _groupCount = s.GroupCount;
    }

    void Finish(ref MixerVoice v, int index)
    {
        v.Release();
        Volatile.Write(ref _voiceFinished[index], v.Generation);
    }

    void RenderBlock(Span<float> output, int frames)
    {
        int groups = _groupCount;
        for (int g = 0; g < groups; g++) Array.Clear(_bus[g], 0, frames * 2);

        for (int i = 0; i < _voiceCount; i++)
        {
            ref var v = ref _voices[i];
            if (!v.Active) continue;
            if (v.Mix(_bus[v.Group < groups ? v.Group : 0], frames)) Finish(ref v, i);
        }

        // Children have higher slots than their parents: fold from the leaves up to the output.
        for (int g = groups - 1; g >= 0; g--)
        {
            var bus = _bus[g];
            if (g > 0) _faders[g].Apply(bus, frames);
            double squares = 0;
            float peak = 0;
            for (int k = 0; k < frames * 2; k++)
            {
                float s = bus[k];
                squares += s * s;
                float a = Math.Abs(s);
                if (a > peak) peak = a;
            }
            _meterSquares[g] += squares * 0.5;
            if (peak > _meterPeak[g]) _meterPeak[g] = peak;
            if (g > 0)
            {
                var parent = _bus[_groupParent[g]];
                for (int k = 0; k < frames * 2; k++) parent[k] += bus[k];
            }
        }
        _meterFrames += frames;

        // Below the knee the output is exact; above it, peaks of many sounds at once bend softly towards full scale
        // instead of clipping hard.
        var root = _bus[0];
        for (int k = 0; k < frames * 2; k++)
        {
            float x = root[k];
            float a = Math.Abs(x);
            if (a > Knee) x = Math.Sign(x) * (Knee + (1f - Knee) * MathF.Tanh((a - Knee) / (1f - Knee)));
            output[k] = x;
        }
    }

    /// <summary>Reads and resets the level meters accumulated since the last call: per group the mean square and
    /// the peak of its output after its fader. Call on the rendering thread (or when nothing renders).</summary>
    public long TakeMeters(Span<double> meanSquares, Span<float> peaks)
    {
        long frames = _meterFrames;
        for (int g = 0; g < MaxGroups && g < meanSquares.Length; g++)
        {
            meanSquares[g] = frames > 0 ? _meterSquares[g] / frames : 0;
            if (g < peaks.Length) peaks[g] = _meterPeak[g];
        }
        Array.Clear(_meterSquares);
        Array.Clear(_meterPeak);
        _meterFrames = 0;
        return frames;
    }

    /// <summary>The fader a group is applying now (after its glide), as last rendered.</summary>
    public float AppliedGroupGain(int slot) => _faders[slot].Gain;
}
