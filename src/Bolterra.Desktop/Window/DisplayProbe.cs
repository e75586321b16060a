using System.Runtime.InteropServices;

namespace Bolterra.Desktop.Window;

/// <summary>Tells, before any native window call, whether a window can be opened here.</summary>
public static class DisplayProbe
{
    public static bool HasDisplay()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    /// <summary>Connects to the X server the window would use; null with the reason when it cannot be reached. raylib does
    /// not stop when its window fails (it goes on into GL calls and crashes), so an unreachable display is found here.
    /// Keep the connection until the window is open: an X server with no client left resets, and a window asked for
    /// during the reset fails.</summary>
    public static unsafe IDisposable? Connect(out string? reason)
    {
        reason = null;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return new XConnection(IntPtr.Zero, null);
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            // The window library speaks X11 only; a Wayland desktop offers it through XWayland, which sets DISPLAY.
            reason = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display"
                : "no X11 display (DISPLAY is not set; on Wayland the game needs XWayland)";
            return null;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            reason = "the X11 client library libX11.so.6 is not installed";
            return null;
        }
        var open = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        IntPtr name = Marshal.StringToCoTaskMemUTF8(display);
        IntPtr connection;
        try { connection = open(name); }
        finally { Marshal.FreeCoTaskMem(name); }
        if (connection == IntPtr.Zero)
        {
            reason = $"cannot open the display \"{display}\"";
            return null;
        }
        return new XConnection(connection, NativeLibrary.GetExport(x11, "XCloseDisplay"));
    }

    sealed unsafe class XConnection(IntPtr connection, IntPtr? close) : IDisposable
    {
        IntPtr _connection = connection;

        public void Dispose()
        {
            if (_connection == IntPtr.Zero || close is not { } f) return;
            ((delegate* unmanaged[Cdecl]<IntPtr, int>)f)(_connection);
            _connection = IntPtr.Zero;
        }
    }
}
