using Bolterra.Content.Dev;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Bolterra.Desktop.Window;
using Bolterra.Engine.Assets;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Platform;


namespace Bolterra.App;

/// <summary>What the program starts: the game's set-up and its first scene, and what <c>--demo</c> adds once the first
/// scene is loaded.</summary>
public sealed record GameEntry(Action<EngineHost> Install, string FirstScene, Action<EngineHost>? StartDemo = null,
    Func<EngineHost, string, string?>? StartReplay = null);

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

        IDevScene? devScene = null;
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
        if (!options.Headless)
        {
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
                return ExitNoDisplay;
            }
            host.Window = window;
            host.Input.Source = window;
            var graphics = GraphicsQuality.Resolve(options.Quality, host.Preferences, GraphicsQuality.ReadGlRenderer(),
                m => host.Log.Write(LogLevel.Warning, m));
            var renderer = DesktopPasses.CreateRenderer(host, graphics);
            renderer.TargetFps = window.RefreshRate;
            host.Renderer = renderer;
            display = new DesktopDisplaySettings(host, window, renderer);
            host.Display = display;
            if (!options.SizeGiven && kept.WindowPosition is { } at) display.MoveTo(at.X, at.Y);
            Log.Info($"Graphics: quality {graphics.Quality.ToString().ToLowerInvariant()}, render scale {(graphics.RenderScale == 0 ? "automatic" : graphics.RenderScale.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture))} ({graphics.Reason})");
            // The sound device; without one it logs a line and the game runs silent. Closed with the host.
            Bolterra.Desktop.Audio.RaylibAudioOutput.TryCreate(host);
        }

        Log.Info($"Bolterra {VersionText()} starting ({(options.Headless ? "headless" : "window")}, data in {host.DataFolder})");
        try
        {
            if (devScene != null)
            {
                var build = devScene.Install(host);
                host.Scenes.Register(devScene.Name, build);
                host.Scenes.LoadScene(devScene.Name);
            }
            else
            {
                game.Install(host);
                host.Scenes.LoadScene(game.FirstScene);
                if (options.Replay != null)
                {
                    // A file that cannot be played is refused before anything runs: the reason, and exit 2.
                    string? refused = game.StartReplay == null ? "this build cannot play replays" : game.StartReplay(host, options.Replay);
                    if (refused != null)
                    {
                        Log.Error($"The replay {options.Replay} is refused: {refused}");
                        stderr.WriteLine($"bolterra: {options.Replay}: {refused}");
                        return ExitBadArguments;
                    }
                }
                if (options.Demo)
                {
                    if (game.StartDemo == null) Log.Warning("This build has no demo autopilot; --demo is ignored");
                    else game.StartDemo(host);
                }
            }
        }
        catch (Exception e) when (e is AssetFormatException || e.InnerException is AssetFormatException)
        {
            var broken = e as AssetFormatException ?? (AssetFormatException)e.InnerException!;
            Log.Error($"Broken game data: {broken.Message}");
            stderr.WriteLine($"bolterra: broken game data: {broken.Message}");
            return ExitBrokenData;
        }

        // The first fight's code compiled while the loader shows, from its second frame on: the first, which
        // builds the game, is not slowed; a headless run has no player to wait for it.
        if (!options.Headless && devScene == null) WarmUp.Start(() => host.FrameCount >= 2);
        using var signals = QuitSignals.Listen();
        bool delivered = Loop(host, options, signals);
        if (display != null && !options.SizeGiven) KeepWindow(kept, display);
        if (host.BrokenData != null) stderr.WriteLine($"bolterra: broken game data: {host.BrokenData}");
        int exitCode = delivered ? host.ExitCode : ExitBadArguments;
        if (!delivered) stderr.WriteLine($"bolterra: the screenshot {options.Screenshot} was not written");
        Log.Info($"Bolterra quit with exit code {exitCode}");
        return exitCode;
    }

    /// <summary>The window's size, place and full-screen state, for the next start.</summary>
    static void KeepWindow(Bolterra.Settings.DesktopSettings kept, DesktopDisplaySettings display)
    {
        kept.Fullscreen = display.Fullscreen;
        kept.WindowSize = display.WindowSize;
        if (!display.Fullscreen && display.WindowPosition is { } p) kept.WindowPosition = p;
    }

    /// <summary>False when the run failed at what it was asked to deliver (a screenshot).</summary>
    static bool Loop(EngineHost host, LaunchOptions options, QuitSignals signals)
    {
        bool screenshotTaken = false;
        double screenshotAt = options.ScreenshotAt;
        if (host is HeadlessHost headless)
        {
            while (!headless.HasQuit)
            {
                if (signals.Requested) host.RequestQuit(0);
                if (options.QuitAfter is { } q && host.Time.UnscaledElapsed + 1e-9 >= q) host.RequestQuit(0);
                headless.Step();
            }
            return true;
        }

        var clock = Stopwatch.StartNew();
        var frames = new FrameLoop();
        double last = 0;
        while (!host.HasQuit)
        {
            double now = clock.Elapsed.TotalSeconds;
            double delta = now - last;
            last = now;
            if (signals.Requested) host.RequestQuit(0);
            if (options.QuitAfter is { } q && now >= q) host.RequestQuit(0);
            if (options.Screenshot != null && !screenshotTaken && now >= screenshotAt)
            {
                host.Renderer!.SaveScreenshot(options.Screenshot);
                screenshotTaken = true;
            }
            else if (screenshotTaken && options.QuitAfter == null && host.Renderer is DesktopRenderer { LastScreenshotSaved: not null })
            {
                host.RequestQuit(0);
            }
            // A fight runs in fixed frames; a window frame with none due draws a blend of the last two.
            frames.Run(host, delta);
        }
        if (options.Screenshot != null && host.Renderer is DesktopRenderer { LastScreenshotSaved: false } && host.ExitCode == 0)
        {
            host.Log.Write(LogLevel.Error, $"The screenshot {options.Screenshot} was not written.");
            return false;
        }
        return true;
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
