using System.Runtime.InteropServices;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Scene;

namespace Bolterra.Desktop.Rendering;

/// <summary>Hands loading's leftovers back to the system a few frames after a scene has loaded, once its meshes and
/// textures are uploaded and software GL has compiled its shaders: the collector otherwise keeps the space of
/// loading's garbage committed for good (tens of megabytes), and the C heap keeps what the GL driver freed.
/// The pause (a few tens of milliseconds) falls where a scene has just been built, not in the middle of play.</summary>
internal sealed class LoadedSceneTrim : IDisposable
{
    const int FramesAfterLoad = 3;
    int _countdown = -1;
    EngineHost? _host;
    readonly Action<Scene, LoadSceneMode> _loaded;

    public LoadedSceneTrim() => _loaded = (_, _) => _countdown = FramesAfterLoad;

    /// <summary>Trims done so far.</summary>
    public int Trims { get; private set; }

    /// <summary>Counts a drawn frame of <paramref name="host"/>'s; trims when a load's frames have passed.</summary>
    public void Frame(EngineHost host, bool enabled)
    {
        if (!ReferenceEquals(_host, host))
        {
            Dispose();
            _host = host;
            host.Scenes.SceneLoaded += _loaded;
        }
        if (!enabled || _countdown < 0 || --_countdown > 0) return;
        _countdown = -1;
        Trim();
        Trims++;
    }

    public void Dispose()
    {
        if (_host != null) _host.Scenes.SceneLoaded -= _loaded;
        _host = null;
    }

    static void Trim()
    {
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (!OperatingSystem.IsLinux()) return;
        // glibc only; other C libraries have no such call.
        try { MallocTrim(0); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int MallocTrim(nuint pad);
}
