using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Bolterra.Desktop.Rendering;

/// <summary>The window's 3D view is drawn into one single-sampled texture, at the render scale, and then put on the
/// screen in one pass that antialiases its edges and scales it up; the UI then draws over it at full resolution.
/// Cheaper on fill than multisampling, and the scale can change while running.
/// It may also show the view drawn the frame before (<see cref="SmoothPrevious"/>): software GL then rasterises this
/// frame's view while the UI is submitted and the screen is put together, instead of the frame waiting for it.</summary>
internal sealed class SceneComposite : IDisposable
{
    const int GlQuads = 0x0007;
    RlShader _shader;
    int _texel, _uvScale;
    RenderTexture2D _target, _smoothed;
    bool _drawnThisFrame, _previousDrawn, _previousSmoothed;

    public int Width => _target.Texture.Width;
    public int Height => _target.Texture.Height;
    public uint Framebuffer => _target.Id;

    public bool Load()
    {
        _shader = Raylib.LoadShaderFromMemory(Shaders.CompositeVertex, Shaders.CompositeFragment);
        if (_shader.Id == 0) return false;
        _texel = Raylib.GetShaderLocation(_shader, "texel");
        _uvScale = Raylib.GetShaderLocation(_shader, "uvScale");
        return true;
    }

    /// <summary>Starts a window frame: the frame before's view can be shown only if it was drawn in the frame just
    /// before (not left from before a stretch without a 3D view).</summary>
    public void NewFrame()
    {
        _previousDrawn = _drawnThisFrame;
        _drawnThisFrame = _previousSmoothed = false;
    }

    /// <summary>Antialiases the frame before's view (still in the target) into its own texture before this frame's
    /// is drawn over it: GL keeps the order, so it is read before it is overwritten, and software GL rasterises it
    /// while this frame is submitted. False when there is none to show.</summary>
    public bool SmoothPrevious(bool antialias)
    {
        if (!_previousDrawn || _target.Id == 0) return false;
        EnsureSmoothed();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_smoothed.Id);
        Rlgl.Viewport(0, 0, Width, Height);
        FullScreenState();
        if (antialias) DrawSmoothed(_target.Texture);
        else DrawQuad(_target.Texture);
        Rlgl.EnableColorBlend();
        _previousSmoothed = true;
        return true;
    }

    /// <summary>Makes the target <paramref name="width"/>×<paramref name="height"/> (a new one only when the size
    /// changes) and binds it.</summary>
    public void Begin(int width, int height)
    {
        if (_target.Id == 0 || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        }
        Rlgl.EnableFramebuffer(_target.Id);
    }

    /// <summary>Draws a view over the whole window (the default framebuffer, <paramref name="windowWidth"/> ×
    /// <paramref name="windowHeight"/>): the frame before's when <see cref="SmoothPrevious"/> took it this frame,
    /// else this frame's. Matrices and depth test are the caller's to restore.
    /// A scene smaller than the window is smoothed at its own size first and then only scaled up: the edge search
    /// runs on the scene's pixels, not on the window's, which on software GL is most of the composite's cost.</summary>
    public void Present(int windowWidth, int windowHeight, bool antialias)
    {
        Rlgl.DrawRenderBatchActive();
        FullScreenState();
        var source = _target;
        if (_previousSmoothed) { source = _smoothed; antialias = false; }
        else if (antialias && (Width != windowWidth || Height != windowHeight))
        {
            EnsureSmoothed();
            Rlgl.EnableFramebuffer(_smoothed.Id);
            Rlgl.Viewport(0, 0, Width, Height);
            DrawSmoothed(_target.Texture);
            source = _smoothed;
            antialias = false;
        }
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, windowWidth, windowHeight);
        // Scaling up alone goes through the default shader: software GL has a fast path for a plain textured quad
        // that a shader with branches never takes (a quarter of the cost at 1920×1080).
        if (antialias) DrawSmoothed(source.Texture);
        else DrawQuad(source.Texture);
        Rlgl.EnableColorBlend();
        _drawnThisFrame = true;
    }

    static void FullScreenState()
    {
        Rlgl.DisableScissorTest();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        Rlgl.SetMatrixProjection(System.Numerics.Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(System.Numerics.Matrix4x4.Identity);
    }

    void EnsureSmoothed()
    {
        if (_smoothed.Id != 0 && _smoothed.Texture.Width == Width && _smoothed.Texture.Height == Height) return;
        if (_smoothed.Id != 0) Raylib.UnloadRenderTexture(_smoothed);
        _smoothed = Raylib.LoadRenderTexture(Width, Height);
        Raylib.SetTextureFilter(_smoothed.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_smoothed.Texture, TextureWrap.Clamp);
    }

    void DrawSmoothed(Raylib_cs.Texture2D texture)
    {
        ShaderValues.SetVec2(_shader, _texel, new System.Numerics.Vector2(1f / Math.Max(1, texture.Width), 1f / Math.Max(1, texture.Height)));
        ShaderValues.SetVec2(_shader, _uvScale, System.Numerics.Vector2.One);
        Raylib.BeginShaderMode(_shader);
        DrawQuad(texture);
        Raylib.EndShaderMode();
    }

    static void DrawQuad(Raylib_cs.Texture2D texture)
    {
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(GlQuads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(-1, -1, 0);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(1, -1, 0);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(1, 1, 0);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(-1, 1, 0);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        if (_smoothed.Id != 0) Raylib.UnloadRenderTexture(_smoothed);
        _target = _smoothed = default;
        _drawnThisFrame = _previousDrawn = _previousSmoothed = false;
        if (_shader.Id != 0) Raylib.UnloadShader(_shader);
        _shader = default;
    }
}
