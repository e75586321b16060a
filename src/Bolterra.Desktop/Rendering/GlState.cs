using System.Numerics;
using Raylib_cs;
using RlBlend = Raylib_cs.BlendMode;

namespace Bolterra.Desktop.Rendering;

/// <summary>GL state the 3D drawing changes, put back as raylib's 2D drawing expects it when the scope ends, whatever
/// was drawn (or thrown) inside: the matrices, viewport, default framebuffer, no scissor, no depth test, culling of
/// back faces, alpha blending.</summary>
internal readonly struct GlStateScope : IDisposable
{
    /// <summary>GL's counter-clockwise faces; the world's winding is mirrored, so these are its back faces.</summary>
    internal const int CullGlFront = 0;
    internal const int CullGlBack = 1;

    readonly Matrix4x4 _projection, _modelView;
    readonly int _width, _height;
    readonly bool _unbindFramebuffer;

    GlStateScope(int width, int height, bool unbindFramebuffer)
    {
        Rlgl.DrawRenderBatchActive();
        _projection = Rlgl.GetMatrixProjection();
        _modelView = Rlgl.GetMatrixModelview();
        _width = width;
        _height = height;
        _unbindFramebuffer = unbindFramebuffer;
    }

    /// <summary>For drawing into the window: the default framebuffer is bound again at the end.</summary>
    public static GlStateScope ForWindow(int width, int height) => new(width, height, unbindFramebuffer: true);

    /// <summary>For drawing into a texture that the caller has bound and keeps bound.</summary>
    public static GlStateScope ForBoundTarget(int width, int height) => new(width, height, unbindFramebuffer: false);

    /// <summary>Depth-tested, depth-writing, culling the world's back faces: how opaque meshes draw.</summary>
    public static void Opaque3D()
    {
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullGlFront);
    }

    public void Dispose()
    {
        Rlgl.DrawRenderBatchActive();
        if (_unbindFramebuffer) Rlgl.DisableFramebuffer();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, _width, _height);
        Rlgl.SetMatrixProjection(_projection);
        Rlgl.SetMatrixModelView(_modelView);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullGlBack);
        Rlgl.SetBlendMode(RlBlend.Alpha);
    }
}
