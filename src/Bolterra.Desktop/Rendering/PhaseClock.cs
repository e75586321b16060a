using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Bolterra.Desktop.Rendering;

/// <summary>Times the 3D pass phase by phase for benchmarks: each mark flushes raylib's batch and waits for the GL to
/// finish (software GL otherwise rasterises later, at the swap), so the phases add up to more than an unmeasured
/// frame, but they show where the time goes.</summary>
public sealed class PhaseClock
{
    public static readonly string[] Names = { "shadows", "clear", "opaque", "sky", "transparent", "particles", "composite" };

    readonly double[] _ms = new double[Names.Length];
    long _last;
    readonly unsafe delegate* unmanaged<void> _finish;

    public unsafe PhaseClock()
    {
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)
            && NativeLibrary.TryGetExport(lib, "glad_glFinish", out var slot) && slot != IntPtr.Zero)
            _finish = *(delegate* unmanaged<void>*)slot;
    }

    /// <summary>Milliseconds per phase in the last frame, in <see cref="Names"/>' order.</summary>
    public IReadOnlyList<double> LastMs => _ms;

    public void BeginFrame()
    {
        Array.Clear(_ms);
        Wait();
        _last = Stopwatch.GetTimestamp();
    }

    /// <summary>Adds the time since the last mark to <paramref name="phase"/>.</summary>
    public void Mark(int phase)
    {
        Wait();
        long now = Stopwatch.GetTimestamp();
        _ms[phase] += Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
        _last = now;
    }

    unsafe void Wait()
    {
        Rlgl.DrawRenderBatchActive();
        if (_finish != null) _finish();
    }
}
