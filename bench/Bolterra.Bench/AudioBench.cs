using System.Diagnostics;
using System.Numerics;
using Bolterra.Content.Audio;
using Bolterra.Engine.Audio;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Scene;

namespace Bolterra.Bench;

/// <summary>The mixer under load: 32 playing sources (flat and 3D, looping, at two sample rates, over three
/// groups), rendered in device-sized blocks. Reports time per second of audio and bytes allocated.</summary>
public sealed class AudioMixBench : IBench
{
    public string Name => "audio-mix";
    public string Description => "mixer: 32 playing sources; time per second of audio, bytes allocated";

    public int Run(string[] args)
    {
        int seconds = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 60;
        using var host = new HeadlessHost(new HostOptions { LogToConsole = false, Seed = 1 });
        host.Scenes.Register("Bench", _ => { });
        host.Scenes.LoadScene("Bench");
        GameClips.Register(host);
        var mixer = host.Assets.Load<AudioMixer>(GameClips.MixerPath)!;
        var audio = host.Audio;
        var sink = audio.Headless!;
        sink.Stepped = false;
        new SceneObject("ears").AddComponent<AudioListener>();
        string[] groups = { "FX", "AMBIENCE", "MUSIC" };
        for (int i = 0; i < 32; i++)
        {
            var clip = host.Assets.Load<AudioClip>(GameClips.Paths[i % GameClips.Paths.Count])!;
            var o = new SceneObject("source" + i);
            o.Transform.Position = new Vector3(i - 16, 0, 5 + i);
            var src = o.AddComponent<AudioSource>();
            src.Clip = clip;
            src.Loop = true;
            src.Pitch = i % 4 == 0 ? 0.919f : 1f; // a quarter of them through the rate converter
            src.SpatialBlend = i % 2;
            src.RolloffMode = AudioRolloffMode.Linear;
            src.OutputAudioMixerGroup = mixer.FindMatchingGroups(groups[i % 3])[0];
            src.Play();
        }
        host.Step();

        var core = audio.Core;
        var block = new float[512 * 2];
        int blocksPerSecond = audio.SampleRate / 512;
        for (int i = 0; i < blocksPerSecond * 10; i++) core.Render(block); // warm up, past the JIT's tiering
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int sec = 0; sec < seconds; sec++)
            for (int i = 0; i < blocksPerSecond; i++) core.Render(block);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        double msPerSecond = sw.Elapsed.TotalMilliseconds / seconds;
        Console.WriteLine($"audio mix: 32 sources, {seconds} s of 48 kHz stereo in 512-frame blocks");
        Console.WriteLine($"  time per second of audio  {msPerSecond:F2} ms  ({msPerSecond / 10:F2} % of one core)");
        Console.WriteLine($"  bytes allocated           {bytes} B");
        Console.WriteLine($"  machine: {Environment.ProcessorCount} cores, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}");
        return bytes == 0 ? 0 : 1;
    }
}

/// <summary>How long the game's procedural clips take to make, one after the other on one core.</summary>
public sealed class AudioClipsBench : IBench
{
    public string Name => "audio-clips";
    public string Description => "synthesis time of every game clip (music and effects)";

    public int Run(string[] args)
    {
        GameClips.MeasureSynthesis(); // warm up the code paths
        double total = 0;
        foreach (var (path, ms, clip) in GameClips.MeasureSynthesis())
        {
            total += ms;
            Console.WriteLine($"  {path,-22} {ms,8:F1} ms   {clip.Length,6:F2} s  {clip.Channels} ch  digest {Digest(clip)}");
        }
        Console.WriteLine($"audio clips: {total:F0} ms in total on one core ({Environment.ProcessorCount} cores here; start-up makes them in parallel)");
        return 0;
    }

    // Shows at a glance whether a change to the synthesis changed a single sample.
    static string Digest(Bolterra.Engine.Audio.AudioClip clip) =>
        Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(clip.ToFloatSamples().AsSpan())))[..16];
}
