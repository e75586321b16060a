/*
 * Checks the game's clips by their sample data instead of playing them: length, loop seam,
 * loudness, peak and how much the weapon shots differ. Each test loads clips through a host on
 * which GameClips.Register has run, and Rms is the shared measure of loudness. The last two tests
 * build hosts of their own to check the audio configurations and what separate hosts share.
 */
using Bolterra.Configs;
using Bolterra.Content.Audio;
using Bolterra.Engine.Audio;
using Bolterra.Engine.Hosting;

namespace Bolterra.Game.Tests.Audio;

public class GameClipsTests : IDisposable
{
    readonly HeadlessHost _host = new(new HostOptions { LogToConsole = false });

    public GameClipsTests() => GameClips.Register(_host);
    public void Dispose() => _host.Dispose();

    AudioClip Clip(string path) => _host.Assets.Load<AudioClip>(path)!;

    /// <summary>
    /// Root mean square over the whole span, with interleaved channels taken together. The divisor
    /// is at least 1, so an empty span gives 0 and not NaN.
    /// </summary>
    static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += v * v;
        return (float)Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    [Theory]
    [InlineData(GameClips.MusicMenu)]
    [InlineData(GameClips.MusicBattle)]
    public void A_music_loop_lasts_at_least_30_seconds_and_joins_its_end_to_its_start_without_a_step(string path)
    {
        var clip = Clip(path);
        Assert.True(clip.Length >= 30f, $"{clip.Length} s");
        Assert.Equal(2, clip.Channels);
        ReadOnlySpan<float> s = clip.ToFloatSamples();
        int n = clip.Frames;
        for (int ch = 0; ch < 2; ch++)
        {
            var steps = new float[n - 1];
            // Samples are interleaved, so channel ch of frame i is at i · 2 + ch, and a step
            // compares the same channel in neighbouring frames.
            for (int i = 1; i < n; i++) steps[i - 1] = Math.Abs(s[i * 2 + ch] - s[(i - 1) * 2 + ch]);
            Array.Sort(steps);
            // The limit is the 99.9th percentile, not the largest step: of a million steps about a
            // thousand lie above it, so a few sharp attacks in the music can't excuse an audible
            // click at the seam.
            float typical = steps[(int)(steps.Length * 0.999)];
            // The step heard when the loop wraps, from the channel's last sample to its first.
            float seam = Math.Abs(s[ch] - s[(n - 1) * 2 + ch]);
            Assert.True(seam <= typical, $"channel {ch}: seam step {seam}, 99.9th percentile of steps {typical}");
        }
        // The last bar's notes ring on into the first: the start is not a cut from silence.
        Assert.True(Rms(s.Slice(0, 480 * 2)) > 0.01f);
    }

    [Theory]
    [InlineData(GameClips.MusicMenu)]
    [InlineData(GameClips.MusicBattle)]
    public void A_music_loop_has_sections_that_differ(string path)
    {
        var clip = Clip(path);
        // Level per eighth of the piece: the arrangement builds and thins, it is not one block of sound.
        int part = clip.Frames / 8;
        var samples = clip.ToFloatSamples();
        // Offsets count floats, two per frame. The division drops up to seven frames at the end:
        // 100 frames give parts of 12 and leave 4 unmeasured.
        var levels = Enumerable.Range(0, 8).Select(k => Rms(samples.AsSpan(k * part * 2, part * 2))).ToArray();
        Assert.All(levels, l => Assert.True(l > 0.02f));
        // A ratio of 1.3 is about 2.3 dB between the loudest and the quietest part. The check
        // above keeps the divisor above zero.
        Assert.True(levels.Max() / levels.Min() > 1.3f, string.Join(", ", levels));
    }

    [Fact]
    public void Every_effect_is_short_starts_and_ends_in_silence_and_is_heard()
    {
        foreach (var path in GameClips.Paths.Where(p => !p.Contains("Music")))
        {
            var clip = Clip(path);
            Assert.InRange(clip.Length, 0.03f, 3f);
            var s = clip.Samples;
            // A jump at either end would be heard as a click. The end has the tighter limit, while
            // the start leaves some room for a quick attack.
            Assert.True(Math.Abs(s[0]) < 0.05f && Math.Abs(s[^1]) < 0.01f, path);
            Assert.True(Rms(s) > 0.03f, path);
            float peak = 0;
            foreach (var v in s) peak = Math.Max(peak, Math.Abs(v));
            Assert.InRange(peak, 0.3f, 1f);
        }
    }

    [Fact]
    public void The_six_weapon_shots_all_sound_different()
    {
        var shots = AudioConfigs.Weapons.Select(w => Clip("audio/Shot" + w)).ToArray();
        // Compares each pair once, which makes 15 pairs for six shots.
        for (int a = 0; a < shots.Length; a++)
            for (int b = a + 1; b < shots.Length; b++)
            {
                var x = shots[a].Samples;
                var y = shots[b].Samples;
                int n = Math.Min(x.Length, y.Length);
                double xy = 0, xx = 0, yy = 0;
                for (int i = 0; i < n; i++) { xy += x[i] * y[i]; xx += x[i] * x[i]; yy += y[i] * y[i]; }
                // Correlation over the common length, divided by both energies so that volume has
                // no influence: a quieter copy still gives 1 and an inverted one -1. A pair passes
                // below 0.5 in size, or when the lengths differ by more than 0.05 s.
                double correlation = xy / Math.Sqrt(xx * yy);
                Assert.True(Math.Abs(correlation) < 0.5 || Math.Abs(shots[a].Length - shots[b].Length) > 0.05f,
                    $"{shots[a].Name} and {shots[b].Name} correlate {correlation:F2}");
            }
    }

    [Fact]
    public void Every_audio_configuration_loads_with_its_clip()
    {
        using var host = new HeadlessHost(new HostOptions { LogToConsole = false });
        GameSetup.Install(host);
        foreach (var path in AudioConfigs.All())
        {
            var config = host.Assets.Load<AudioClipConfig>(path);
            Assert.NotNull(config);
            Assert.NotNull(config!.Clip);
            Assert.InRange(config.Volume, 0.05f, 1f);
            // The path decides what is expected: music loops and nothing else does, and only
            // shots, impacts, limbs and destruction are placed in space.
            Assert.Equal(path.Contains("Music"), config.IsLoop);
            Assert.Equal(path.Contains("Shot") || path.Contains("Impact") || path.Contains("Limb") || path.Contains("Destroyed"), config.Is3d);
        }
    }

    [Fact]
    public void The_shipped_clip_files_give_the_shared_clips_and_every_host_its_own_mixer()
    {
        // Neither host calls GameClips.Register, so the paths must resolve from what a plain host
        // finds by itself.
        using var a = new HeadlessHost(new HostOptions { LogToConsole = false });
        using var b = new HeadlessHost(new HostOptions { LogToConsole = false });
        foreach (var path in GameClips.Paths)
            Assert.Same(a.Assets.Load<AudioClip>(path), b.Assets.Load<AudioClip>(path));
        var ma = a.Assets.Load<AudioMixer>(GameClips.MixerPath)!;
        var mb = b.Assets.Load<AudioMixer>(GameClips.MixerPath)!;
        Assert.NotSame(ma, mb);
        Assert.Equal(new[] { "Master", "FX", "AMBIENCE", "MUSIC" }, ma.Groups.Select(g => g.Name));
        // Muting music in one host must leave the other at 0 dB; a shared mixer would let hosts
        // running side by side change each other's levels.
        Assert.True(ma.SetFloat("VolumeMusic", -80));
        Assert.True(mb.GetFloat("VolumeMusic", out float other));
        Assert.Equal(0f, other);
    }
}
