namespace Bolterra.Engine.Audio;

/// <summary>A sound held in memory: interleaved float PCM in [-1, 1]. Immutable once made, so the audio thread
/// can read it while the main thread keeps using it.</summary>
public sealed class AudioClip
{
    readonly float[] _samples;

    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has one or two channels.");
        if (frequency is < 1000 or > 384000) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "Sample rate out of range.");
        if (samples.Length % channels != 0) throw new ArgumentException("The sample count is not a whole number of frames.", nameof(samples));
        Name = name ?? "";
        _samples = samples;
        Channels = channels;
        Frequency = frequency;
        Frames = samples.Length / channels;
    }

    public string Name { get; }
    public int Channels { get; }
    /// <summary>Sample rate in frames per second.</summary>
    public int Frequency { get; }
    /// <summary>Length in frames (one sample per channel).</summary>
    public int Frames { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => (float)Frames / Frequency;

    /// <summary>The interleaved samples; read-only by contract (the mixer reads them on its own thread).</summary>
    public ReadOnlySpan<float> Samples => _samples;
    internal float[] Data => _samples;

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {Frequency} Hz)";
}
