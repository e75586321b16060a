using Bolterra.Desktop.Audio;
using Bolterra.Engine.Audio;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Scene;

namespace Bolterra.Desktop.Tests;

/// <summary>The sound device through raylib. With a device (a sound card, or a PulseAudio null sink) the mixer is
/// driven by the device's own thread; without one, a single line is logged and the game runs on silently.</summary>
[Collection("Window")]
public class AudioOutputTests
{
    [Fact]
    public void The_device_pulls_the_mixer_or_the_game_runs_silent_after_one_line()
    {
        using var host = new EngineHost(new HostOptions { LogToConsole = false });
        host.Scenes.Register("T", _ => { });
        host.Scenes.LoadScene("T");
        var mixer = AudioMixer.CreateStandard();
        var tone = new float[48000];
        for (int i = 0; i < tone.Length; i++) tone[i] = 0.3f * MathF.Sin(2 * MathF.PI * 330 * i / 48000f);
        var source = new SceneObject("s").AddComponent<AudioSource>();
        source.Clip = new AudioClip("tone", tone, 1, 48000);
        source.OutputAudioMixerGroup = mixer.Master;

        using var log = Bolterra.Engine.Platform.Log.Capture();
        using var output = RaylibAudioOutput.TryCreate(host);
        var audio = host.Audio;
        if (output == null)
        {
            Assert.Single(log.Entries, e => e.Message.Contains("runs silent"));
            Assert.IsType<HeadlessAudioOutput>(audio.Output);
            source.Play();
            for (int i = 0; i < 70; i++) host.Step(1 / 60.0);
            Assert.False(source.IsPlaying); // the silent output still plays time through
            return;
        }

        Assert.Same(output, audio.Output);
        source.Play();
        long start = audio.Core.FramesRendered;
        // The device renders on its own clock, whether or not the main thread steps frames. One second of sound; the
        // bound is generous because a loaded machine can starve the sound server's thread for seconds.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (source.IsPlaying && DateTime.UtcNow < deadline) { host.Step(0.02); Thread.Sleep(20); }
        Assert.False(source.IsPlaying);
        Assert.True(audio.Core.FramesRendered - start >= 48000);
    }
}
