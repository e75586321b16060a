/*
 * Records the default monitor with parec while the engine plays a series of clicks and then music,
 * and works out from the recording how late each click came, how loud the music was and whether a
 * stalled frame left silence. Run steps the engine by hand through RunFor, while the nested
 * Recorder collects samples and read times on its own thread. Requests and reads are both stamped
 * with Stopwatch ticks, and CapturedAt and FrameOf convert between recorded frames and that clock.
 * All analysis uses one snapshot taken after playback has ended.
 */
using System.Diagnostics;
using Bolterra.Configs;
using Bolterra.Content.Audio;
using Bolterra.Desktop.Audio;
using Bolterra.Engine.Audio;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Scene;

namespace Bolterra.Bench;

/// <summary>Plays through the real sound device and records what comes out of it, to show that sound is produced
/// and how long a request takes to be heard. Needs a clocked device whose output can be recorded: a PulseAudio
/// sink and its monitor (scripts/audio-device-check.sh sets up a null sink when there is no sound card).
/// Latency here is measured from the call that asks for the sound to the moment its first sample arrives from the
/// monitor, so it includes the device and the recorder's own buffering: an upper bound.</summary>
public sealed class AudioDeviceBench : IBench
{
    public string Name => "audio-device";
    public string Description => "real device: clicks and music recorded from the monitor; request-to-sound latency [clicks] [--wav FILE]";

    /// <summary>
    /// Shared by the recorder's command line, the frame-to-time arithmetic and the WAV header,
    /// which must agree.
    /// </summary>
    const int Rate = 48000;

    sealed class Recorder : IDisposable
    {
        readonly Process _process;
        readonly Thread _thread;
        readonly List<float> _samples = new();
        /// <summary>
        /// Each entry pairs the time a read returned with the total stereo frames stored by then.
        /// Like the samples, it is guarded by the lock on _samples.
        /// </summary>
        readonly List<(long Ticks, long Frames)> _reads = new();
        volatile bool _stop;

        public Recorder(string device)
        {
            // The small requested latency keeps reads short, so their time stamps stay close to
            // the capture. Redirecting the output requires UseShellExecute to be false.
            var psi = new ProcessStartInfo("parec", $"-d {device} --raw --format=float32le --rate={Rate} --channels=2 --latency-msec=5")
            { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            _process = Process.Start(psi) ?? throw new InvalidOperationException("parec did not start");
            _thread = new Thread(Read) { IsBackground = true, Priority = ThreadPriority.AboveNormal };
            _thread.Start();
        }

        void Read()
        {
            var stream = _process.StandardOutput.BaseStream;
            var buffer = new byte[4096];
            int carry = 0;
            while (!_stop)
            {
                // Reads behind the bytes left over from the previous pass, since a pipe may split
                // a float between two reads.
                int n = stream.Read(buffer, carry, buffer.Length - carry);
                long now = Stopwatch.GetTimestamp();
                if (n <= 0) break;
                n += carry;
                // Only whole 4-byte floats are decoded: 4094 bytes give 4092 to decode and 2 to
                // carry to the front of the buffer.
                int whole = n / 4 * 4;
                // Both lists change under one lock, so a snapshot never holds samples without the
                // read that delivered them.
                lock (_samples)
                {
                    for (int i = 0; i < whole; i += 4) _samples.Add(BitConverter.ToSingle(buffer, i));
                    _reads.Add((now, _samples.Count / 2));
                }
                carry = n - whole;
                Array.Copy(buffer, whole, buffer, 0, carry);
            }
        }

        public long Frames { get { lock (_samples) return _samples.Count / 2; } }

        public (float[] Samples, (long Ticks, long Frames)[] Reads) Snapshot()
        {
            lock (_samples) return (_samples.ToArray(), _reads.ToArray());
        }

        public void Dispose()
        {
            // The flag alone cannot end a blocked read; killing parec closes the pipe, which lets
            // the thread finish before the process object is disposed.
            _stop = true;
            try { _process.Kill(); } catch (InvalidOperationException) { }
            _thread.Join(1000);
            _process.Dispose();
        }
    }

    public int Run(string[] args)
    {
        int clicks = 10;
        string? wav = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--wav" && i + 1 < args.Length) wav = args[++i];
            else if (int.TryParse(args[i], out var c)) clicks = c;
        }

        using var host = new EngineHost(new HostOptions { LogToConsole = true, Seed = 1 });
        host.Scenes.Register("Bench", _ => { });
        host.Scenes.LoadScene("Bench");
        GameClips.Register(host);
        var mixer = host.Assets.Load<AudioMixer>(GameClips.MixerPath)!;
        var click = host.Assets.Load<AudioClip>(GameClips.Click)!;
        var music = host.Assets.Load<AudioClip>(GameClips.MusicMenu)!;
        // Locals declared with using are disposed in reverse order: the recorder first, then this
        // output, then the host it was made from.
        using var output = RaylibAudioOutput.TryCreate(host);
        if (output == null) { Console.Error.WriteLine("audio-device: no sound device"); return 1; }

        var fx = new SceneObject("fx").AddComponent<AudioSource>();
        fx.OutputAudioMixerGroup = mixer.FindMatchingGroups("FX")[0];
        fx.Clip = click;
        var bgm = new SceneObject("music").AddComponent<AudioSource>();
        bgm.OutputAudioMixerGroup = mixer.FindMatchingGroups("MUSIC")[0];
        bgm.Clip = music;
        bgm.Loop = true;
        bgm.Volume = 0.6f;

        using var recorder = new Recorder("@DEFAULT_MONITOR@");
        var clock = Stopwatch.StartNew();
        double last = 0;
        // Steps the engine with the real time passed since the previous step. Because last
        // outlives the call, a sleep between two calls reaches the engine as one long step.
        void RunFor(double seconds)
        {
            double end = clock.Elapsed.TotalSeconds + seconds;
            while (clock.Elapsed.TotalSeconds < end)
            {
                double now = clock.Elapsed.TotalSeconds;
                host.Step(now - last);
                last = now;
                Thread.Sleep(16);
            }
        }

        RunFor(1.0);
        // Waits up to about 4 s more for half a second of recording (24000 frames), so that the
        // first click is not lost while the recorder starts.
        for (int i = 0; i < 40 && recorder.Frames < Rate / 2; i++) RunFor(0.1);
        if (recorder.Frames == 0) { Console.Error.WriteLine("audio-device: the monitor records nothing (is parec connected?)"); return 1; }
        var requests = new List<long>();
        for (int i = 0; i < clicks; i++)
        {
            // Requests fall anywhere within a frame, as they do in the game.
            Thread.Sleep(7 * i % 16);
            // Stamped before Play, so the measured latency includes the wait for the next engine
            // step.
            requests.Add(Stopwatch.GetTimestamp());
            fx.Play();
            RunFor(0.4);
        }
        long musicStart = Stopwatch.GetTimestamp();
        bgm.Play();
        RunFor(1.5);
        // A frame that takes 600 ms: the device goes on pulling the mixer meanwhile.
        long stallStart = Stopwatch.GetTimestamp();
        Thread.Sleep(600);
        long stallEnd = Stopwatch.GetTimestamp();
        RunFor(2.5);
        bgm.Stop();
        RunFor(0.3);
        var (samples, reads) = recorder.Snapshot();

        // The latest moment each recorded frame can have been captured: before any read that delivered it.
        double CapturedAt(long frame)
        {
            // Each read bounds the frame from above: one that brings the total to 48240 at 10.000
            // s puts frame 48000 no later than 10.000 - 240/48000 = 9.995 s. The smallest bound is
            // the tightest.
            double best = double.MaxValue;
            foreach (var (ticks, frames) in reads)
                if (frames >= frame) best = Math.Min(best, ticks / (double)Stopwatch.Frequency - (frames - frame) / (double)Rate);
            return best;
        }
        long FrameOf(long ticks)
        {
            // The first frame whose capture bound is at or after the request.
            double t = ticks / (double)Stopwatch.Frequency;
            // Binary search works because the bound never falls as the frame number rises. If no
            // frame is late enough, the last one is returned.
            long lo = 0, hi = samples.Length / 2 - 1;
            while (lo < hi) { long mid = (lo + hi) / 2; if (CapturedAt(mid) < t) lo = mid + 1; else hi = mid; }
            return lo;
        }

        var latencies = new List<double>();
        foreach (var req in requests)
        {
            // Searches one second of sound, beginning 100 ms before the request's frame; the first
            // sample above 0.02 on either channel is the onset.
            long from = Math.Max(0, FrameOf(req) - Rate / 10);
            long onset = -1;
            for (long f = from; f < samples.Length / 2 && f < from + Rate; f++)
                if (Math.Abs(samples[f * 2]) > 0.02f || Math.Abs(samples[f * 2 + 1]) > 0.02f) { onset = f; break; }
            if (onset < 0) { Console.WriteLine("  a click was not heard"); continue; }
            latencies.Add((CapturedAt(onset) - req / (double)Stopwatch.Frequency) * 1000);
        }
        // Skips the first half second after the request and takes up to 3 s. That ends before
        // Stop, which comes about 4.6 s after the start, and includes the stall.
        long m0 = FrameOf(musicStart) + Rate / 2, m1 = Math.Min(samples.Length / 2, m0 + 3 * Rate);
        double sum = 0;
        for (long f = m0; f < m1; f++) sum += samples[f * 2] * samples[f * 2] + samples[f * 2 + 1] * samples[f * 2 + 1];
        // Mean square over both channels in decibels. The small constant keeps the logarithm
        // finite, so pure silence reads -120 dB.
        double musicDb = 10 * Math.Log10(sum / Math.Max(1, (m1 - m0) * 2) + 1e-12);

        // Gaps: 10 ms windows of near silence inside the music, around the stalled frame.
        int gaps = 0, windows = 0;
        // Adds 250 ms on both sides of the stall, which gives about 110 windows of 480 frames.
        long g0 = FrameOf(stallStart) - Rate / 4, g1 = FrameOf(stallEnd) + Rate / 4;
        for (long f = Math.Max(0, g0); f + 480 <= Math.Min(samples.Length / 2, g1); f += 480)
        {
            double e = 0;
            for (long k = f; k < f + 480; k++) e += samples[k * 2] * samples[k * 2];
            windows++;
            // Below -60 dB means an RMS under 0.001 on the left channel, the only one examined
            // here.
            if (10 * Math.Log10(e / 480 + 1e-12) < -60) gaps++;
        }

        // Written before the verdict, so a failed run leaves its recording too.
        if (wav != null) WriteWav(wav, samples);
        latencies.Sort();
        Console.WriteLine($"audio device: {samples.Length / 2 / (double)Rate:F1} s recorded from the monitor");
        Console.WriteLine($"  clicks heard {latencies.Count}/{clicks}; request to sound (upper bound, device and recorder included): " +
                          (latencies.Count > 0 ? $"median {latencies[latencies.Count / 2]:F1} ms, max {latencies[^1]:F1} ms, min {latencies[0]:F1} ms" : "-"));
        Console.WriteLine($"  menu music level at the monitor {musicDb:F1} dBFS");
        Console.WriteLine($"  a 600 ms main-thread frame during the music: {gaps} silent 10 ms windows of {windows} around it");
        if (wav != null) Console.WriteLine($"  recording written to {wav}");
        // Requiring at least one window stops an empty range from passing as free of gaps.
        return latencies.Count == clicks && musicDb > -40 && gaps == 0 && windows > 0 ? 0 : 1;
    }

    static void WriteWav(string path, float[] samples)
    {
        using var w = new BinaryWriter(File.Create(path));
        // Samples are stored as 16-bit integers, two bytes each. The RIFF size is 36 more than
        // this: the 44-byte header less its first 8 bytes.
        int bytes = samples.Length * 2;
        // The u8 literals write the bare tag bytes; a string would get a length prefix from
        // BinaryWriter.
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(Rate); w.Write(Rate * 4); w.Write((short)4); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        // Clamping comes before the cast so that samples beyond full scale flatten instead of
        // wrapping: 1.5 becomes 32767.
        foreach (var s in samples) w.Write((short)Math.Clamp(s * 32767f, -32768f, 32767f));
    }
}
