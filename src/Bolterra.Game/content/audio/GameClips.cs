using Bolterra.Engine.Audio;
using Bolterra.Engine.Hosting;

namespace Bolterra.Content.Audio;

/// <summary>The game's clips and its mixer. They ship as small files under assets/ ("audio/…", "mixer/AudioMixer")
/// that name the code making them, so configurations refer to them by path like any other asset. The clips are
/// synthesized once per process on worker threads (started by <see cref="Prepare"/> at set-up, so start-up does not
/// wait for the music; the songs one after the other, menu first); a load that comes before its clip is done waits for that clip only. Clips are immutable and
/// shared by every host; each host gets its own mixer.</summary>
public static class GameClips
{
    public const string MixerPath = "mixer/AudioMixer";
    public const string Folder = "audio/";

    public const string ShotBlaster = Folder + "ShotBlaster";
    public const string ShotPulsar = Folder + "ShotPulsar";
    public const string ShotScattergun = Folder + "ShotScattergun";
    public const string ShotInferno = Folder + "ShotInferno";
    public const string ShotRepeater = Folder + "ShotRepeater";
    public const string ShotRailgun = Folder + "ShotRailgun";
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
        (ShotBlaster, SoundEffects.ShotBlaster),
        (ShotPulsar, SoundEffects.ShotPulsar),
        (ShotScattergun, SoundEffects.ShotScattergun),
        (ShotInferno, SoundEffects.ShotInferno),
        (ShotRepeater, SoundEffects.ShotRepeater),
        (ShotRailgun, SoundEffects.ShotRailgun),
        (Impact, SoundEffects.Impact),
        (LimbOff, SoundEffects.LimbOff),
        (RobotDestroyed, SoundEffects.RobotDestroyed),
        (Click, SoundEffects.Click),
    };

    static readonly object Gate = new();
    static Dictionary<string, Task<AudioClip>>? s_clips;

    /// <summary>Every clip path, music first.</summary>
    public static IReadOnlyList<string> Paths { get; } = Makers.Select(m => m.Path).ToArray();

    /// <summary>Starts making every clip in the background (once per process).</summary>
    public static void Prepare() => Start();

    /// <summary>The clip at <paramref name="path"/> ("audio/ShotBlaster"), waiting for it if it is still being made;
    /// null for a path that names no clip of the game.</summary>
    public static AudioClip? Get(string path) =>
        Start().TryGetValue(path, out var task) ? task.GetAwaiter().GetResult() : null;

    /// <summary>Registers the clips and the mixer by code, for a host that has no assets folder.</summary>
    public static void Register(EngineHost host)
    {
        foreach (var (path, _) in Makers)
        {
            string p = path;
            host.Assets.Register(p, () => Get(p));
        }
        host.Assets.Register(MixerPath, () => AudioMixer.CreateStandard("AudioMixer"));
    }

    static Dictionary<string, Task<AudioClip>> Start()
    {
        lock (Gate)
        {
            if (s_clips != null) return s_clips;
            s_clips = new Dictionary<string, Task<AudioClip>>(StringComparer.Ordinal);
            Task<AudioClip>? song = null;
            foreach (var (path, make) in Makers)
            {
                bool music = path is MusicMenu or MusicBattle;
                // Songs one after the other: each needs tens of megabytes of buffers while it is made, and the
                // second is not wanted before a fight.
                var task = music && song != null ? song.ContinueWith(_ => make(), TaskScheduler.Default) : Task.Run(make);
                if (music) song = task;
                s_clips[path] = task;
            }
            // The songs' buffers are garbage the collector would keep committed until something else made it run.
            song!.ContinueWith(_ =>
            {
                LoopBuffer.DropSpares();
                GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            }, TaskScheduler.Default);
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
        LoopBuffer.DropSpares();
        return result;
    }
}

/// <summary>The asset file of a synthesized clip: it names the clip by its own resource path.</summary>
public sealed class ProceduralClip : Bolterra.Engine.Assets.IAssetFactory
{
    public object? CreateAsset(string path, Bolterra.Engine.Assets.AssetRegistry registry) =>
        GameClips.Get(path) ?? throw new Bolterra.Engine.Assets.AssetFormatException(path, 0, "no clip of the game is made under this path");
}

/// <summary>The asset file of the game's mixer: Master with FX, AMBIENCE and MUSIC, and its three volume parameters.</summary>
public sealed class StandardMixer : Bolterra.Engine.Assets.IAssetFactory
{
    public object? CreateAsset(string path, Bolterra.Engine.Assets.AssetRegistry registry) => AudioMixer.CreateStandard("AudioMixer");
}
