using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Bolterra.Desktop.Tests;

/// <summary>These tests open and close many windows in one process. Closing the last window unloads the GL
/// libraries, and now and then the next window's start-up then calls into the unloaded code and the process dies
/// inside InitWindow. Holding one reference to them for the whole run keeps them loaded.</summary>
internal static class NativeGlPin
{
#pragma warning disable CA2255 // a test assembly, not a library: this is exactly a process-wide set-up
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Pin()
    {
        if (!OperatingSystem.IsLinux()) return;
        foreach (var name in new[] { "libGL.so.1", "libGLX.so.0", "libGLX_mesa.so.0", "libGLdispatch.so.0" })
            NativeLibrary.TryLoad(name, out _);
    }
}
