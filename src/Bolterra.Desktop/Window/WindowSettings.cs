namespace Bolterra.Desktop.Window;

public enum RenderQuality { Low, Medium, High }

/// <summary>How the desktop window opens.</summary>
public sealed record WindowSettings
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public string Title { get; init; } = "Bolterra";
    /// <summary>A PNG set as the window's icon; none or unreadable leaves the system's default.</summary>
    public string? IconPath { get; init; }
    /// <summary>Told the reason when the native window fails past the point of return; the process then ends
    /// with <see cref="FailureExitCode"/>.</summary>
    public Action<string>? OnFailure { get; init; }
    public int FailureExitCode { get; init; } = 4;
}
