using System.Numerics;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Camera = Bolterra.Engine.Rendering.Camera;

namespace Bolterra.Desktop.Rendering;

/// <summary>Where the sun's depth map lies around the view, and which of its texels a caster can cover.</summary>
internal sealed class ShadowFraming
{
    Vector3 _anchor;
    bool _anchored;
    int _anchorSize;

    /// <summary>The light's view and projection around the camera's view, in whole texels.</summary>
    public (Matrix4x4 View, Matrix4x4 Projection, float Texel) Frame(Camera cam, Light light, RenderSettings settings, int size, bool cached)
    {
        float distance = Math.Max(1f, settings.ShadowDistance);
        float radius = distance * 0.6f;
        var centre = cam.Transform.Position + cam.Transform.Forward * (distance * 0.45f);
        var dir = Vector3.Normalize(light.Direction);
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var rot = EulerMath.LookRotation(dir, up);
        var toLight = Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rot));
        var c = Vector3.Transform(centre, toLight);
        float texel;
        if (cached)
        {
            // The cached map keeps its centre until the view's centre has drifted a good way from it, and covers
            // that much more, so a camera swaying with the fight does not rebuild it every frame.
            float slack = radius * 0.2f;
            radius += slack;
            texel = 2f * radius / size;
            var d = c - _anchor;
            if (!_anchored || MathF.Abs(d.X) > slack || MathF.Abs(d.Y) > slack || MathF.Abs(d.Z) > slack || _anchorSize != size)
            {
                _anchor = new Vector3(MathF.Round(c.X / texel) * texel, MathF.Round(c.Y / texel) * texel, c.Z);
                _anchored = true;
                _anchorSize = size;
            }
            c = _anchor;
        }
        else
        {
            // Whole texels in light space, so shadows do not crawl as the camera moves.
            texel = 2f * radius / size;
            c.X = MathF.Round(c.X / texel) * texel;
            c.Y = MathF.Round(c.Y / texel) * texel;
        }
        var lightView = toLight * Matrix4x4.CreateTranslation(-c.X, -c.Y, -(c.Z - 2f * radius));
        var lightProj = Camera.OrthographicMatrix(radius, 1f, 0.05f, 4f * radius);
        return (lightView, lightProj, texel);
    }

    /// <summary>An empty texel rectangle (x0, y0, x1, y1) for <see cref="AddTexels"/>.</summary>
    public static readonly (int X0, int Y0, int X1, int Y1) NoTexels = (int.MaxValue, int.MaxValue, int.MinValue, int.MinValue);

    /// <summary>Grows <paramref name="rect"/> by the texels of a <paramref name="size"/>² map that
    /// <paramref name="bounds"/> may cover, a texel wider all round, within the map; an empty rectangle stays at or
    /// beyond its start.</summary>
    public static void AddTexels(ref (int X0, int Y0, int X1, int Y1) rect, in Bounds bounds, in Matrix4x4 lightViewProj, int size)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int c = 0; c < 8; c++)
        {
            var corner = bounds.Center + bounds.Extents * new Vector3((c & 1) == 0 ? -1 : 1, (c & 2) == 0 ? -1 : 1, (c & 4) == 0 ? -1 : 1);
            var p = Vector4.Transform(new Vector4(corner, 1f), lightViewProj);
            float x = (p.X / p.W * 0.5f + 0.5f) * size, y = (p.Y / p.W * 0.5f + 0.5f) * size;
            minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
            minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
        }
        rect.X0 = Math.Min(rect.X0, Math.Clamp((int)MathF.Floor(minX) - 1, 0, size));
        rect.Y0 = Math.Min(rect.Y0, Math.Clamp((int)MathF.Floor(minY) - 1, 0, size));
        rect.X1 = Math.Max(rect.X1, Math.Clamp((int)MathF.Ceiling(maxX) + 1, 0, size));
        rect.Y1 = Math.Max(rect.Y1, Math.Clamp((int)MathF.Ceiling(maxY) + 1, 0, size));
    }
}
