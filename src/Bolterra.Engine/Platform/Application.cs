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

    public static string Version => VersionOf(Assembly.GetEntryAssembly() ?? typeof(Application).Assembly);

    /// <summary>An assembly's informational version, without the source revision the build may append.</summary>
    public static string VersionOf(Assembly assembly)
    {
        var v = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        int plus = v.IndexOf('+');
        return plus > 0 ? v[..plus] : v;
    }

    /// <summary>Ends the loop after this frame; components get OnApplicationQuit first.</summary>
    public static void Quit(int exitCode = 0) => Host.RequestQuit(exitCode);
}
