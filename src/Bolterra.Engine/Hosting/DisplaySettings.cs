namespace Bolterra.Engine.Hosting;

/// <summary>What the settings window changes about the display while the game runs. A backend applies each value at
/// once; the headless host keeps them, so the game's settings work the same everywhere.</summary>
public interface IDisplaySettings
{
    /// <summary>"auto", "low", "medium" or "high"; auto lets the backend pick for the machine.</summary>
    string Quality { get; set; }
    /// <summary>0 is automatic; otherwise the 3D frame's scale, 0.5..1.</summary>
    float RenderScale { get; set; }
    bool VSync { get; set; }
    /// <summary>Frames per second at most; 0 paces to the display.</summary>
    int FpsCap { get; set; }
    bool Fullscreen { get; set; }
    /// <summary>The windowed size in pixels.</summary>
    (int Width, int Height) WindowSize { get; set; }
    /// <summary>The window's place on the desktop; null where there is none.</summary>
    (int X, int Y)? WindowPosition { get; }
}

/// <summary>The headless host's display: no window, the values kept as set.</summary>
public sealed class HeadlessDisplaySettings : IDisplaySettings
{
    public HeadlessDisplaySettings(int width, int height) => WindowSize = (width, height);

    public string Quality { get; set; } = "auto";
    public float RenderScale { get; set; }
    public bool VSync { get; set; } = true;
    public int FpsCap { get; set; }
    public bool Fullscreen { get; set; }
    public (int Width, int Height) WindowSize { get; set; }
    public (int X, int Y)? WindowPosition => null;
}
