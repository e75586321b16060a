/*
 * Applies display choices the moment a property is set, passing them to the renderer, the window
 * object or raylib. VSync and FpsCap both end in Pace, which works out one frame target from the
 * two. The fields hold what is not read back from elsewhere: the quality word, the sync flag, the
 * cap, and the windowed size to report while fullscreen.
 */
using Bolterra.Engine.Hosting;
using Raylib_cs;

namespace Bolterra.Desktop.Window;

/// <summary>The desktop window's and renderer's run-time settings, applied at once.</summary>
public sealed class DesktopDisplaySettings : IDisplaySettings
{
    readonly RaylibWindow _window;
    readonly DesktopRenderer _renderer;
    string _quality = "auto";
    bool _vsync = true;
    int _fpsCap;
    (int, int) _windowed;

    public DesktopDisplaySettings(RaylibWindow window, DesktopRenderer renderer)
    {
        _window = window;
        _renderer = renderer;
        _windowed = (window.Width, window.Height);
    }

    public string Quality
    {
        get => _quality;
        set
        {
            // Kept as given, so reading it back yields "auto" or an unrecognised word, not the
            // level picked for it.
            _quality = value;
            var choice = value switch
            {
                "low" => RenderQuality.Low,
                "medium" => RenderQuality.Medium,
                "high" => RenderQuality.High,
                // Automatic: what start-up would pick for this machine.
                _ => GraphicsQuality.ForMachine(GraphicsQuality.ReadGlRenderer()),
            };
            // Takes effect only once the renderer has a WorldPass; without one it ignores the
            // value.
            _renderer.Quality = choice;
        }
    }

    public float RenderScale { get => _renderer.RenderScale; set => _renderer.RenderScale = value; }

    public bool VSync
    {
        get => _vsync;
        set
        {
            _vsync = value;
            if (value) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            // The renderer paces separately from the hint: uncapped at 144 Hz, turning sync off
            // moves its target from 144 to 0.
            Pace();
        }
    }

    /// <summary>
    /// A negative cap is stored as 0, meaning no cap.
    /// </summary>
    public int FpsCap { get => _fpsCap; set { _fpsCap = Math.Max(0, value); Pace(); } }

    // The renderer paces: to the cap, else to the display while vertical sync is on, else not at all.
    void Pace() => _renderer.TargetFps = _fpsCap > 0 ? _fpsCap : _vsync ? _window.RefreshRate : 0;

    public bool Fullscreen
    {
        get => _window.IsFullscreen;
        set
        {
            // The call below only toggles, so setting the current state again would flip it.
            if (value == _window.IsFullscreen) return;
            // Read before the toggle, while the window still has its windowed size.
            if (value) _windowed = (_window.Width, _window.Height);
            _window.ToggleFullscreen();
        }
    }

    public (int Width, int Height) WindowSize
    {
        get => _window.IsFullscreen ? _windowed : (_window.Width, _window.Height);
        set
        {
            // Each side has its own minimum: 200×900 becomes 320×900. While fullscreen, only this
            // remembered size changes.
            _windowed = (Math.Max(320, value.Width), Math.Max(240, value.Height));
            if (!_window.IsFullscreen) Raylib.SetWindowSize(_windowed.Item1, _windowed.Item2);
        }
    }

    public (int X, int Y)? WindowPosition
    {
        get
        {
            var p = Raylib.GetWindowPosition();
            return ((int)p.X, (int)p.Y);
        }
    }

    /// <summary>Puts the window back where it was last time.</summary>
    public void MoveTo(int x, int y) => Raylib.SetWindowPosition(x, y);
}
