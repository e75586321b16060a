using Bolterra.Engine.Hosting;

namespace Bolterra.Engine.Platform;

/// <summary>The window's drawable size in pixels and the device's sleep setting.</summary>
public static class Screen
{
    public const int NeverSleep = -1;

    public static int Width => EngineHost.Current?.ScreenWidth ?? 1280;
    public static int Height => EngineHost.Current?.ScreenHeight ?? 720;
    public static float Dpi => 96f;

    /// <summary>Seconds of inactivity before the screen may sleep; <see cref="NeverSleep"/> keeps it on.</summary>
    public static int SleepTimeout
    {
        get => EngineHost.Current?.SleepTimeout ?? NeverSleep;
        set { if (EngineHost.Current is { } h) h.SleepTimeout = value; }
    }
}
