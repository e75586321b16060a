using System.Diagnostics;
using Bolterra.Engine.Hosting;

namespace Bolterra;

/// <summary>A hidden game on a thread of its own, started with the process: the autopilot plays it from the start
/// through the menu into a fight, in a headless host that keeps nothing on disk and shows and sounds nothing. The
/// code the player's start, menu and first fight run is thereby compiled, and recompiled optimised once hot, while
/// the loader shows, instead of in the first fight's frames.</summary>
public static class WarmUp
{
    /// <summary>Game seconds of fight the hidden game plays after its countdown.</summary>
    public const double FightSeconds = 8;
    /// <summary>Game seconds it may take to reach a fight before it gives up.</summary>
    public const double MaxSecondsToFight = 60;

    /// <summary>Starts the hidden game on a background thread below normal priority, which never holds the process,
    /// once <paramref name="when"/> holds (asked every few milliseconds, for at most a few seconds).</summary>
    public static Thread Start(Func<bool>? when = null)
    {
        var thread = new Thread(() => Run(when)) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "warm-up" };
        thread.Start();
        return thread;
    }

    /// <summary>Wall-clock seconds the last hidden game took; 0 while none has ended.</summary>
    public static double LastSeconds { get; private set; }

    static void Run(Func<bool>? when)
    {
        for (int i = 0; i < 1000 && when != null && !when(); i++) Thread.Sleep(5);
        // Only a head start: whatever goes wrong in the hidden game is the player's game's to meet, not this one's.
        try { Play(); }
        catch (Exception) { }
    }

    /// <summary>Plays the hidden game on the calling thread; true when it reached a fight and played it.</summary>
    public static bool Play()
    {
        var clock = Stopwatch.StartNew();
        try
        {
            using var host = new HeadlessHost(new HostOptions { LogToConsole = false, Seed = 1 });
            GameSetup.Install(host);
            host.Scenes.LoadScene(GameSetup.FirstScene);
            DemoAutopilot.Install(host);
            bool InFight() => host.FindObjectOfType<MobileControlRig>() is { } rig && rig.SceneObject.ActiveInHierarchy;
            if (!host.RunUntil(InFight, MaxSecondsToFight)) return false;
            host.RunFor(FightSeconds);
            return !host.HasQuit;
        }
        finally { LastSeconds = clock.Elapsed.TotalSeconds; }
    }
}
