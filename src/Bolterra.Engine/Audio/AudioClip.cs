namespace Bolterra.Engine.Audio;

/// <summary>A sound held in memory: interleaved PCM in [-1, 1], as floats or, for long sounds such as music, as
/// 16-bit samples (half the memory; a noise floor 96 dB down). Immutable once made, so the audio thread can read it
/// while the main thread keeps using it.</summary>
public sealed class AudioClip
{
    const float Pcm16Scale = 32767f;
    readonly float[]? _samples;
    readonly short[]? _pcm16;

    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Check(samples.Length, channels, frequency);
        Name = name ?? "";
        _samples = samples;
        Channels = channels;
        Frequency = frequency;
        Frames = samples.Length / channels;
    }

    AudioClip(string name, short[] pcm16, int channels, int frequency)
    {
        Name = name ?? "";
        _pcm16 = pcm16;
        Channels = channels;
        Frequency = frequency;
        Frames = pcm16.Length / channels;
    }

    /// <summary>A clip of <paramref name="samples"/> rounded to 16 bits (values past [-1, 1] are clipped to it).</summary>
    public static AudioClip Pcm16(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Check(samples.Length, channels, frequency);
        var pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * Pcm16Scale);
        return new AudioClip(name, pcm, channels, frequency);
    }

    static void Check(int length, int channels, int frequency)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has one or two channels.");
        if (frequency is < 1000 or > 384000) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "Sample rate out of range.");
        if (length % channels != 0) throw new ArgumentException("The sample count is not a whole number of frames.", "samples");
    }

    public string Name { get; }
    public int Channels { get; }
    /// <summary>Sample rate in frames per second.</summary>
    public int Frequency { get; }
    /// <summary>Length in frames (one sample per channel).</summary>
    public int Frames { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => (float)Frames / Frequency;
    /// <summary>Whether the samples are kept as 16-bit ones (<see cref="Pcm16"/>).</summary>
    public bool Is16Bit => _pcm16 != null;

    /// <summary>The interleaved float samples, read-only by contract (the mixer reads them on its own thread); a 16-bit
    /// clip has none: read it with <see cref="ToFloatSamples"/>.</summary>
    public ReadOnlySpan<float> Samples => _samples ?? throw new InvalidOperationException($"{Name} is kept as 16-bit samples; read it with ToFloatSamples.");

    /// <summary>A copy of the interleaved samples as floats, whichever way they are kept.</summary>
    public float[] ToFloatSamples()
    {
        if (_samples != null) return (float[])_samples.Clone();
        var copy = new float[_pcm16!.Length];
        for (int i = 0; i < copy.Length; i++) copy[i] = _pcm16[i] / Pcm16Scale;
        return copy;
    }

    internal float[]? Data => _samples;
    internal short[]? Data16 => _pcm16;
    internal const float FromPcm16 = 1f / Pcm16Scale;

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {Frequency} Hz{(Is16Bit ? ", 16-bit" : "")})";
}
