using System.Reflection;
using Bolterra.Engine.Hosting;

namespace Bolterra.Engine.Platform;

/// <summary>The running application: its data folders, version, pause state and quitting.</summary>
public static class Application
{
    static EngineHost Host => EngineHost.Current ?? throw new InvalidOperationException("No engine host is current on this thread.");

    public static string PersistentDataPath => Host.DataFolder;
    public static string StreamingAssetsPath => Host.AssetsFolder;
    public static bool IsPaused => Host.IsPaused;
    public static bool IsQuitting => Host.IsQuitting;

    public static string Version =>
        Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(Application).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? "0.0.0";

    /// <summary>Ends the loop after this frame; components get OnApplicationQuit first.</summary>
    public static void Quit(int exitCode = 0) => Host.RequestQuit(exitCode);
}
