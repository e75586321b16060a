using System.Runtime.InteropServices;
using Raylib_cs;

namespace Bolterra.Desktop.Rendering;

/// <summary>GL calls raylib does not wrap (a texture's compare mode), through the
/// function pointers raylib loaded.</summary>
internal static unsafe class GlCalls
{
    static readonly delegate* unmanaged<int, int, int, void> _texParameter = (delegate* unmanaged<int, int, int, void>)Find("glad_glTexParameteri");

    static void* Find(string name)
    {
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)
            && NativeLibrary.TryGetExport(lib, name, out var slot) && slot != IntPtr.Zero)
            return *(void**)slot;
        return null;
    }

    /// <summary>glTexParameteri on the bound texture.</summary>
    public static void TexParameter(int target, int name, int value)
    {
        if (_texParameter != null) _texParameter(target, name, value);
    }
}
