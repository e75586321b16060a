/*
 * Plays generated clips through a headless host and reads back the levels, fader positions and
 * samples its audio output records, so no sound device is needed. The constructor gives each test
 * a fresh host, a registered mixer and an empty scene; Source then makes an AudioSource tied to a
 * mixer group, and stepping the host produces the sound that is measured. AudioMixerCoreTests
 * drives the mixing core directly from two threads, and AudioClipTests checks what the clip
 * constructor accepts.
 */
using System.Numerics;
using Bolterra.Engine.Audio;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.Tests.Audio;

public class AudioTests : IDisposable
{
    readonly HeadlessHost _host = new(new HostOptions { Seed = 1, LogToConsole = false });
    readonly AudioSystem _audio;
    readonly HeadlessAudioOutput _sink;
    readonly AudioMixer _mixer = AudioMixer.CreateStandard();

    public AudioTests()
    {
        _audio = _host.Audio;
        _sink = _audio.Headless!;
        _audio.RegisterMixer(_mixer);
        // The empty scene gives the objects that the tests create a scene to live in.
        _host.Scenes.Register("Test", _ => { });
        _host.Scenes.LoadScene("Test");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Makes a mono clip of seconds × rate samples, so 0.5 s at 48000 is 24000 samples. The wave
    /// starts at zero, and its amplitude of 0.5 is what the −9.03 dB figures in the tests come
    /// from.
    /// </summary>
    internal static AudioClip Sine(float seconds, float amplitude = 0.5f, float hz = 440, int rate = 48000, string name = "sine")
    {
        int n = (int)(seconds * rate);
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = amplitude * MathF.Sin(2 * MathF.PI * hz * i / rate);
        return new AudioClip(name, s, 1, rate);
    }

    /// <summary>
    /// Takes the first group that matches the name, so the name must exist in the standard mixer.
    /// Without a position the object stays where it was created.
    /// </summary>
    AudioSource Source(AudioClip clip, string group = "FX", Vector3? at = null)
    {
        var o = new SceneObject("src");
        if (at != null) o.Transform.Position = at.Value;
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        s.OutputAudioMixerGroup = _mixer.FindMatchingGroups(group)[0];
        return s;
    }

    [Fact]
    public void A_playing_source_is_heard_in_its_group_and_its_parents_only()
    {
        var s = Source(Sine(2f), "MUSIC");
        s.Loop = true;
        s.Play();
        _host.RunFrames(3);
        // A 0.5 sine has an RMS of 0.354: −9.03 dB.
        Assert.Equal(-9.03f, _sink.LevelDb("MUSIC"), 1);
        Assert.Equal(-9.03f, _sink.LevelDb("Master"), 1);
        Assert.Equal(-9.03f, _sink.OutputLevelDb, 1);
        // FX is a sibling of MUSIC and gets none of its sound. An empty group reports the floor
        // value SilenceDb, not minus infinity.
        Assert.Equal(AudioMixer.SilenceDb, _sink.LevelDb("FX"));
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void A_fader_at_minus_80_is_silence_and_returning_to_0_dB_is_heard_at_once()
    {
        var s = Source(Sine(2f), "MUSIC");
        s.Loop = true;
        s.Play();
        _host.RunFrames(2);
        Assert.True(_mixer.SetFloat("VolumeMusic", -80f));
        _host.RunFrames(2);
        Assert.Equal(AudioMixer.SilenceDb, _sink.LevelDb("MUSIC"));
        Assert.Equal(AudioMixer.SilenceDb, _sink.FaderDb("MUSIC"));
        Assert.True(_mixer.SetFloat("VolumeMusic", 0f));
        _host.Step();
        Assert.Equal(0f, _sink.FaderDb("MUSIC"), 3);
        // The first frame after the switch is already within a fraction of a decibel of full level.
        Assert.InRange(_sink.LevelDb("MUSIC"), -9.5f, -8.9f);
    }

    [Fact]
    public void Mixer_parameters_are_decibels_with_defaults_and_unknown_names_are_refused()
    {
        Assert.True(_mixer.SetFloat("VolumeFx", -12f));
        Assert.True(_mixer.GetFloat("VolumeFx", out float fx));
        Assert.Equal(-12f, fx);
        Assert.True(_mixer.ClearFloat("VolumeFx"));
        Assert.True(_mixer.GetFloat("VolumeFx", out fx));
        Assert.Equal(0f, fx);
        Assert.False(_mixer.SetFloat("Nope", 0));
        Assert.False(_mixer.GetFloat("Nope", out _));
        // A value below the floor is accepted but stored as SilenceDb, so reading it back does not
        // give −200.
        Assert.True(_mixer.SetFloat("VolumeMaster", -200f));
        Assert.True(_mixer.GetFloat("VolumeMaster", out float m));
        Assert.Equal(AudioMixer.SilenceDb, m);
        Assert.Equal(new[] { "Master", "FX", "AMBIENCE", "MUSIC" }, _mixer.Groups.Select(g => g.Name));
        Assert.All(_mixer.Groups.Skip(1), g => Assert.Same(_mixer.Master, g.Parent));
    }

    [Fact]
    public void The_master_fader_scales_every_child_group()
    {
        var s = Source(Sine(2f), "FX");
        s.Loop = true;
        s.Play();
        _mixer.SetFloat("VolumeMaster", -6f);
        _host.RunFrames(3);
        // A group's level is measured before the master fader acts, so FX stays at −9.03 while
        // Master shows −9.03 − 6 = −15.03.
        Assert.Equal(-9.03f, _sink.LevelDb("FX"), 1);
        Assert.Equal(-15.03f, _sink.LevelDb("Master"), 1);
    }

    [Fact]
    public void A_one_shot_ends_after_its_length_even_at_time_scale_zero()
    {
        var s = Source(Sine(0.5f));
        // Game time stands still from here on, so the progress checked below must come from the
        // audio's own running time.
        _host.Time.TimeScale = 0;
        s.Play();
        _host.RunFor(0.45);
        Assert.True(s.IsPlaying);
        Assert.InRange(s.Time, 0.4f, 0.47f);
        Assert.True(_sink.LevelDb("FX") > -12f);
        // Brings the total to 0.55 s, past the clip's 0.5 s. Nothing calls Stop, so the source has
        // to notice the end by itself.
        _host.RunFor(0.1);
        Assert.False(s.IsPlaying);
        _host.Step();
        Assert.Equal(AudioMixer.SilenceDb, _sink.LevelDb("FX"));
        Assert.Equal(0, _audio.PlayingCount);
    }

    [Fact]
    public void Stop_silences_within_the_glide_and_play_restarts_from_the_beginning()
    {
        var s = Source(Sine(5f));
        s.Play();
        _host.RunFor(1);
        Assert.InRange(s.Time, 0.95f, 1.05f);
        // Playing again while already playing must start over: the time falls from about 1 s to at
        // most one or two frames.
        s.Play();
        _host.Step();
        Assert.InRange(s.Time, 0f, 0.03f);
        // IsPlaying turns false at once, but the sound still fades out briefly, so two frames pass
        // before silence is required.
        s.Stop();
        Assert.False(s.IsPlaying);
        _host.Step();
        _host.Step();
        Assert.Equal(AudioMixer.SilenceDb, _sink.LevelDb("FX"));
    }

    [Fact]
    public void Deactivating_a_source_stops_it()
    {
        var s = Source(Sine(5f));
        s.Play();
        _host.Step();
        // Takes effect inside the call: IsPlaying is checked before any further frame is run.
        s.SceneObject.SetActive(false);
        Assert.False(s.IsPlaying);
        _host.RunFrames(2);
        Assert.Equal(AudioMixer.SilenceDb, _sink.LevelDb("FX"));
    }

    [Theory]
    [InlineData(5f, 50f)]
    [InlineData(1f, 20f)]
    [InlineData(30f, 90f)]
    public void A_3D_source_falls_off_linearly_with_distance(float near, float far)
    {
        // Measures one distance by itself. The two frames after Stop let the fade finish, so that
        // the next measurement does not pick up the rest of this sound. No listener is made, and
        // the expected values count distance from the origin.
        float Heard(float distance)
        {
            var s = Source(Sine(2f), "FX", new Vector3(0, 0, distance));
            s.Loop = true;
            s.SpatialBlend = 1;
            s.RolloffMode = AudioRolloffMode.Linear;
            s.MinDistance = 1;
            s.MaxDistance = 100;
            s.Play();
            _host.RunFrames(3);
            float level = _sink.LevelDb("FX");
            s.Stop();
            _host.RunFrames(2);
            return level;
        }
        float a = Heard(near), b = Heard(far);
        static float Expected(float d) => d <= 1 ? 1 : (100 - d) / 99f;
        Assert.True(b < a);
        // Comparing two levels cancels the sine's own loudness and leaves just the falloff. For 5
        // and 50 the factors are 95/99 and 50/99, and 20 × log10(50/95) is about −5.6 dB.
        Assert.Equal(20 * MathF.Log10(Expected(far) / Expected(near)), b - a, 1);
        Assert.Equal(AudioMixer.SilenceDb, Heard(150f));
    }

    [Fact]
    public void A_3D_source_on_the_listeners_right_is_louder_in_the_right_ear()
    {
        var ears = new SceneObject("ears");
        ears.AddComponent<AudioListener>();
        ears.Transform.Position = new Vector3(10, 0, 0);
        var s = Source(Sine(2f), "FX", new Vector3(13, 0, 0));
        s.SpatialBlend = 1;
        s.Loop = true;
        _sink.CaptureOutput = true;
        s.Play();
        _host.RunFrames(3);
        var c = _sink.Captured;
        double l = 0, r = 0;
        // Samples are interleaved, left at even and right at odd positions. Summing the squares of
        // the last 800 pairs skips the start of the sound. Four times the energy means twice the
        // amplitude, about 6 dB.
        for (int i = c.Count - 1600; i < c.Count; i += 2) { l += c[i] * c[i]; r += c[i + 1] * c[i + 1]; }
        Assert.True(r > 4 * l, $"left {l}, right {r}");
    }

    [Theory]
    [InlineData("source volume")]
    [InlineData("group fader")]
    [InlineData("stop")]
    public void A_change_of_gain_glides_over_many_samples_instead_of_clicking(string change)
    {
        // A constant signal: every step between two samples comes from the gain alone.
        var dc = new AudioClip("dc", Enumerable.Repeat(0.5f, 48000).ToArray(), 1, 48000);
        var s = Source(dc, "MUSIC");
        s.Loop = true;
        s.Play();
        _host.RunFrames(3);
        // Capture starts once the level is steady, so the first sample still stands near the old
        // gain and the last pair at the new one.
        _sink.CaptureOutput = true;
        switch (change)
        {
            case "source volume": s.Volume = 0.1f; break;
            case "group fader": Assert.True(_mixer.SetFloat("VolumeMusic", -20f)); break;
            default: s.Stop(); break;
        }
        _host.RunFrames(3);
        var c = _sink.Captured;
        float maxStep = 0;
        // Compares neighbours two places apart, because the captured samples alternate between
        // left and right.
        for (int i = 2; i < c.Count; i += 2) maxStep = Math.Max(maxStep, Math.Abs(c[i] - c[i - 2]));
        float total = Math.Abs(c[0] - c[^2]);
        // Makes sure that the gain really moved; with no change at all the step limit would prove
        // nothing.
        Assert.True(total > 0.2f, $"the level changed by {total} only");
        // Spread over at least a millisecond (48 samples) the change is heard as a fade, not a click.
        Assert.True(maxStep <= total / 48, $"a step of {maxStep} in a change of {total}");
    }

    [Fact]
    public void A_looping_clip_joins_its_end_to_its_start_without_a_step()
    {
        // 480 Hz fits exactly 100 periods in 0.1 s, so the clip itself loops cleanly; the mixer must not add a seam.
        var clip = Sine(0.1f, 0.8f, 480);
        var s = Source(clip, "MUSIC");
        s.Loop = true;
        _sink.CaptureOutput = true;
        s.Play();
        // Half a second holds about five passes of the 0.1 s clip, so several seams are captured.
        _host.RunFor(0.5);
        var c = _sink.Captured;
        float maxStep = 0;
        for (int i = 2; i < c.Count; i += 2) maxStep = Math.Max(maxStep, Math.Abs(c[i] - c[i - 2]));
        float expected = 0.8f * 2 * MathF.PI * 480 / 48000; // the steepest slope of the sine itself
        // The expected step is about 0.0503. The upper bound catches a jump at a seam, and the
        // lower one shows that the sine was heard at nearly full level.
        Assert.InRange(maxStep, expected * 0.9f, expected * 1.01f);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void A_clip_at_another_rate_is_converted_to_its_true_length()
    {
        var s = Source(Sine(1f, 0.5f, 440, 24000));
        s.Play();
        // Played without conversion at 48000, the 24000 samples would be over after half a second,
        // so still playing here shows that the clip's rate was respected.
        _host.RunFor(0.95);
        Assert.True(s.IsPlaying);
        _host.RunFor(0.1);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Copies_of_a_playing_source_get_their_own_voice()
    {
        var s = Source(Sine(3f));
        s.Play();
        var copy = EngineObject.Instantiate(s.SceneObject).GetComponent<AudioSource>()!;
        Assert.False(copy.IsPlaying);
        copy.Play();
        // Stopping the original would silence the copy if they shared a voice. The level of
        // exactly one sine afterwards shows that one plays on and the other has ended.
        s.Stop();
        _host.RunFrames(3);
        Assert.True(copy.IsPlaying);
        Assert.Equal(-9.03f, _sink.LevelDb("FX"), 1);
    }

    [Fact]
    public void A_voice_handed_on_from_a_destroyed_source_plays_for_the_new_one()
    {
        var first = Source(Sine(0.1f));
        first.Play();
        _host.RunFor(0.2); // played to its end
        // Destroying the finished source lets its voice be given to the next one. A leftover
        // "finished" mark would end the new sound at once, and the later volume change shows that
        // updates reach the voice under its new owner.
        EngineObject.Destroy(first.SceneObject);
        _host.Step();
        var second = Source(Sine(3f));
        second.Loop = true;
        second.Play();
        _host.RunFrames(3);
        Assert.True(second.IsPlaying);
        second.Volume = 0.5f;
        _host.RunFrames(3);
        Assert.Equal(-9.03f - 6.02f, _sink.LevelDb("FX"), 0.3f);
    }

    [Fact]
    public void Many_loud_sounds_at_once_bend_below_full_scale_instead_of_clipping()
    {
        _sink.CaptureOutput = true;
        for (int i = 0; i < 4; i++)
        {
            // The four sines start together and add up to a peak of 3.6, far above full scale, so
            // the output must be limited to pass the range check below.
            var s = Source(Sine(1f, 0.9f));
            s.Loop = true;
            s.Play();
        }
        _host.RunFrames(3);
        var c = _sink.Captured;
        float peak = c.Max(Math.Abs);
        Assert.InRange(peak, 0.95f, 1f);
        // Quiet passages pass untouched.
        Assert.Contains(c, v => Math.Abs(v) > 0.3f && Math.Abs(v) < 0.85f);
    }

    [Fact]
    public void Mixing_many_voices_allocates_nothing()
    {
        new SceneObject("ears").AddComponent<AudioListener>();
        for (int i = 0; i < 32; i++)
        {
            // Varies pitch, sample rate, group and position, and the next lines alternate flat and
            // 3D sound, so several mixing paths run during the measurement. Looping keeps all 32
            // voices alive for the final count.
            var s = Source(Sine(1f, 0.02f, 200 + i * 13, i % 2 == 0 ? 48000 : 44100), i % 3 == 0 ? "MUSIC" : "FX", new Vector3(i, 0, 3));
            s.Loop = true;
            s.SpatialBlend = i % 2;
            s.Play();
        }
        // Lets first-use setup happen before the allocation count begins.
        _host.RunFrames(5);
        // The audio system's own frame work: the voices' state, the snapshot and one frame of mixing.
        long bytes = SteadyAllocation.Bytes(_audio.SendFrame, 60);
        Assert.Equal(0, bytes);
        Assert.Equal(32, _audio.PlayingCount);
    }
}

public class AudioMixerCoreTests
{
    [Fact]
    public void Commands_from_another_thread_while_rendering_keep_the_voices_consistent()
    {
        var core = new AudioMixerCore();
        var clip = AudioTests.Sine(0.01f);
        using var stop = new CancellationTokenSource();
        var buffer = new float[512];
        long rendered = 0;
        var renderer = new Thread(() => { while (!stop.IsCancellationRequested) { core.Render(buffer); rendered++; } });
        renderer.Start();
        var p = new AudioMixerCore.VoiceParams { GainLeft = 1, GainRight = 1, Step = 1 };
        // Each play carries a new generation number and the eight voices take turns, so voice 5
        // gets 5, 13, 21 and so on. Play can return false, in which case the same command is tried
        // again until the core takes it.
        for (int gen = 1; gen <= 3000; gen++)
        {
            int voice = gen % 8;
            p.Generation = gen;
            core.SetVoice(voice, p);
            while (!core.Play(voice, gen, clip, 0, p)) Thread.Yield();
            // One play in three is stopped straight away, so voices end both by command and by
            // running out of samples.
            if (gen % 3 == 0) core.Stop(voice, gen);
            core.Publish();
        }
        while (core.FramesRendered < 48000 || rendered < 200) Thread.Yield();
        // Every voice ends on its own within a 10 ms clip, whatever the interleaving was.
        long frames = core.FramesRendered;
        while (core.FramesRendered < frames + 4096) Thread.Yield();
        stop.Cancel();
        // The renderer must have ended before the finished generations and the buffer are read, or
        // it could still be changing them.
        renderer.Join();
        for (int v = 0; v < 8; v++)
        {
            // Finds the highest generation up to 3000 that went to voice v. For v = 3, 2997 % 8 is
            // 5, so the result is 2995, and 2995 % 8 is 3 again.
            int last = 3000 - ((3000 - v) % 8);
            Assert.Equal(last, core.VoiceFinishedGeneration(v));
        }
        // The last block must be exactly zero, so no voice is left sounding even faintly.
        Assert.All(buffer, s => Assert.Equal(0f, s));
    }
}

public class AudioClipTests
{
    /// <summary>
    /// Each case breaks one rule: three channels, no channels, five samples that don't divide into
    /// stereo frames, and a rate of 10. Six samples would divide by three, so the first case is
    /// refused for its channel count.
    /// </summary>
    [Theory]
    [InlineData(3, 48000, 6)]
    [InlineData(0, 48000, 6)]
    [InlineData(2, 48000, 5)]
    [InlineData(1, 10, 6)]
    public void A_clip_that_cannot_be_played_is_refused_when_made(int channels, int rate, int samples)
    {
        Assert.ThrowsAny<ArgumentException>(() => new AudioClip("bad", new float[samples], channels, rate));
    }

    [Fact]
    public void A_clip_knows_its_frames_and_length()
    {
        // A frame is one sample per channel, so 48000 samples in two channels are 24000 frames,
        // and at 24000 frames a second that lasts 1 second.
        var clip = new AudioClip("c", new float[48000], 2, 24000);
        Assert.Equal(24000, clip.Frames);
        Assert.Equal(1f, clip.Length);
    }
}
