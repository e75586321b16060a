using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Bolterra.Desktop.Window;

/// <summary>Watches raylib's messages while the window opens. raylib 5.5 goes on after its platform or window
/// failed to start and then crashes in its first GL call, so on such a message the process has to end right there,
/// with the reason; the failure cannot be returned to the caller.</summary>
internal static unsafe class WindowFailureWatch
{
    static Action<string>? _fail;
    static string? _lastError;

    /// <summary>Runs <paramref name="open"/>; if the window fails, <paramref name="fail"/> gets the reason and must end
    /// the process (it is ended with <paramref name="exitCode"/> if it returns).</summary>
    public static void Run(Action open, Action<string> fail, int exitCode)
    {
        _lastError = null;
        _fail = reason =>
        {
            try { fail(reason); }
            finally { Environment.Exit(exitCode); }
        };
        Raylib.SetTraceLogCallback(&OnMessage);
        try { open(); }
        finally
        {
            // Back to raylib's own printing for the rest of the run.
            Raylib.SetTraceLogCallback(null);
            _fail = null;
        }
    }

    /// <summary>GLFW's error codes that mean no window or no GL context came up: not initialised, API, version or
    /// pixel format unavailable, platform unavailable. raylib crashes on each of these before it says so itself.</summary>
    static readonly int[] FatalGlfwErrors = { 0x10001, 0x10006, 0x10007, 0x10009, 0x1000E };

    /// <summary>Whether a message (its printf format and its formatted text) means the window did not come up.</summary>
    internal static bool IsFatal(string format, string message)
    {
        if (format.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal)
            || format.StartsWith("GLAD: Cannot load OpenGL", StringComparison.Ordinal)
            || format.StartsWith("SYSTEM: Failed to initialize Platform", StringComparison.Ordinal))
            return true;
        const string marker = "GLFW: Error: ";
        if (!message.StartsWith(marker, StringComparison.Ordinal)) return false;
        int end = message.IndexOf(' ', marker.Length);
        return end > 0 && int.TryParse(message.AsSpan(marker.Length, end - marker.Length), out int code)
            && Array.IndexOf(FatalGlfwErrors, code) >= 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        string format = new(text);
        string message = Format(text, args) ?? format;
        string prefix = (TraceLogLevel)level switch
        {
            TraceLogLevel.Error => "ERROR",
            TraceLogLevel.Fatal => "FATAL",
            TraceLogLevel.Warning => "WARNING",
            _ => "INFO",
        };
        Console.Out.WriteLine($"{prefix}: {message}");
        bool glfwError = format.StartsWith("GLFW: Error", StringComparison.Ordinal);
        if (IsFatal(format, message) && _fail is { } fail)
            fail(_lastError is { } cause && !glfwError ? $"{message}: {cause}" : message);
        if (glfwError) _lastError = message;
    }

    static string? Format(sbyte* format, sbyte* args)
    {
        // va_list is passed on as the pointer raylib gave us; only the ABI of this platform is known to fit.
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return null;
        const int size = 1024;
        byte* buffer = stackalloc byte[size];
        int n = vsnprintf(buffer, size, format, args);
        return n < 0 ? null : Marshal.PtrToStringUTF8((IntPtr)buffer, Math.Min(n, size - 1));
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
