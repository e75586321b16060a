using Bolterra.Content.Dev;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Bolterra.Desktop.Window;
using Bolterra.Engine.Assets;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Platform;


namespace Bolterra.App;

/// <summary>What the program starts: the game's set-up and its first scene, and what <c>--demo</c> adds once the first
/// scene is loaded. <see cref="StartReplay"/> reads a replay file (null, or why it cannot be played);
/// <see cref="StartVersus"/> checks a versus fight asked for (null, or why not) and is given where to tell a refusal
/// found later; <see cref="FightTick"/> is the tick of the fight on screen (null when none is).</summary>
public sealed record GameEntry(Action<EngineHost> Install, string FirstScene, Action<EngineHost>? StartDemo = null,
    Func<EngineHost, string, string?>? StartReplay = null)
{
    public Func<EngineHost, Bolterra.Versus.VersusLaunch, Action<string>, string?>? StartVersus { get; init; }
    public Func<EngineHost, int?>? FightTick { get; init; }
}

/// <summary>Builds the host the options ask for, installs the game (or a developer scene) and runs the loop.</summary>
public static class GameRunner
{
    public const int ExitBadArguments = 2;
    public const int ExitBrokenData = Failures.BrokenDataExitCode;
    public const int ExitNoDisplay = 4;
    public const int ExitBadDataFolder = 5;
    public const int ExitAlreadyRunning = 6;

    public static int Run(IReadOnlyList<string> args, GameEntry game, TextWriter stdout, TextWriter stderr)
    {
        var options = CommandLine.Parse(args, out var error);
        if (options == null)
        {
            stderr.WriteLine($"bolterra: {error}");
            stderr.WriteLine(CommandLine.Usage);
            return ExitBadArguments;
        }
        if (options.Help) { stdout.WriteLine(CommandLine.Help); return 0; }
        if (options.Version) { stdout.WriteLine($"bolterra {VersionText()}"); return 0; }
        if (Refusal(options, stderr, out var devScene) is { } refused) return refused;
        // Asked while the host is made and the window opens: the answers are wanted only for the first frame's text.
        var fonts = options.Headless ? null : Bolterra.Desktop.UI.UIFonts.FindAsync();

        string dataFolder = options.DataDir ?? DataFolder.Default();
        if (!DataFolderLock.TryPrepare(dataFolder, out var folderError))
        {
            stderr.WriteLine($"bolterra: the data folder {dataFolder} cannot be used: {folderError?.TrimEnd('.')}; choose another with --data-dir");
            return ExitBadDataFolder;
        }
        using var folderLock = DataFolderLock.TryAcquire(dataFolder, out var lockError);
        if (folderLock == null)
        {
            stderr.WriteLine($"bolterra: the game is already running with the data folder {dataFolder}; close it first, or use another --data-dir ({lockError?.TrimEnd('.')})");
            return ExitAlreadyRunning;
        }

        var hostOptions = new HostOptions
        {
            DataFolder = dataFolder,
            Seed = options.Seed,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
        };
        using var host = options.Headless ? new HeadlessHost(hostOptions) : new EngineHost(hostOptions);
        host.Network = new Bolterra.Network.LiteNetwork();
        var kept = new Bolterra.Settings.DesktopSettings(host.Preferences);
        DesktopDisplaySettings? display = null;
        if (!options.Headless && !TryOpenWindow(host, options, kept, fonts!, stderr, out display)) return ExitNoDisplay;

        Log.Info($"Bolterra {VersionText()} starting ({(options.Headless ? "headless" : "window")}, data in {host.DataFolder})");
        if (Start(host, options, game, devScene, stderr) is { } failed) return failed;

        // The first fight's code compiled while the loader shows, from its second frame on: the first, which
        // builds the game, is not slowed; a headless run has no player to wait for it.
        if (!options.Headless && devScene == null) WarmUp.Start(() => host.FrameCount >= 2);
        using var signals = QuitSignals.Listen();
        bool delivered = Loop(host, options, signals, game.FightTick);
        if (display != null && !options.SizeGiven) KeepWindow(kept, display);
        if (host.BrokenData != null) stderr.WriteLine($"bolterra: broken game data: {host.BrokenData}");
        int exitCode = delivered ? host.ExitCode : ExitBadArguments;
        if (!delivered) stderr.WriteLine($"bolterra: the screenshot {options.Screenshot} was not written");
        Log.Info($"Bolterra quit with exit code {exitCode}");
        return exitCode;
    }

    /// <summary>What is wrong before anything starts (an unknown scene, a screenshot that cannot be written, no
    /// display): the exit code, after telling why; null when the run can go on.</summary>
    static int? Refusal(LaunchOptions options, TextWriter stderr, out IDevScene? devScene)
    {
        devScene = null;
        if (options.Scene != null)
        {
            devScene = DevScenes.Find(options.Scene);
            if (devScene == null)
            {
                var names = string.Join(", ", DevScenes.All().Select(s => s.Name));
                stderr.WriteLine($"bolterra: unknown scene {options.Scene} (scenes: {(names.Length == 0 ? "none" : names)})");
                stderr.WriteLine(CommandLine.Usage);
                return ExitBadArguments;
            }
        }
        if (options.Screenshot != null && !CanWriteScreenshot(options.Screenshot, out var shotError))
        {
            stderr.WriteLine($"bolterra: the screenshot {options.Screenshot} cannot be written: {shotError}");
            return ExitBadArguments;
        }
        if (!options.Headless && !DisplayProbe.HasDisplay())
        {
            stderr.WriteLine("bolterra: no display found; run with --headless, or under a virtual display: xvfb-run -a bolterra");
            return ExitNoDisplay;
        }
        return null;
    }

    /// <summary>Opens the window, its renderer and its sound on <paramref name="host"/>; false (after telling why) when
    /// there is no display to open it on.</summary>
    static bool TryOpenWindow(EngineHost host, LaunchOptions options, Bolterra.Settings.DesktopSettings kept,
        Task<Bolterra.Desktop.UI.UIFonts.Found> fonts, TextWriter stderr,
        out DesktopDisplaySettings? display)
    {
        display = null;
        // The window opens as the player left it, unless the command line says otherwise.
        var size = !options.SizeGiven && kept.WindowSize is { } s ? s : (options.Width, options.Height);
        var window = RaylibWindow.TryOpen(new WindowSettings
        {
            Width = size.Item1, Height = size.Item2, Fullscreen = options.Fullscreen || (!options.SizeGiven && kept.Fullscreen),
            IconPath = Path.Combine(host.AssetsFolder, "icon", "bolterra.png"),
            FailureExitCode = ExitNoDisplay,
            OnFailure = reason =>
            {
                Log.Error($"The window could not be opened: {reason}");
                stderr.WriteLine(NoDisplayMessage(reason));
                stderr.Flush();
            },
        }, out var windowError);
        if (window == null)
        {
            stderr.WriteLine(NoDisplayMessage(windowError));
            return false;
        }
        host.Window = window;
        host.Input.Source = window;
        var glRenderer = GraphicsQuality.ReadGlRenderer();
        var graphics = GraphicsQuality.Resolve(options.Quality, host.Preferences, glRenderer,
            m => host.Log.Write(LogLevel.Warning, m));
        bool frameLate = GraphicsQuality.IsSoftware(glRenderer);
        var renderer = DesktopPasses.CreateRenderer(host, graphics, new Bolterra.Desktop.UI.UIFonts(fonts.Result), frameLate);
        renderer.TargetFps = window.RefreshRate;
        host.Renderer = renderer;
        display = new DesktopDisplaySettings(window, renderer);
        host.Display = display;
        if (!options.SizeGiven && kept.WindowPosition is { } at) display.MoveTo(at.X, at.Y);
        Log.Info($"Graphics: quality {graphics.Quality.ToString().ToLowerInvariant()}, render scale {(graphics.RenderScale == 0 ? "automatic" : graphics.RenderScale.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture))} ({graphics.Reason}){(frameLate ? ", 3D view shown a frame late" : "")}");
        // The sound device; without one it logs a line and the game runs silent. Closed with the host.
        Bolterra.Desktop.Audio.RaylibAudioOutput.TryCreate(host);
        return true;
    }

    /// <summary>Installs the game (or the developer scene) and what the options add to it; the exit code when that
    /// fails (broken data, a replay or a versus fight refused), else null.</summary>
    static int? Start(EngineHost host, LaunchOptions options, GameEntry game, IDevScene? devScene, TextWriter stderr)
    {
        try
        {
            if (devScene != null)
            {
                var build = devScene.Install(host);
                host.Scenes.Register(devScene.Name, build);
                host.Scenes.LoadScene(devScene.Name);
                return null;
            }
            game.Install(host);
            host.Scenes.LoadScene(game.FirstScene);
            // A file that cannot be played, or a fighter this game does not have, is refused before anything runs.
            if (options.Replay != null)
            {
                string? refused = game.StartReplay == null ? "this build cannot play replays" : game.StartReplay(host, options.Replay);
                if (refused != null) return Refuse(stderr, $"The replay {options.Replay} is refused", $"{options.Replay}: {refused}");
            }
            if (options.Demo)
            {
                if (game.StartDemo == null) Log.Warning("This build has no demo autopilot; --demo is ignored");
                else game.StartDemo(host);
            }
            if (options.Versus != null)
            {
                // A pick the profile does not own shows only once the profile is read: the run then quits with exit 2.
                void Later(string why) => Refuse(stderr, "The versus fight is refused", why);
                string? refused = game.StartVersus == null ? "this build cannot start versus fights" : game.StartVersus(host, options.Versus, Later);
                if (refused != null) return Refuse(stderr, "The versus fight is refused", refused);
            }
            return null;
        }
        catch (Exception e) when (e is AssetFormatException || e.InnerException is AssetFormatException)
        {
            var broken = e as AssetFormatException ?? (AssetFormatException)e.InnerException!;
            Log.Error($"Broken game data: {broken.Message}");
            stderr.WriteLine($"bolterra: broken game data: {broken.Message}");
            return ExitBrokenData;
        }
    }

    static int Refuse(TextWriter stderr, string logged, string reason)
    {
        Log.Error($"{logged}: {reason}");
        stderr.WriteLine($"bolterra: {reason}");
        return ExitBadArguments;
    }

    /// <summary>The window's size, place and full-screen state, for the next start.</summary>
    static void KeepWindow(Bolterra.Settings.DesktopSettings kept, DesktopDisplaySettings display)
    {
        kept.Fullscreen = display.Fullscreen;
        kept.WindowSize = display.WindowSize;
        if (!display.Fullscreen && display.WindowPosition is { } p) kept.WindowPosition = p;
    }

    /// <summary>False when the run failed at what it was asked to deliver (a screenshot).</summary>
    static bool Loop(EngineHost host, LaunchOptions options, QuitSignals signals, Func<EngineHost, int?>? fightTick)
    {
        if (host is HeadlessHost headless)
        {
            while (!headless.HasQuit)
            {
                if (signals.Requested) host.RequestQuit(0);
                if (options.QuitAfter is { } q && host.Time.UnscaledElapsed + 1e-9 >= q) host.RequestQuit(0);
                // A network fight holds a frame back until the other game's commands for it are here.
                if (host.FixedFrameStep != null && host.FixedFrameGate is { } gate && !gate())
                {
                    Thread.Sleep(1);
                    continue;
                }
                headless.Step();
            }
            return true;
        }

        var clock = Stopwatch.StartNew();
        var frames = new FrameLoop();
        var shot = new Screenshot(host, options, fightTick);
        if (options.ScreenshotAtTick != null) frames.Gate = shot.HoldAtTick;
        double last = 0;
        while (!host.HasQuit)
        {
            double now = clock.Elapsed.TotalSeconds;
            double delta = now - last;
            last = now;
            if (signals.Requested) host.RequestQuit(0);
            if (options.QuitAfter is { } q && now >= q) host.RequestQuit(0);
            shot.OnFrame(now);
            // A fight runs in fixed frames; a window frame with none due draws a blend of the last two.
            frames.Run(host, delta);
        }
        if (options.Screenshot == null || host.ExitCode != 0) return true;
        if (host.Renderer is DesktopRenderer { LastScreenshotSaved: false } || (options.ScreenshotAtTick != null && !shot.Taken))
        {
            host.Log.Write(LogLevel.Error, $"The screenshot {options.Screenshot} was not written{(shot.Taken ? "" : $": no fight on screen reached tick {options.ScreenshotAtTick}")}.");
            return false;
        }
        return true;
    }

    /// <summary>The screenshot asked for: at a time of the run, or at a tick of the fight on screen. After it the run
    /// quits, unless it was asked to quit at a time of its own.</summary>
    sealed class Screenshot(EngineHost host, LaunchOptions options, Func<EngineHost, int?>? fightTick)
    {
        bool _taken;

        public bool Taken => _taken;

        public void OnFrame(double now)
        {
            if (options.Screenshot == null) return;
            if (!_taken && options.ScreenshotAtTick == null && now >= options.ScreenshotAt)
            {
                host.Renderer!.SaveScreenshot(options.Screenshot);
                _taken = true;
            }
            else if (_taken && options.QuitAfter == null && host.Renderer is DesktopRenderer { LastScreenshotSaved: not null })
                host.RequestQuit(0);
        }

        /// <summary>Asked before each fixed frame: once the fight on screen stands at the tick, the frame is held back
        /// and the window drawn as the tick left it, with the screenshot; then the fight goes on.</summary>
        public bool HoldAtTick()
        {
            if (_taken || fightTick?.Invoke(host) is not { } tick || tick < options.ScreenshotAtTick) return true;
            host.RenderWorld.Blend = 1f;
            host.Renderer!.SaveScreenshot(options.Screenshot!);
            _taken = true;
            Log.Info($"Screenshot at fight tick {tick}: {options.Screenshot}");
            return false;
        }
    }

    /// <summary>Checked before the window opens, so a screenshot run that cannot deliver fails at once and loudly.</summary>
    static bool CanWriteScreenshot(string path, out string? error)
    {
        error = null;
        string? dir = Path.GetDirectoryName(path);
        if (Directory.Exists(path)) { error = "it is a folder"; return false; }
        if (dir == null || !Directory.Exists(dir)) { error = $"the folder {dir} does not exist"; return false; }
        string probe = Path.Combine(dir, ".bolterra-write-test-" + Environment.ProcessId);
        try
        {
            using (DataFiles.CreateNew(probe)) { }
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message.TrimEnd('.');
            return false;
        }
    }

    static string NoDisplayMessage(string? reason) =>
        $"bolterra: no display available ({reason}); run with --headless, or under a virtual display: xvfb-run -a bolterra";

    static string VersionText() => Application.VersionOf(typeof(GameRunner).Assembly);

    /// <summary>SIGTERM and Ctrl+C become an orderly quit on the main thread, so the game saves.</summary>
    sealed class QuitSignals : IDisposable
    {
        readonly List<PosixSignalRegistration> _registrations = new();
        volatile bool _requested;

        public bool Requested => _requested;

        public static QuitSignals Listen()
        {
            var s = new QuitSignals();
            foreach (var sig in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
            {
                try
                {
                    s._registrations.Add(PosixSignalRegistration.Create(sig, ctx =>
                    {
                        ctx.Cancel = true;
                        s._requested = true;
                    }));
                }
                catch (PlatformNotSupportedException) { }
            }
            return s;
        }

        public void Dispose()
        {
            foreach (var r in _registrations) r.Dispose();
        }
    }
}
