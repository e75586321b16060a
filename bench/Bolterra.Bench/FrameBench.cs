/*
 * Measures how long a rendered demo fight's frame takes compared with a bare clear-and-swap in a
 * window of equal size. Run starts its own executable again as a child that holds the empty
 * window, opens the game window, lets the autopilot reach a fight, then alternates a block of
 * fight frames with a block requested from the child. Parent and child talk over the child's
 * redirected input and output: a frame count goes down, one line of milliseconds comes back. With
 * --vs, odd blocks run under one changed setting and are gathered apart from the even ones.
 * Medians, 99th percentiles, CPU time, allocation and memory are printed at the end.
 */
using System.Diagnostics;
using System.Globalization;
using Bolterra.App;
using Bolterra.Desktop.Rendering;
using Bolterra.Desktop.Window;
using Bolterra.Engine.Hosting;
using Raylib_cs;

namespace Bolterra.Bench;

/// <summary>A real fight (the demo autopilot) in a real window against an empty window of the same size without
/// multisampling, in a second process, the two taking turns block by block so both see the same machine load.
/// Run under a virtual display: xvfb-run -a -s "-screen 0 1920x1080x24".</summary>
public sealed class FrameBench : IBench
{
    public string Name => "frame";
    public string Description => "fight frame vs empty window, alternating: [WxH=1920x1080] [auto|low|medium|high] [blocks=16] [frames=24] [--scale=S] [--no-aa] [--no-shadow-cache] [--no-merge] [--phases] [--vs=low|medium|high|scale=S|no-aa|no-shadow-cache|no-merge|shadows-now|present-now]";

    /// <summary>
    /// Tells the child's run from the parent's. Run looks for it only in the first position, and
    /// RunEmpty expects width and height right behind it.
    /// </summary>
    const string EmptyFlag = "--empty-window";

    /// <summary>
    /// Returns 0 after a full report, 1 when no fight begins, 2 for an argument it does not know
    /// and 4 when there is no display or a window does not open.
    /// </summary>
    public int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == EmptyFlag) return RunEmpty(args);
        int width = 1920, height = 1080;
        string qualityArg = "auto";
        int blocks = 16, perBlock = 24;
        // Counts the bare numbers seen: the first sets the blocks, a later one the frames per
        // block. "1280x720 high 20 48" gives 20 blocks of 48 frames at 1280 by 720.
        int positional = 0;
        bool noAa = false, noCache = false, noMerge = false, phases = false;
        float? fixedScale = null;
        string? versus = null;
        foreach (var a in args)
        {
            // The text after --vs= is kept unparsed here; ApplyVersus interprets it when the first
            // odd block starts.
            if (a.StartsWith("--vs=", StringComparison.Ordinal)) versus = a[5..];
            else if (a == "--no-aa") noAa = true;
            else if (a == "--no-shadow-cache") noCache = true;
            else if (a == "--no-merge") noMerge = true;
            else if (a == "--phases") phases = true;
            else if (a.StartsWith("--scale=", StringComparison.Ordinal) && float.TryParse(a[8..], CultureInfo.InvariantCulture, out var sc)) fixedScale = sc;
            else if (a.Contains('x') && a.Split('x') is [var ws, var hs] && int.TryParse(ws, out var w) && int.TryParse(hs, out var h)) { width = w; height = h; }
            else if (a is "auto" or "low" or "medium" or "high") qualityArg = a;
            else if (int.TryParse(a, out var n) && n > 0) { if (positional++ == 0) blocks = n; else perBlock = n; }
            else { Console.Error.WriteLine($"frame: unknown argument {a}"); return 2; }
        }
        if (!DisplayProbe.HasDisplay()) { Console.Error.WriteLine("frame: no display; run under xvfb-run -a -s \"-screen 0 1920x1080x24\""); return 4; }

        // The child opens its window and reports ready before the game's window exists. Being a
        // using variable, it is also shut down on the early returns below.
        using var empty = StartEmpty(width, height);
        if (empty == null) return 4;

        // A fresh folder per run keeps preferences saved by an earlier run out of the quality
        // choice and the fight.
        var dir = Directory.CreateTempSubdirectory("bolterra-frame").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "preferences.json"), "{ \"LICENSE\": 1 }");
            using var host = new EngineHost(new HostOptions { DataFolder = dir, LogToConsole = false, Seed = 5, ScreenWidth = width, ScreenHeight = height });
            var window = RaylibWindow.TryOpen(new WindowSettings { Width = width, Height = height, Title = "frame bench" }, out var error);
            if (window == null) { Console.Error.WriteLine($"frame: no window ({error})"); return 4; }
            RenderQuality? asked = qualityArg == "auto" ? null : Enum.Parse<RenderQuality>(qualityArg, true);
            // The GL renderer's name can be read only while a context is current, so this has to
            // follow the window's opening.
            var graphics = GraphicsQuality.Resolve(asked, host.Preferences, GraphicsQuality.ReadGlRenderer());
            var qualityText = qualityArg == "auto" ? $"default ({graphics.Quality}, {graphics.Reason})" : graphics.Quality.ToString();
            host.Window = window;
            host.Input.Source = window;
            // The frame's work, not the pacing: TargetFps stays 0.
            var renderer = DesktopPasses.CreateRenderer(host, graphics);
            host.Renderer = renderer;
            var world = renderer.Passes.OfType<WorldPass>().First();
            // The command line's switches go in before the baseline is captured further down, so
            // they hold in both kinds of block.
            if (noAa) world.Antialias = false;
            if (noCache) world.CacheStaticShadows = false;
            if (noMerge) world.MergeParts = false;
            if (fixedScale is { } fs) world.RenderScale = fs;
            if (phases) world.Phases = new PhaseClock();
            // One list per phase name, in the order of PhaseClock.Names; the index is shared with
            // LastMs and with the printed line.
            var phaseMs = PhaseClock.Names.Select(_ => new List<double>()).ToArray();
            GameSetup.Install(host);
            host.Scenes.LoadScene(GameSetup.FirstScene);
            DemoAutopilot.Install(host);

            var clock = Stopwatch.StartNew();
            double last = 0;
            // Advances the game by the real time since the previous step began and returns how
            // long this step itself took. Time spent waiting for the child therefore lands in the
            // next step's delta: 24 empty frames of 16 ms add about 0.38 s to it.
            double Step()
            {
                double now = clock.Elapsed.TotalSeconds;
                host.Step(now - last);
                last = now;
                return (clock.Elapsed.TotalSeconds - now) * 1000.0;
            }
            // A fight is recognised by the active scene's name; with no active scene the
            // comparison with true yields false.
            bool InFight() => host.Scenes.ActiveScene?.Name.StartsWith("scene_", StringComparison.Ordinal) == true;
            // Into the first fight, and a few seconds into it so the robots stand and shoot.
            while (!InFight())
            {
                if (clock.Elapsed.TotalSeconds > 120) { Console.Error.WriteLine("frame: no fight began within two minutes"); return 1; }
                Step();
            }
            // Three seconds of wall time, during which frames are run but not recorded.
            double fightStart = clock.Elapsed.TotalSeconds;
            while (clock.Elapsed.TotalSeconds - fightStart < 3) Step();

            var fight = new List<double>();
            var emptyMs = new List<double>();
            var bytes = new List<double>();
            var meshes = new List<double>();
            var scale = new List<double>();
            var casters = new List<double>();
            var worldMs = new List<double>();
            var uiMs = new List<double>();
            var swapMs = new List<double>();
            // The settings as the quality level and the switches left them. They are put back
            // before each block of a --vs run, which undoes the odd block's change.
            var baseline = (world.Quality, world.RenderScale, world.Antialias, world.CacheStaticShadows, world.MergeParts, world.ShadowsOneFrameBehind, world.PresentPreviousFrame);
            var other = new List<double>();
            // CPU time over each kind of block, and the frames it covers.
            long cpuMain = 0, cpuAll = 0, otherMain = 0, otherAll = 0;
            int cpuFrames = 0, otherFrames = 0;
            for (int b = 0; b < blocks; b++)
            {
                // Blocks 0, 2, 4 and so on use the baseline and 1, 3, 5 the changed setting. With
                // 16 blocks of 24 and no fight ending midway, that is 192 frames of each, against
                // 384 empty ones.
                bool otherBlock = versus != null && b % 2 == 1;
                if (versus != null)
                {
                    (world.Quality, world.RenderScale, world.Antialias, world.CacheStaticShadows, world.MergeParts, world.ShadowsOneFrameBehind, world.PresentPreviousFrame) = baseline;
                    if (otherBlock) ApplyVersus(world, versus);
                }
                while (!InFight()) Step();
                // Without a window manager the later window covers the earlier and a covered one is not copied to
                // the screen: whichever is measured goes on top.
                Raylib.SetWindowFocused();
                // An unmeasured frame: it absorbs the long delta left by the child's turn and the
                // first frame after a change of focus or settings. The CPU reading is taken after
                // it for the same reason.
                Step();
                var cpu0 = CpuTime.Read();
                // A block stops early when its fight ends, so the frames it really held are worked
                // out from the list sizes, not taken from perBlock.
                int framesBefore = fight.Count + other.Count;
                for (int f = 0; f < perBlock && InFight(); f++)
                {
                    // Counts only what this thread allocates; other threads' allocations do not
                    // show in the bytes per frame.
                    long b0 = GC.GetAllocatedBytesForCurrentThread();
                    double ms = Step();
                    long used = GC.GetAllocatedBytesForCurrentThread() - b0;
                    // The compared setting keeps its frame times only, so meshes, scale, pass
                    // times and bytes in the report describe the baseline alone.
                    if (otherBlock) { other.Add(ms); continue; }
                    fight.Add(ms);
                    bytes.Add(used);
                    meshes.Add(world.DrawnMeshes);
                    scale.Add(world.EffectiveScale);
                    casters.Add(world.ShadowCastersDrawn);
                    worldMs.Add(renderer.LastPassMs[0]);
                    // Index 0 is read as the 3D pass and index 1 as the UI; a renderer with a
                    // single pass counts as zero UI time.
                    uiMs.Add(renderer.LastPassMs.Count > 1 ? renderer.LastPassMs[1] : 0);
                    swapMs.Add(renderer.LastSwapMs);
                    if (world.Phases is { } pc) for (int p = 0; p < phaseMs.Length; p++) phaseMs[p].Add(pc.LastMs[p]);
                }
                var cpu1 = CpuTime.Read();
                // A negative reading leaves the block out of both the CPU sum and its frame count,
                // so the means stay consistent.
                if (cpu0.Main >= 0 && cpu1.Main >= 0)
                {
                    int n = fight.Count + other.Count - framesBefore;
                    if (otherBlock) { otherMain += cpu1.Main - cpu0.Main; otherAll += cpu1.All - cpu0.All; otherFrames += n; }
                    else { cpuMain += cpu1.Main - cpu0.Main; cpuAll += cpu1.All - cpu0.All; cpuFrames += n; }
                }
                // Blocks until the child has drawn its frames, so the two processes do not measure
                // at the same time. It follows odd blocks too.
                emptyMs.AddRange(empty.Frames(perBlock));
            }
            double fm = FrameSamples.Percentile(fight, 50), fp = FrameSamples.Percentile(fight, 99);
            double em = FrameSamples.Percentile(emptyMs, 50), ep = FrameSamples.Percentile(emptyMs, 99);
            var proc = Process.GetCurrentProcess();
            Console.WriteLine($"frame: a demo fight at {width}x{height}, quality {qualityText}, {fight.Count} fight frames and {emptyMs.Count} empty frames in {blocks} alternating blocks");
            Console.WriteLine($"  fight frame      median {fm:F2} ms   p99 {fp:F2} ms");
            Console.WriteLine($"  empty window     median {em:F2} ms   p99 {ep:F2} ms   (no multisampling)");
            // Both figures are divided by the empty median: 6 ms at the median and 9 ms at p99
            // over an empty 3 ms print 2.00 and 3.00.
            Console.WriteLine($"  ratio            median {fm / em:F2}   p99 {fp / em:F2} (fight p99 over the empty median)");
            Console.WriteLine($"  of which         3D pass {FrameSamples.Percentile(worldMs, 50):F2} ms, UI {FrameSamples.Percentile(uiMs, 50):F2} ms to submit, swap (rasterising) {FrameSamples.Percentile(swapMs, 50):F2} ms (medians)");
            // The sums are in nanoseconds, hence the division by 1e6. Without a usable reading the
            // line is left out, which also avoids dividing by zero.
            if (cpuFrames > 0)
                Console.WriteLine($"  CPU per frame    all threads {cpuAll / 1e6 / cpuFrames:F2} ms, main thread {cpuMain / 1e6 / cpuFrames:F2} ms (means, from the kernel's accounts)");
            if (phases)
                Console.WriteLine("  phases (waited)  " + string.Join(", ", PhaseClock.Names.Select((n, p) => $"{n} {FrameSamples.Percentile(phaseMs[p], 50):F2}")) + " ms (medians)");
            Console.WriteLine($"  shadow casters   median {FrameSamples.Percentile(casters, 50):F0} drawn per frame{(world.CacheStaticShadows ? $" ({world.ShadowCache.Cached} still ones cached; cache rebuilt {world.ShadowCache.Rebuilds} times, {world.ShadowCache.ForFraming} for the framing)" : "")}; antialiasing {(world.Antialias ? "on" : "off")}");
            // The scale applies to width and height alike, so the pixel count takes its square:
            // 0.5 at 1920x1080 is 0.25 of 2.07, about 0.52 Mpx.
            Console.WriteLine($"  meshes drawn     median {FrameSamples.Percentile(meshes, 50):F0} ({world.MergedParts.Parts} parts merged into {world.MergedParts.Groups})   3D pass at {FrameSamples.Percentile(scale, 50):F2} of the window, ~{FrameSamples.Percentile(scale, 50) * FrameSamples.Percentile(scale, 50) * width * height / 1e6:F2} Mpx");
            Console.WriteLine($"  bytes per frame  median {FrameSamples.Percentile(bytes, 50):F0} B   p99 {FrameSamples.Percentile(bytes, 99):F0} B");
            var gc = GC.GetGCMemoryInfo();
            Console.WriteLine($"  memory           RSS {proc.WorkingSet64 / 1048576.0:F0} MB, peak {proc.PeakWorkingSet64 / 1048576.0:F0} MB; managed heap {gc.HeapSizeBytes / 1048576.0:F0} MB, committed {gc.TotalCommittedBytes / 1048576.0:F0} MB");
            Console.WriteLine($"  machine: {Environment.ProcessorCount} cores, load {LoadAverage()}, .NET {Environment.Version}");
            // With --vs and one block only, no odd block has run and there is nothing to compare.
            if (versus != null && other.Count > 0)
                Console.WriteLine($"  versus {versus,-12} median {FrameSamples.Percentile(other, 50):F2} ms   p99 {FrameSamples.Percentile(other, 99):F2} ms   ({FrameSamples.Percentile(other, 50) / fm:F2}x the fight frame above, blocks taking turns)"
                    + (otherFrames > 0 && cpuFrames > 0 ? $"; CPU per frame all threads {otherAll / 1e6 / otherFrames:F2} ms ({(double)otherAll / otherFrames / (cpuAll / (double)cpuFrames):F2}x), main thread {otherMain / 1e6 / otherFrames:F2} ms ({(double)otherMain / otherFrames / (cpuMain / (double)cpuFrames):F2}x)" : ""));
            // A bare line with a culture-independent decimal point, printed only for the default
            // quality without a comparison.
            if (qualityArg == "auto" && versus == null) Console.WriteLine($"ratio: {(fm / em).ToString("F2", CultureInfo.InvariantCulture)}");
            host.Log.Dispose();
            return 0;
        }
        finally
        {
            // A file still held open must not turn a finished measurement into a failure, so the
            // folder is then left behind.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Changes one setting on top of the restored baseline. Naming a switch already given, as in
    /// --no-aa --vs=no-aa, compares equal settings. Text matching no case throws.
    /// </summary>
    static void ApplyVersus(WorldPass world, string versus)
    {
        if (Enum.TryParse<RenderQuality>(versus, true, out var q)) world.Quality = q;
        else if (versus.StartsWith("scale=", StringComparison.Ordinal)) world.RenderScale = float.Parse(versus[6..], CultureInfo.InvariantCulture);
        else if (versus == "no-aa") world.Antialias = false;
        else if (versus == "no-shadow-cache") world.CacheStaticShadows = false;
        else if (versus == "no-merge") world.MergeParts = false;
        else if (versus == "shadows-now") world.ShadowsOneFrameBehind = false;
        else if (versus == "present-now") world.PresentPreviousFrame = false;
        else throw new ArgumentException($"frame: --vs={versus} is not low, medium, high, scale=S, no-aa, no-shadow-cache, no-merge, shadows-now or present-now");
    }

    /// <summary>
    /// The first field of /proc/loadavg is the one-minute average. Where the file does not exist,
    /// the report shows a question mark.
    /// </summary>
    static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }

    /// <summary>The yardstick's process: a window that clears and swaps, run a block at a time on request.</summary>
    sealed class EmptyWindow : IDisposable
    {
        /// <summary>
        /// Owned by this object: Dispose ends the process and releases the handle.
        /// </summary>
        public required Process Process;

        /// <summary>
        /// Sends the count and waits for the answer, returning a finished list and not a lazy
        /// sequence. An answer such as "3.102 2.987" starts with a digit, which is how it is told
        /// from log text; the end of the stream throws.
        /// </summary>
        public IEnumerable<double> Frames(int n)
        {
            Process.StandardInput.WriteLine(n.ToString(CultureInfo.InvariantCulture));
            Process.StandardInput.Flush();
            string? line;
            // raylib's own log lines share the pipe: the answer is the line of numbers.
            do line = Process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the empty window's process ended");
            while (line.Length == 0 || !char.IsDigit(line[0]));
            return line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToList();
        }

        public void Dispose()
        {
            try
            {
                // Zero fails the child's n > 0 test and ends its loop, and the closed input would
                // end it as well. A child that has not exited within five seconds is killed.
                Process.StandardInput.WriteLine("0");
                Process.StandardInput.Close();
                if (!Process.WaitForExit(5000)) Process.Kill();
            }
            catch (InvalidOperationException) { }
            Process.Dispose();
        }
    }

    /// <summary>
    /// Returns only once the child has drawn its first frames and said so, or null after printing
    /// why not; Run then gives up with 4.
    /// </summary>
    static EmptyWindow? StartEmpty(int width, int height)
    {
        var exe = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(exe) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        // When started through the dotnet host, the process path is that host, which needs the
        // assembly's path as its first argument.
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(FrameBench).Assembly.Location);
        foreach (var a in new[] { "frame", EmptyFlag, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi);
        if (p == null) { Console.Error.WriteLine("frame: the empty window's process did not start"); return null; }
        string? ready;
        // Skips raylib's log lines on the same pipe until one of the two agreed words arrives;
        // null means the child ended without either.
        do ready = p.StandardOutput.ReadLine();
        while (ready != null && ready != "ready" && ready != "no window");
        if (ready != "ready") { Console.Error.WriteLine($"frame: the empty window did not open ({ready})"); p.Dispose(); return null; }
        return new EmptyWindow { Process = p };
    }

    /// <summary>
    /// The child's side. Standard output is its channel to the parent, so "ready", "no window" and
    /// the lines of numbers must keep the form StartEmpty and Frames look for.
    /// </summary>
    static int RunEmpty(string[] args)
    {
        int width = int.Parse(args[1], CultureInfo.InvariantCulture), height = int.Parse(args[2], CultureInfo.InvariantCulture);
        // Set before InitWindow to keep raylib's informational start-up lines off the pipe. The
        // config flags below likewise take effect only when set before the window is made.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, "empty window");
        if (!Raylib.IsWindowReady()) { Console.WriteLine("no window"); return 4; }
        // Zero removes raylib's own frame limit, so EndDrawing adds no sleep to the measured time.
        Raylib.SetTargetFPS(0);
        // Thirty frames before "ready" keep the costs of first use out of the first block.
        for (int i = 0; i < 30; i++) { Raylib.BeginDrawing(); Raylib.ClearBackground(Color.DarkGray); Raylib.EndDrawing(); }
        Console.WriteLine("ready");
        var times = new List<string>();
        // Ends on a closed input, a line that is not a number, or zero.
        while (Console.ReadLine() is { } line && int.TryParse(line, out int n) && n > 0)
        {
            times.Clear();
            Raylib.SetWindowFocused();
            // One unmeasured frame after taking focus, matching the parent's extra Step before its
            // own block.
            Raylib.BeginDrawing(); Raylib.ClearBackground(Color.DarkGray); Raylib.EndDrawing();
            for (int i = 0; i < n; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.DarkGray);
                Raylib.EndDrawing();
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds.ToString("F3", CultureInfo.InvariantCulture));
            }
            // The whole block goes out as one line after the last frame, so no writing falls
            // between measured frames and the parent needs a single read.
            Console.WriteLine(string.Join(' ', times));
        }
        Raylib.CloseWindow();
        return 0;
    }
}
