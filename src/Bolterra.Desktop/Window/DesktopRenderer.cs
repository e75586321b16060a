using System.Diagnostics;
using Bolterra.Desktop.Rendering;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Platform;
using Bolterra.Engine.Rendering;
using Raylib_cs;

namespace Bolterra.Desktop.Window;

/// <summary>Draws a frame: clears to the main camera's colour unless the world covers the window, runs the passes in
/// order, takes requested screenshots, and paces frames to <see cref="TargetFps"/>.</summary>
public sealed class DesktopRenderer : IRenderer
{
    readonly List<IDrawPass> _passes = new();
    // Every request waits for the next drawn frame: a fight's catch-up frames are not drawn, and two requests made
    // between two drawn frames must both be written.
    readonly List<string> _screenshotRequests = new();
    WorldPass? _world;
    long _frameStart = Stopwatch.GetTimestamp();
    long _deadline;

    public IReadOnlyList<IDrawPass> Passes => _passes;

    public void Add(IDrawPass pass)
    {
        _passes.Add(pass);
        _passes.Sort((a, b) => a.Order.CompareTo(b.Order));
        if (pass is WorldPass w) _world ??= w;
    }

    /// <summary>The 3D pass's quality; may change while running.</summary>
    public RenderQuality Quality
    {
        get => _world?.Quality ?? RenderQuality.High;
        set { if (_world != null) _world.Quality = value; }
    }

    /// <summary>The 3D pass's render scale (0.5..1), 0 for automatic; may change while running.</summary>
    public float RenderScale
    {
        get => _world?.RenderScale ?? 1f;
        set { if (_world != null) _world.RenderScale = value; }
    }

    /// <summary>Frames per second to pace to; 0 runs unpaced. The renderer paces (not raylib) so it can tell a
    /// frame's work from its wait, which the automatic render scale needs.</summary>
    public int TargetFps { get; set; }

    double[] _passMs = Array.Empty<double>();

    /// <summary>Milliseconds each pass took to submit last frame (software GL rasterises later, at the swap).</summary>
    public IReadOnlyList<double> LastPassMs => _passMs;
    /// <summary>Milliseconds of the last swap: with software GL, most of the rasterising.</summary>
    public double LastSwapMs { get; private set; }

    /// <summary>The last frame's work in milliseconds, without the pacing wait.</summary>
    public double LastFrameMs { get; private set; }

    /// <summary>The last screenshot's outcome: null until one was taken.</summary>
    public bool? LastScreenshotSaved { get; private set; }

    public void Render(EngineHost host)
    {
        Raylib.BeginDrawing();
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        MatchViewport(w, h, host.ScreenWidth > 0 ? host.ScreenWidth : w, host.ScreenHeight > 0 ? host.ScreenHeight : h);
        bool covered = false;
        foreach (var pass in _passes) covered |= pass.CoversScreen(host);
        if (!covered)
        {
            var clear = Camera.Main?.BackgroundColor ?? new Engine.Rendering.Color(0.06f, 0.07f, 0.09f);
            Raylib.ClearBackground(ColorBytes.ToRaylib(clear));
        }
        // A screenshot shows the world of its own frame, not the frame before's.
        if (_world != null) _world.ShowCurrentFrame = _screenshotRequests.Count > 0;
        if (_passMs.Length != _passes.Count) _passMs = new double[_passes.Count];
        for (int i = 0; i < _passes.Count; i++)
        {
            var pass = _passes[i];
            long t0 = Stopwatch.GetTimestamp();
            try { pass.Draw(host, w, h); }
            catch (Exception e) { Log.Error($"Draw pass {pass.GetType().Name} failed: {e}"); }
            _passMs[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        if (_screenshotRequests.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            bool all = true;
            foreach (var path in _screenshotRequests) all &= WritePng(path);
            _screenshotRequests.Clear();
            LastScreenshotSaved = all;
        }
        long swap = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        long end = Stopwatch.GetTimestamp();
        LastSwapMs = Stopwatch.GetElapsedTime(swap, end).TotalMilliseconds;
        double work = Stopwatch.GetElapsedTime(_frameStart, end).TotalSeconds;
        LastFrameMs = work * 1000.0;
        _world?.ReportFrame(work, 1.0 / (TargetFps > 0 ? TargetFps : 60));
        Pace(end);
        _frameStart = Stopwatch.GetTimestamp();
    }

    /// <summary>2D drawing over the whole framebuffer in the window's units. raylib sets these when the window opens
    /// and on its resize events, and misses a window manager's resize made while the window was being created (asked
    /// 1920×1080, given 1918×1055): its drawing then kept the asked size, shifted against its own clipping.</summary>
    internal static void MatchViewport(int renderWidth, int renderHeight, int width, int height)
    {
        Rlgl.Viewport(0, 0, renderWidth, renderHeight);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    void Pace(long now)
    {
        if (TargetFps <= 0) return;
        long period = Stopwatch.Frequency / TargetFps;
        // A late frame starts the schedule afresh rather than rushing the next ones to catch up.
        _deadline = _deadline + period < now ? now : _deadline + period;
        while (true)
        {
            long left = _deadline - Stopwatch.GetTimestamp();
            if (left <= 0) break;
            double ms = left * 1000.0 / Stopwatch.Frequency;
            if (ms > 2) Thread.Sleep((int)(ms - 1.5));
            else Thread.SpinWait(64);
        }
    }

    /// <summary>Takes the screenshot during the next frame, after everything is drawn.</summary>
    public bool SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        if (!_screenshotRequests.Contains(full)) _screenshotRequests.Add(full);
        return true;
    }

    static bool WritePng(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (ok) Log.Info($"Screenshot written: {path}");
            else Log.Error($"Screenshot could not be written: {path}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot could not be written: {path}: {e.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        foreach (var p in _passes) p.Dispose();
        _passes.Clear();
    }
}
