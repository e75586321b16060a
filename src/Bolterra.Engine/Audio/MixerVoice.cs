namespace Bolterra.Engine.Audio;

/// <summary>One sound as the audio thread plays it: its clip and place in it, its step, its group, and its left and
/// right gains gliding toward their targets. Only the audio thread touches it; nothing here allocates.</summary>
internal struct MixerVoice
{
    public bool Active;
    public bool Stopping;
    public int Generation;
    public AudioClip? Clip;
    public double Position;
    public double Step;
    public bool Loop;
    public int Group;
    public float GainL, GainR, TargetL, TargetR, DeltaL, DeltaR;
    public int Ramp;

    /// <summary>Plays <paramref name="clip"/> from a frame (held inside the clip) at the given gains at once: a new
    /// sound has nothing to glide from.</summary>
    public void Start(int generation, AudioClip clip, double startFrame, in AudioMixerCore.VoiceParams p)
    {
        Active = true;
        Stopping = false;
        Generation = generation;
        Clip = clip;
        Position = Math.Clamp(startFrame, 0, Math.Max(0, clip.Frames - 1));
        Step = p.Step;
        Loop = p.Loop;
        Group = p.Group;
        GainL = TargetL = p.GainLeft;
        GainR = TargetR = p.GainRight;
        Ramp = 0;
    }

    /// <summary>Fades out over one ramp; the voice ends when the fade does.</summary>
    public void BeginStop()
    {
        Stopping = true;
        TargetL = TargetR = 0;
        DeltaL = -GainL / AudioMixerCore.RampFrames;
        DeltaR = -GainR / AudioMixerCore.RampFrames;
        Ramp = AudioMixerCore.RampFrames;
    }

    public void Seek(double frame) => Position = Math.Clamp(frame, 0, Math.Max(0, Clip!.Frames - 1));

    /// <summary>Glides from the gains now to new ones over one ramp; the same gains again change nothing.</summary>
    public void SetTarget(float l, float r)
    {
        if (TargetL == l && TargetR == r) return;
        TargetL = l;
        TargetR = r;
        DeltaL = (l - GainL) / AudioMixerCore.RampFrames;
        DeltaR = (r - GainR) / AudioMixerCore.RampFrames;
        Ramp = AudioMixerCore.RampFrames;
    }

    public void Release()
    {
        Active = false;
        Stopping = false;
        Clip = null;
    }

    /// <summary>Adds the next <paramref name="frames"/> of the voice into an interleaved stereo bus, reading the clip
    /// between its frames; true when the voice has ended (its clip ran out, or its fade-out is over).</summary>
    public bool Mix(float[] bus, int frames) =>
        Clip!.Data16 is { } pcm ? Mix(new Pcm16Reader(pcm), bus, frames) : Mix(new FloatReader(Clip.Data!), bus, frames);

    interface ISampleReader { float this[int index] { get; } }
    readonly struct FloatReader(float[] data) : ISampleReader { public float this[int index] => data[index]; }
    readonly struct Pcm16Reader(short[] data) : ISampleReader { public float this[int index] => data[index] * AudioClip.FromPcm16; }

    // One body for both sample kinds: the reader is a struct, so each kind gets its own compiled loop.
    bool Mix<TReader>(TReader data, float[] bus, int frames) where TReader : struct, ISampleReader
    {
        var clip = Clip!;
        int channels = clip.Channels;
        int length = clip.Frames;
        if (length == 0) return true;
        double pos = Position;
        double step = Step;
        float gl = GainL, gr = GainR;
        bool ended = false;
        for (int k = 0; k < frames; k++)
        {
            if (Ramp > 0)
            {
                gl += DeltaL;
                gr += DeltaR;
                if (--Ramp == 0)
                {
                    gl = TargetL;
                    gr = TargetR;
                    if (Stopping) { ended = true; break; }
                }
            }
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            if (i1 >= length) i1 = Loop ? 0 : i0;
            float l, r;
            if (channels == 1)
            {
                float a = data[i0];
                l = r = a + (data[i1] - a) * frac;
            }
            else
            {
                float a = data[i0 * 2], b = data[i0 * 2 + 1];
                l = a + (data[i1 * 2] - a) * frac;
                r = b + (data[i1 * 2 + 1] - b) * frac;
            }
            bus[k * 2] += l * gl;
            bus[k * 2 + 1] += r * gr;
            pos += step;
            if (pos >= length)
            {
                if (Loop) pos -= length * Math.Floor(pos / length);
                else { ended = true; break; }
            }
        }
        Position = pos;
        GainL = gl;
        GainR = gr;
        return ended;
    }
}
