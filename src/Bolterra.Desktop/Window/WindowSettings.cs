namespace Bolterra.Desktop.Window;

public enum RenderQuality { Low, Medium, High }

/// <summary>How the desktop window opens.</summary>
public sealed record WindowSettings
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public string Title { get; init; } = "Bolterra";
}
