using Bolterra.Engine.Audio;
using Bolterra.Engine.Hosting;

namespace Bolterra.Content.Audio;

/// <summary>Registers the game's clips and its mixer as assets. The clips are synthesized once per process, on
/// worker threads started at registration, so start-up does not wait for the music; a load that comes before its
/// clip is done waits for that one clip only. Clips are immutable, so every host shares them.</summary>
public static class GameClips
{
    public const string MixerPath = "mixer/AudioMixer";
    public const string Folder = "audio/";

    public const string ShotBlue = Folder + "ShotBlue";
    public const string ShotGreen = Folder + "ShotGreen";
    public const string ShotPink = Folder + "ShotPink";
    public const string ShotPurple = Folder + "ShotPurple";
    public const string ShotRed = Folder + "ShotRed";
    public const string ShotYellow = Folder + "ShotYellow";
    public const string Impact = Folder + "Impact";
    public const string LimbOff = Folder + "LimbOff";
    public const string RobotDestroyed = Folder + "RobotDestroyed";
    public const string Click = Folder + "Click";
    public const string MusicMenu = Folder + "MusicMenu";
    public const string MusicBattle = Folder + "MusicBattle";

    static readonly (string Path, Func<AudioClip> Make)[] Makers =
    {
        (MusicMenu, Music.Menu),
        (MusicBattle, Music.Battle),
        (ShotBlue, SoundEffects.ShotBlue),
        (ShotGreen, SoundEffects.ShotGreen),
        (ShotPink, SoundEffects.ShotPink),
        (ShotPurple, SoundEffects.ShotPurple),
        (ShotRed, SoundEffects.ShotRed),
        (ShotYellow, SoundEffects.ShotYellow),
        (Impact, SoundEffects.Impact),
        (LimbOff, SoundEffects.LimbOff),
        (RobotDestroyed, SoundEffects.RobotDestroyed),
        (Click, SoundEffects.Click),
    };

    static readonly object Gate = new();
    static Dictionary<string, Task<AudioClip>>? s_clips;

    /// <summary>Every clip path, music first.</summary>
    public static IReadOnlyList<string> Paths { get; } = Makers.Select(m => m.Path).ToArray();

    public static void Register(EngineHost host)
    {
        var clips = Start();
        foreach (var (path, _) in Makers)
        {
            var task = clips[path];
            host.Assets.Register(path, () => task.GetAwaiter().GetResult());
        }
        host.Assets.Register(MixerPath, () => AudioMixer.CreateStandard("AudioMixer"));
    }

    static Dictionary<string, Task<AudioClip>> Start()
    {
        lock (Gate)
        {
            if (s_clips != null) return s_clips;
            s_clips = new Dictionary<string, Task<AudioClip>>(StringComparer.Ordinal);
            foreach (var (path, make) in Makers) s_clips[path] = Task.Run(make);
            return s_clips;
        }
    }

    /// <summary>Makes every clip now, one after the other, and returns the time each took (for the benchmark).</summary>
    public static IReadOnlyList<(string Path, double Milliseconds, AudioClip Clip)> MeasureSynthesis()
    {
        var result = new List<(string, double, AudioClip)>();
        foreach (var (path, make) in Makers)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            var clip = make();
            result.Add((path, sw.Elapsed.TotalMilliseconds, clip));
        }
        return result;
    }
}
