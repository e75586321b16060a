namespace Bolterra.Engine.Audio;

/// <summary>A group's fader as the audio thread applies it: the gain now, and a glide to a new target over
/// <see cref="AudioMixerCore.RampFrames"/> frames so a fader move never clicks. Only the audio thread touches it.</summary>
internal struct GroupFader
{
    public float Gain;
    float _target;
    float _delta;
    int _ramp;

    /// <summary>Goes to a gain at once, with no glide.</summary>
    public void Jump(float gain)
    {
        Gain = _target = gain;
        _ramp = 0;
    }

    /// <summary>Glides from the gain now to <paramref name="target"/>; the same target again changes nothing.</summary>
    public void GlideTo(float target)
    {
        if (_target == target) return;
        _target = target;
        _delta = (_target - Gain) / AudioMixerCore.RampFrames;
        _ramp = AudioMixerCore.RampFrames;
    }

    /// <summary>Applies the gain to an interleaved stereo block, frame by frame while a glide lasts.</summary>
    public void Apply(float[] bus, int frames)
    {
        float gain = Gain;
        int k = 0;
        while (_ramp > 0 && k < frames)
        {
            gain += _delta;
            if (--_ramp == 0) gain = _target;
            bus[k * 2] *= gain;
            bus[k * 2 + 1] *= gain;
            k++;
        }
        Gain = gain;
        if (gain == 1f) return;
        for (int j = k * 2; j < frames * 2; j++) bus[j] *= gain;
    }
}
