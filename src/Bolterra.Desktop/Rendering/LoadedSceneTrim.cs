using System.Runtime.InteropServices;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Scene;

namespace Bolterra.Desktop.Rendering;

/// <summary>Hands loading's leftovers back to the system a few frames after a scene has loaded, once its meshes and
/// textures are uploaded and software GL has compiled its shaders: the collector otherwise keeps the space of
/// loading's garbage committed for good (tens of megabytes), and the C heap keeps what the GL driver freed.
/// The pause (a few tens of milliseconds) falls where a scene has just been built, not in the middle of play.
/// Between loads, every few seconds, the youngest generation is collected and the C heap trimmed: the GL driver's
/// threads free what they used for a frame into heaps the C library would otherwise keep.</summary>
internal sealed class LoadedSceneTrim : IDisposable
{
    const int FramesAfterLoad = 3;
    const int FramesBetweenHeapTrims = 300;
    int _countdown = -1;
    int _sinceTrim;
    EngineHost? _host;
    readonly Action<Scene, LoadSceneMode> _loaded;

    public LoadedSceneTrim() => _loaded = (_, _) => _countdown = FramesAfterLoad;

    // Blocks of 128 KB and more (textures, the GL driver's buffers) get pages of their own, handed back the moment
    // they are freed: glibc otherwise raises that bound to the largest block freed so far and carves such blocks
    // out of heaps it keeps until the next trim.
    static LoadedSceneTrim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallOpt(MmapThreshold, 128 * 1024); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
    }

    /// <summary>Trims after loads done so far.</summary>
    public int Trims { get; private set; }
    /// <summary>Trims between loads (the youngest generation and the C heap) done so far.</summary>
    public int HeapTrims { get; private set; }

    /// <summary>Counts a drawn frame of <paramref name="host"/>'s; trims when a load's frames have passed.</summary>
    public void Frame(EngineHost host, bool enabled)
    {
        if (!ReferenceEquals(_host, host))
        {
            Dispose();
            _host = host;
            host.Scenes.SceneLoaded += _loaded;
        }
        if (!enabled) return;
        if (_countdown < 0 || --_countdown > 0)
        {
            if (++_sinceTrim < FramesBetweenHeapTrims) return;
            _sinceTrim = 0;
            // Only the youngest generation: a millisecond or two, where a full collection would stall a fight.
            GC.Collect(0, GCCollectionMode.Forced, blocking: true, compacting: false);
            TrimCHeap();
            HeapTrims++;
            return;
        }
        _countdown = -1;
        _sinceTrim = 0;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        TrimCHeap();
        Trims++;
    }

    public void Dispose()
    {
        if (_host != null) _host.Scenes.SceneLoaded -= _loaded;
        _host = null;
    }

    static void TrimCHeap()
    {
        if (!OperatingSystem.IsLinux()) return;
        // glibc only; other C libraries have no such call.
        try { MallocTrim(0); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
    }

    const int MmapThreshold = -3; // M_MMAP_THRESHOLD

    [DllImport("libc", EntryPoint = "mallopt")]
    static extern int MallOpt(int parameter, int value);

    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int MallocTrim(nuint pad);
}
