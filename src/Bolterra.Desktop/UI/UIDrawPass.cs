using System.Numerics;
using System.Runtime.InteropServices;
using Bolterra.Desktop.Window;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.UI;
using Raylib_cs;
using EColor = Bolterra.Engine.Rendering.Color;
using RColor = Raylib_cs.Color;
using URect = Bolterra.Engine.UI.Rect;

namespace Bolterra.Desktop.UI;

/// <summary>Draws the canvases over the 3D world: rounded rectangles with outlines, sprites (simple, sliced, filled),
/// radial fills, text, clipping (one scissor at a time: the engine already intersected nested masks) and model
/// viewports rendered into textures beforehand. Installs the real font metrics as the host's text measurer.</summary>
public sealed class UIDrawPass : IDrawPass
{
    public const int DrawOrder = 100;

    readonly UIFonts _fonts;
    readonly List<UIDrawCommand> _commands = new();
    readonly Dictionary<int, (Texture2D Texture, int Version, int LastDrawn)> _textures = new();
    readonly List<int> _undrawn = new();
    // Screens make sprites of their own and drop them; a texture not drawn for this long is given back.
    const int ReleaseTexturesAfterFrames = 600;
    int _frame;
    readonly Dictionary<ModelViewport, RenderTexture2D> _viewports = new();
    readonly HashSet<ModelViewport> _seenViewports = new();
    readonly List<ModelViewport> _staleViewports = new();
    URect? _scissor;
    int _screenHeight;

    /// <summary>Draws a viewport's models with its camera. Called inside the viewport's texture (already cleared to its
    /// background) with the texture's width and height; the 3D renderer supplies it.</summary>
    public Action<EngineHost, ModelViewport, int, int>? ModelRenderer { get; set; }

    public UIDrawPass(EngineHost host, UIFonts? fonts = null)
    {
        _fonts = fonts ?? new UIFonts();
        UISystem.Get(host).Measurer = _fonts;
    }

    public int Order => DrawOrder;
    public UIFonts Fonts => _fonts;

    public void Draw(EngineHost host, int renderWidth, int renderHeight)
    {
        if (++_frame % 120 == 0) ReleaseUndrawnTextures();
        var ui = UISystem.Get(host);
        ui.UpdateLayout();
        ui.BuildDrawList(_commands);
        _screenHeight = host.ScreenHeight > 0 ? host.ScreenHeight : renderHeight;

        RenderViewports(host);
        _scissor = null;
        foreach (ref readonly var c in CollectionsMarshal.AsSpan(_commands))
        {
            if (c.Rect.XMax < c.Clip.XMin || c.Rect.XMin > c.Clip.XMax || c.Rect.YMax < c.Clip.YMin || c.Rect.YMin > c.Clip.YMax) continue;
            SetClip(c.Clip);
            switch (c.Kind)
            {
                case UIDrawKind.Rect: DrawRect(c); break;
                case UIDrawKind.Text: DrawText(c); break;
                case UIDrawKind.RadialFill: DrawRadial(c); break;
                case UIDrawKind.Viewport: DrawViewport(c); break;
            }
        }
        SetClip(URect.Infinite);
    }

    static RColor C(EColor c) => Rendering.ColorBytes.ToRaylib(c);

    /// <summary>Screen rectangle (y up) to raylib's (y down from the top).</summary>
    Rectangle R(URect r) => new(r.X, _screenHeight - r.YMax, r.Width, r.Height);

    void SetClip(URect clip)
    {
        bool infinite = clip.XMin <= -1e8f;
        if (infinite)
        {
            if (_scissor != null) { Raylib.EndScissorMode(); _scissor = null; }
            return;
        }
        if (_scissor is { } cur && cur == clip) return;
        int x0 = (int)MathF.Floor(clip.XMin), x1 = (int)MathF.Ceiling(clip.XMax);
        int yTop = (int)MathF.Floor(_screenHeight - clip.YMax), yBottom = (int)MathF.Ceiling(_screenHeight - clip.YMin);
        Raylib.BeginScissorMode(x0, yTop, Math.Max(0, x1 - x0), Math.Max(0, yBottom - yTop));
        _scissor = clip;
    }

    void DrawRect(in UIDrawCommand c)
    {
        var rec = R(c.Rect);
        if (c.Sprite != null)
        {
            var tex = TextureOf(c.Sprite);
            if (c.Color.A > 0.001f) Raylib.DrawTexturePro(tex, Source(c.Sprite, c.Uv), rec, Vector2.Zero, 0, C(c.Color));
        }
        else if (c.Color.A > 0.001f)
        {
            if (c.Radius > 0.5f) Raylib.DrawRectangleRounded(rec, Roundness(rec, c.Radius), Segments(c.Radius), C(c.Color));
            else Raylib.DrawRectangleRec(rec, C(c.Color));
        }
        if (c.OutlineWidth > 0 && c.OutlineColor.A > 0.001f)
        {
            // Inside the rectangle, so a clipped panel still shows its whole outline.
            float w = c.OutlineWidth;
            var inner = new Rectangle(rec.X + w / 2, rec.Y + w / 2, Math.Max(0, rec.Width - w), Math.Max(0, rec.Height - w));
            float radius = Math.Max(0, c.Radius - w / 2);
            if (radius > 0.5f) Raylib.DrawRectangleRoundedLinesEx(inner, Roundness(inner, radius), Segments(radius), w, C(c.OutlineColor));
            else Raylib.DrawRectangleLinesEx(rec, w, C(c.OutlineColor));
        }
    }

    static float Roundness(Rectangle r, float radius)
    {
        float m = MathF.Min(r.Width, r.Height);
        return m <= 0 ? 0 : Math.Clamp(2 * radius / m, 0, 1);
    }

    static int Segments(float radius) => Math.Clamp((int)(radius / 2), 6, 24);

    /// <summary>The part of the uploaded texture for a sprite's uv rectangle (v from the sprite's top). A view of a
    /// rendering texture was uploaded bottom row first, so it is read flipped.</summary>
    static Rectangle Source(UISprite s, URect uv)
    {
        if (s.Texture == null)
            return new Rectangle(uv.X * s.Width, uv.Y * s.Height, uv.Width * s.Width, uv.Height * s.Height);
        var r = s.TextureRect;
        return new Rectangle(r.X + uv.X * r.Z, r.Y + r.W - (uv.Y + uv.Height) * r.W, uv.Width * r.Z, -(uv.Height * r.W));
    }

    /// <summary>Texture coordinates (0..1 of the uploaded texture) of a point of the sprite (u right, v down from its top).</summary>
    static Vector2 TexCoord(UISprite s, float u, float vTop)
    {
        if (s.Texture == null) return new Vector2(u, vTop);
        var r = s.TextureRect;
        return new Vector2((r.X + u * r.Z) / s.Texture.Width, (r.Y + (1 - vTop) * r.W) / s.Texture.Height);
    }

    unsafe Texture2D TextureOf(UISprite s)
    {
        ref var t = ref CollectionsMarshal.GetValueRefOrNullRef(_textures, s.Id);
        if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref t))
        {
            if (t.Version == s.Version) { t.LastDrawn = _frame; return t.Texture; }
            if (t.Texture.Id != 0) Raylib.UnloadTexture(t.Texture);
        }
        Texture2D tex;
        int w = s.Texture?.Width ?? s.Width, h = s.Texture?.Height ?? s.Height;
        ReadOnlySpan<byte> pixels = s.Texture != null ? s.Texture.RawData : s.Pixels;
        fixed (byte* p = pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        bool point = s.Texture?.FilterMode == Bolterra.Engine.Rendering.FilterMode.Point;
        Raylib.SetTextureFilter(tex, point ? TextureFilter.Point : TextureFilter.Bilinear);
        _textures[s.Id] = (tex, s.Version, _frame);
        return tex;
    }

    /// <summary>UI sprites with a texture uploaded.</summary>
    internal int TextureCount => _textures.Count;

    void ReleaseUndrawnTextures()
    {
        foreach (var (id, t) in _textures) if (_frame - t.LastDrawn > ReleaseTexturesAfterFrames) _undrawn.Add(id);
        foreach (var id in _undrawn)
        {
            if (_textures[id].Texture.Id != 0) Raylib.UnloadTexture(_textures[id].Texture);
            _textures.Remove(id);
        }
        _undrawn.Clear();
    }

    void DrawText(in UIDrawCommand c)
    {
        var layout = c.Text!;
        float left = c.Rect.XMin;
        float top = _screenHeight - c.Rect.YMax;
        foreach (var run in layout.Runs)
        {
            var color = run.Color is { } rc ? rc * c.RunTint : c.Color;
            if (color.A <= 0.001f) continue;
            var rcol = C(color);
            float x = left + run.X;
            float y = MathF.Round(top + run.Y);
            var s = run.Text;
            for (int i = 0; i < s.Length; i++)
            {
                int cp = s[i];
                if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { cp = char.ConvertToUtf32(s[i], s[i + 1]); i++; }
                if (cp != ' ') _fonts.Draw(cp, new Vector2(MathF.Round(x), y), run.Size, run.Bold, rcol);
                x += _fonts.Advance(cp, run.Size, run.Bold);
            }
        }
    }

    void DrawRadial(in UIDrawCommand c)
    {
        var rec = R(c.Rect);
        var center = new Vector2(rec.X + rec.Width / 2, rec.Y + rec.Height / 2);
        // Angles in screen terms (y down): bottom, right, top, left.
        float start = c.FillOrigin switch { 0 => MathF.PI / 2, 1 => 0, 2 => -MathF.PI / 2, _ => MathF.PI };
        float sweep = c.FillAmount * MathF.Tau * (c.Clockwise ? 1 : -1);
        int steps = Math.Max(3, (int)(72 * c.FillAmount));
        var col = C(c.Color);
        // The fan's rim runs along the rectangle's edge (a square sweep), so a sprite fills the whole element.
        Vector2 Rim(float a)
        {
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            float k = 1f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
            return center + new Vector2(d.X * k * rec.Width / 2, d.Y * k * rec.Height / 2);
        }
        // Without a sprite the fill is a pie of the inscribed ellipse.
        Vector2 Pie(float a) => center + new Vector2(MathF.Cos(a) * rec.Width / 2, MathF.Sin(a) * rec.Height / 2);
        if (c.Sprite == null)
        {
            var prev = Pie(start);
            for (int i = 1; i <= steps; i++)
            {
                var p = Pie(start + sweep * i / steps);
                // Clockwise on screen (y down) is the winding raylib keeps when given centre, next, previous.
                if (c.Clockwise) Raylib.DrawTriangle(center, p, prev, col); else Raylib.DrawTriangle(center, prev, p, col);
                prev = p;
            }
            return;
        }
        var sprite = c.Sprite;
        var tex = TextureOf(sprite);
        Rlgl.SetTexture(tex.Id);
        // Textured triangles go through the quad batch (the last corner repeated), as raylib's own textured polygons do.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        var prevP = Rim(start);
        for (int i = 1; i <= steps; i++)
        {
            var p = Rim(start + sweep * i / steps);
            if (c.Clockwise) { Vert(center); Vert(p); Vert(prevP); Vert(prevP); }
            else { Vert(center); Vert(prevP); Vert(p); Vert(p); }
            prevP = p;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Vert(Vector2 p)
        {
            var t = TexCoord(sprite, (p.X - rec.X) / rec.Width, (p.Y - rec.Y) / rec.Height);
            Rlgl.TexCoord2f(t.X, t.Y);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    void RenderViewports(EngineHost host)
    {
        _seenViewports.Clear();
        foreach (var c in _commands)
        {
            if (c.Kind != UIDrawKind.Viewport || c.Viewport == null) continue;
            var v = c.Viewport;
            int w = Math.Max(1, (int)MathF.Round(c.Rect.Width)), h = Math.Max(1, (int)MathF.Round(c.Rect.Height));
            if (!_viewports.TryGetValue(v, out var rt) || rt.Texture.Width != w || rt.Texture.Height != h)
            {
                if (rt.Id != 0) Raylib.UnloadRenderTexture(rt);
                rt = Raylib.LoadRenderTexture(w, h);
                Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
                _viewports[v] = rt;
            }
            _seenViewports.Add(v);
            Raylib.BeginTextureMode(rt);
            Raylib.ClearBackground(C(v.Background));
            try { ModelRenderer?.Invoke(host, v, w, h); }
            catch (Exception e) { Bolterra.Engine.Platform.Log.Error($"Model viewport failed to draw: {e}"); }
            Raylib.EndTextureMode();
        }
        // Textures of viewports that are gone are released.
        _staleViewports.Clear();
        foreach (var v in _viewports.Keys) if (!_seenViewports.Contains(v) && (v.IsDestroyed || !v.IsActiveAndEnabled)) _staleViewports.Add(v);
        foreach (var v in _staleViewports) { Raylib.UnloadRenderTexture(_viewports[v]); _viewports.Remove(v); }
    }

    void DrawViewport(in UIDrawCommand c)
    {
        if (c.Viewport == null || !_viewports.TryGetValue(c.Viewport, out var rt)) return;
        var src = new Rectangle(0, 0, rt.Texture.Width, -rt.Texture.Height);
        Raylib.DrawTexturePro(rt.Texture, src, R(c.Rect), Vector2.Zero, 0, C(c.Color));
    }

    public void Dispose()
    {
        foreach (var (_, t) in _textures) Raylib.UnloadTexture(t.Texture);
        _textures.Clear();
        foreach (var (_, rt) in _viewports) Raylib.UnloadRenderTexture(rt);
        _viewports.Clear();
        _fonts.Dispose();
    }
}
