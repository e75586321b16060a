using System.Runtime.InteropServices;
using Bolterra.Engine.Platform;

namespace Bolterra.Desktop.Window;

/// <summary>What the 3D pass draws with at start: the command line's quality, else the player's preference, else
/// one picked from the machine (a software renderer gets what holds 60 fps on it, a real GPU gets high).</summary>
public static class GraphicsQuality
{
    public const string QualityKey = "GraphicsQuality";
    public const string RenderScaleKey = "RenderScale";

    /// <summary>What to draw with and why, for the log.</summary>
    public readonly record struct Choice(RenderQuality Quality, float RenderScale, string Reason);

    /// <summary>Decides from <paramref name="commandLine"/> (null when not given), the preferences and the GL renderer's
    /// name (null when unknown: taken as a GPU). A preference that cannot be read is warned about and treated as
    /// automatic; nothing is written back.</summary>
    public static Choice Resolve(RenderQuality? commandLine, PreferenceStore preferences, string? glRenderer, Action<string>? warn = null)
    {
        float scale = 0f;
        if (preferences.HasKey(RenderScaleKey))
        {
            float s = preferences.GetFloat(RenderScaleKey, 0f);
            if (s == 0f) scale = 0f;
            else if (s >= 0.5f && s <= 1f) scale = s;
            else warn?.Invoke($"Preference {RenderScaleKey} must be 0 (automatic) or from 0.5 to 1; using automatic.");
        }
        if (commandLine is { } q) return new Choice(q, scale, "--quality");
        var text = preferences.GetString(QualityKey, "auto").Trim().ToLowerInvariant();
        switch (text)
        {
            case "low": return new Choice(RenderQuality.Low, scale, "preference");
            case "medium": return new Choice(RenderQuality.Medium, scale, "preference");
            case "high": return new Choice(RenderQuality.High, scale, "preference");
            case "auto": break;
            default:
                warn?.Invoke($"Preference {QualityKey} must be auto, low, medium or high, not \"{text}\"; picking one for this machine.");
                break;
        }
        return new Choice(ForMachine(glRenderer), scale,
            IsSoftware(glRenderer) ? $"software renderer ({glRenderer})" : glRenderer == null ? "renderer unknown" : $"GPU ({glRenderer})");
    }

    /// <summary>The automatic choice for the GL renderer named <paramref name="glRenderer"/> (null: taken as a GPU).</summary>
    public static RenderQuality ForMachine(string? glRenderer) => IsSoftware(glRenderer) ? SoftwareQuality : RenderQuality.High;

    /// <summary>What a software renderer gets by default; with the automatic render scale it holds 60 fps at 1080p.</summary>
    public const RenderQuality SoftwareQuality = RenderQuality.Medium;

    /// <summary>Renderers that draw on the CPU: Mesa's llvmpipe/softpipe/swrast, lavapipe, SwiftShader, Windows' basic driver.</summary>
    public static bool IsSoftware(string? glRenderer)
    {
        if (string.IsNullOrEmpty(glRenderer)) return false;
        foreach (var name in new[] { "llvmpipe", "softpipe", "swrast", "lavapipe", "swiftshader", "software", "microsoft basic render" })
            if (glRenderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The GL_RENDERER string of the window's context, or null where it cannot be read (the native library
    /// does not export its GL loader's pointers on every platform). Call after the window is open.</summary>
    public static unsafe string? ReadGlRenderer()
    {
        const uint GlRenderer = 0x1F01;
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return null;
            if (!NativeLibrary.TryGetExport(lib, "glad_glGetString", out var slot) || slot == IntPtr.Zero) return null;
            var fn = *(delegate* unmanaged<uint, byte*>*)slot;
            if (fn == null) return null;
            byte* s = fn(GlRenderer);
            return s == null ? null : Marshal.PtrToStringUTF8((IntPtr)s);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }
}
