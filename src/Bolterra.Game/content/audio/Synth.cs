namespace Bolterra.Content.Audio;

/// <summary>Small building blocks of the game's procedural sounds. Everything is deterministic: the same code makes
/// the same samples on every machine, so the clips need no files.</summary>
internal static class Synth
{
    public const int Rate = 48000;
    public const float TwoPi = MathF.PI * 2f;

    public static float MidiHz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>A tiny seedable noise source (xorshift), so sounds do not depend on any shared generator.</summary>
    public struct Noise
    {
        uint _s;
        public Noise(uint seed) { _s = seed == 0 ? 0x9E3779B9u : seed; }
        public float Next()
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            return (_s >> 8) * (2f / 16777216f) - 1f;
        }
    }

    /// <summary>One-pole low-pass; <see cref="Set"/> takes a cutoff in Hz.</summary>
    public struct LowPass
    {
        float _a, _y;
        public void Set(float hz) => _a = 1f - MathF.Exp(-TwoPi * Math.Clamp(hz, 10f, Rate * 0.45f) / Rate);
        public float Run(float x) => _y += _a * (x - _y);
    }

    /// <summary>One-pole high-pass (input minus its low-pass).</summary>
    public struct HighPass
    {
        LowPass _lp;
        public void Set(float hz) => _lp.Set(hz);
        public float Run(float x) => x - _lp.Run(x);
    }

    /// <summary>Triangle of a phase in cycles.</summary>
    public static float Tri(double phase)
    {
        float p = (float)(phase - Math.Floor(phase));
        return p < 0.5f ? 4f * p - 1f : 3f - 4f * p;
    }

    /// <summary>Naive saw; fine at the low pitches and filtered settings it is used at.</summary>
    public static float Saw(double phase)
    {
        float p = (float)(phase - Math.Floor(phase));
        return 2f * p - 1f;
    }

    /// <summary>A soft square: the first three odd harmonics.</summary>
    public static float SoftSquare(double phase)
    {
        float x = (float)((phase - Math.Floor(phase)) * TwoPi);
        return MathF.Sin(x) + MathF.Sin(3 * x) / 3f + MathF.Sin(5 * x) / 5f;
    }

    /// <summary>Scales so the loudest sample sits at <paramref name="peak"/>.</summary>
    public static void Normalize(float[] s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = Math.Max(max, Math.Abs(v));
        if (max < 1e-9f) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    /// <summary>Short fades at both ends so a one-shot starts and ends on silence.</summary>
    public static void Edges(float[] s, float fadeInSeconds = 0.002f, float fadeOutSeconds = 0.01f)
    {
        int fi = Math.Min(s.Length, (int)(fadeInSeconds * Rate));
        int fo = Math.Min(s.Length, (int)(fadeOutSeconds * Rate));
        for (int i = 0; i < fi; i++) s[i] *= (float)i / fi;
        for (int i = 0; i < fo; i++) s[s.Length - 1 - i] *= (float)i / fo;
    }
}

/// <summary>A stereo buffer whose ends join: anything written past the end continues at the start, so a piece
/// rendered into it loops without a seam (the last bar's tails ring on into the first bar). Its samples are kept
/// interleaved, as a clip holds them.</summary>
internal sealed class LoopBuffer
{
    /// <summary>Interleaved left and right samples.</summary>
    public readonly float[] Samples;
    public readonly int Frames;

    LoopBuffer(int frames)
    {
        Frames = frames;
        Samples = new float[frames * 2];
    }

    // Buffers of songs already made, for the next song of the same length: the game's songs are equally long, so the
    // second reuses the first one's tens of megabytes instead of adding its own.
    static readonly List<LoopBuffer> s_spare = new();

    /// <summary>A silent buffer of <paramref name="frames"/>, a spare one when there is one.</summary>
    public static LoopBuffer Rent(int frames)
    {
        lock (s_spare)
        {
            int i = s_spare.FindIndex(b => b.Frames == frames);
            if (i >= 0)
            {
                var spare = s_spare[i];
                s_spare.RemoveAt(i);
                Array.Clear(spare.Samples);
                return spare;
            }
        }
        return new LoopBuffer(frames);
    }

    /// <summary>Keeps a buffer no longer written for the next <see cref="Rent"/>.</summary>
    public static void Return(LoopBuffer buffer)
    {
        lock (s_spare) s_spare.Add(buffer);
    }

    /// <summary>Lets the spare buffers go, once no more songs are to be made.</summary>
    public static void DropSpares()
    {
        lock (s_spare) s_spare.Clear();
    }

    public void Add(long frame, float value, float gainLeft, float gainRight)
    {
        int i = (int)(frame % Frames);
        if (i < 0) i += Frames;
        Samples[i * 2] += value * gainLeft;
        Samples[i * 2 + 1] += value * gainRight;
    }

    public void Mix(LoopBuffer other, float gain)
    {
        var s = Samples;
        var o = other.Samples;
        for (int i = 0; i < s.Length; i++) s[i] += o[i] * gain;
    }

    /// <summary>Scales the samples so the loudest sits at <paramref name="peak"/>.</summary>
    public float[] Normalize(float peak)
    {
        Synth.Normalize(Samples, peak);
        return Samples;
    }
}
