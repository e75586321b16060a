namespace Bolterra.Engine.Hosting;

/// <summary>How a host is set up.</summary>
public sealed class HostOptions
{
    /// <summary>The data folder; null for an in-memory host that writes nothing (tests).</summary>
    public string? DataFolder { get; init; }
    public string AssetsFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets");
    public int? Seed { get; init; }
    public bool LogToConsole { get; init; } = true;
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    /// <summary>The headless host's frame step in seconds.</summary>
    public double FrameStep { get; init; } = 1.0 / 60.0;
}
