/*
 * Holds blended meshes and sprites for one camera's view and draws them in sorted order. Add gives
 * each entry a single float key made of its sorting order and its distance from the camera; Draw
 * sorts the keys, draws each entry with its own blend mode and leaves the queue empty for the next
 * view. Meshes go through the lit mesh drawer, while sprites are built here as textured quads.
 */
using System.Numerics;
using Bolterra.Engine.Rendering;
using Raylib_cs;
using BlendMode = Bolterra.Engine.Rendering.BlendMode;
using Color = Bolterra.Engine.Rendering.Color;
using EngineMaterial = Bolterra.Engine.Rendering.Material;
using RlBlend = Raylib_cs.BlendMode;

namespace Bolterra.Desktop.Rendering;

/// <summary>What is not opaque (blended meshes and sprites), collected while the opaque world is drawn and then drawn
/// farthest first, without writing depth.</summary>
internal sealed class TransparentQueue
{
    const int GlQuads = 0x0007;

    /// <summary>
    /// Parallel arrays: one index describes one entry in the renderers, materials and keys. A
    /// renderer with several blended materials takes one entry for each, so it can appear more than
    /// once.
    /// </summary>
    Renderer[] _renderers = new Renderer[64];
    EngineMaterial?[] _materials = new EngineMaterial?[64];
    float[] _keys = new float[64];
    int[] _order = new int[64];
    int _count;

    public int Count => _count;

    public void Add(Renderer r, EngineMaterial? mat, Vector3 camPos)
    {
        if (_count == _keys.Length)
        {
            int n = _keys.Length * 2;
            Array.Resize(ref _renderers, n);
            Array.Resize(ref _materials, n);
            Array.Resize(ref _keys, n);
            Array.Resize(ref _order, n);
        }
        // The squared distance orders entries just as the distance would, without a square root.
        float d = Vector3.DistanceSquared(r.Bounds.Center, camPos);
        // Sorted ascending: higher orders later, and within an order the farthest first.
        _keys[_count] = (r.SortingOrder + (mat?.RenderQueueOffset ?? 0)) * 1e7f - MathF.Min(d, 9.9e6f);
        // Example: in order 0, distance 10 gives -100 and distance 20 gives -400, so the farther
        // one is drawn first. The cap keeps whole orders apart: order 1 never falls below 100,000,
        // while order 0 never exceeds 0. Beyond about 3,146 units entries share a key and their
        // relative order is undefined.
        _renderers[_count] = r;
        _materials[_count++] = mat;
    }

    /// <summary>Draws the queue back to front and empties it. <paramref name="world"/> gives each mesh's pose.</summary>
    public int Draw(LitMeshes meshes, GpuResources resources, RenderWorld world, bool shadows)
    {
        // Counts sprites only; the caller adds the meshes from the lit mesh drawer's own counter.
        int drawn = 0;
        if (_count == 0) return 0;
        for (int i = 0; i < _count; i++) _order[i] = i;
        // Sorts the keys and carries the indices along, so the renderers and materials stay where
        // they were and are reached through _order.
        Array.Sort(_keys, _order, 0, _count);
        Rlgl.DisableDepthMask();
        for (int k = 0; k < _count; k++)
        {
            int i = _order[k];
            if (_renderers[i] is MeshRenderer mr && mr.Mesh is { } mesh && _materials[i] is { } mat)
            {
                Raylib.BeginBlendMode(mat.Blend == BlendMode.Additive ? RlBlend.Additive : RlBlend.Alpha);
                meshes.Draw(mesh, mat, mr.Transform, world.DrawMatrixOf(mr.Transform), shadows && mr.ReceiveShadows && mat.ReceiveShadows);
                meshes.End();
                Raylib.EndBlendMode();
            }
            else if (_renderers[i] is SpriteRenderer sr)
            {
                DrawSprite(sr, resources);
                drawn++;
            }
            // Clears the slots so the reused arrays do not keep destroyed renderers and materials
            // alive.
            _renderers[i] = null!;
            _materials[i] = null;
        }
        Rlgl.EnableDepthMask();
        _count = 0;
        return drawn;
    }

    static void DrawSprite(SpriteRenderer sr, GpuResources resources)
    {
        // Must not be null here: WorldPass queues only sprite renderers that have a sprite.
        var sprite = sr.Sprite!;
        var tex = resources.GetTexture(sprite.Texture);
        var b = sprite.LocalBounds;
        var m = sr.Transform.LocalToWorldMatrix;
        var uv = sprite.UV;
        // V is turned upside down: a UV.Y of 0.25 becomes 0.75.
        float u0 = uv.X, u1 = uv.Z, v0 = 1f - uv.Y, v1 = 1f - uv.W;
        if (sr.SharedMaterial is { } mat)
        {
            // Tiling from the renderer's material (stretched bands repeat their texture).
            var s = mat.MainTextureScale; var o = mat.MainTextureOffset;
            // For example, u from 0 to 1 with scale 3 and offset 0.5 becomes 0.5 to 3.5, three
            // repeats across the quad.
            u0 = u0 * s.X + o.X; u1 = u1 * s.X + o.X;
        }
        // Flipping swaps texture coordinates, not corners, so the quad keeps its place and bounds.
        if (sr.FlipX) (u0, u1) = (u1, u0);
        if (sr.FlipY) (v0, v1) = (v1, v0);
        var c = sr.Color * (sr.SharedMaterial?.Color ?? Color.White);
        var p0 = Vector3.Transform(new Vector3(b.Min.X, b.Min.Y, 0), m);
        var p1 = Vector3.Transform(new Vector3(b.Max.X, b.Min.Y, 0), m);
        var p2 = Vector3.Transform(new Vector3(b.Max.X, b.Max.Y, 0), m);
        var p3 = Vector3.Transform(new Vector3(b.Min.X, b.Max.Y, 0), m);
        bool additive = sr.SharedMaterial?.Blend == BlendMode.Additive;
        Raylib.BeginBlendMode(additive ? RlBlend.Additive : RlBlend.Alpha);
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(GlQuads);
        Rlgl.Color4ub(ColorBytes.ToByte(c.R), ColorBytes.ToByte(c.G), ColorBytes.ToByte(c.B), ColorBytes.ToByte(c.A));
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(p0.X, p0.Y, p0.Z);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(p1.X, p1.Y, p1.Z);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(p2.X, p2.Y, p2.Z);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(p3.X, p3.Y, p3.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Draw the batch now: ending the blend mode flushes only when the mode changes, and culling comes back next.
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
    }
}
