using Bolterra.Engine.Hosting;
using Bolterra.Engine.Platform;
using Bolterra.Engine.Rendering;
using Raylib_cs;

namespace Bolterra.Desktop.Window;

/// <summary>Draws a frame: clears to the main camera's colour, runs the passes in order, and takes requested screenshots.</summary>
public sealed class DesktopRenderer : IRenderer
{
    readonly List<IDrawPass> _passes = new();
    string? _screenshotRequest;

    public IReadOnlyList<IDrawPass> Passes => _passes;

    public void Add(IDrawPass pass)
    {
        _passes.Add(pass);
        _passes.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    /// <summary>The last screenshot's outcome: null until one was taken.</summary>
    public bool? LastScreenshotSaved { get; private set; }

    public void Render(EngineHost host)
    {
        Raylib.BeginDrawing();
        var cam = Camera.Main;
        var clear = cam?.BackgroundColor ?? new Engine.Rendering.Color(0.06f, 0.07f, 0.09f);
        Raylib.ClearBackground(ToRaylib(clear));
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        foreach (var pass in _passes)
        {
            try { pass.Draw(host, w, h); }
            catch (Exception e) { Log.Error($"Draw pass {pass.GetType().Name} failed: {e}"); }
        }
        if (_screenshotRequest != null)
        {
            var path = _screenshotRequest;
            _screenshotRequest = null;
            Rlgl.DrawRenderBatchActive();
            LastScreenshotSaved = WritePng(path);
        }
        Raylib.EndDrawing();
    }

    /// <summary>Takes the screenshot during the next frame, after everything is drawn.</summary>
    public bool SaveScreenshot(string path)
    {
        _screenshotRequest = Path.GetFullPath(path);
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

    internal static Raylib_cs.Color ToRaylib(Engine.Rendering.Color c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255));

    public void Dispose()
    {
        foreach (var p in _passes) p.Dispose();
        _passes.Clear();
    }
}
