/*
 * Draws each visible particle system as textured quads through raylib's immediate-mode batch, back
 * to back within one depth and culling setup. Draw picks a texture, tint and blend mode per
 * system, then takes every particle to world space, culls, colours and fogs it on the CPU and
 * queues four vertices. Because raylib defers queued vertices, the batch is flushed on both sides
 * of the state changes. Particles are drawn in array order, without sorting by depth.
 */
using System.Numerics;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Raylib_cs;
using BlendMode = Bolterra.Engine.Rendering.BlendMode;
using Bounds = Bolterra.Engine.Scene.Bounds;
using Camera = Bolterra.Engine.Rendering.Camera;
using Color = Bolterra.Engine.Rendering.Color;
using RlBlend = Raylib_cs.BlendMode;
using Texture2D = Bolterra.Engine.Rendering.Texture2D;

namespace Bolterra.Desktop.Rendering;

/// <summary>Particles as camera-facing (or velocity-stretched) quads, after everything else, without writing depth,
/// with the lit shader's fog applied on the CPU.</summary>
internal sealed class ParticleDrawer
{
    const int GlQuads = 0x0007;
    readonly GpuResources _resources;
    Texture2D? _softDisc;

    public ParticleDrawer(GpuResources resources) => _resources = resources;

    /// <summary>Draws the systems <paramref name="cam"/> sees; returns the number of particles drawn.</summary>
    public int Draw(Camera cam, in Frustum frustum, RenderSettings settings, IReadOnlyList<ParticleSystem> systems, Func<Component, bool> skip)
    {
        if (systems.Count == 0) return 0;
        int drawn = 0;
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        var camPos = cam.Transform.Position;
        // Whatever is already queued must reach GL while depth writes and culling are still on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            if (!ps.IsActiveAndEnabled || ps.ParticleCount == 0 || !cam.SeesLayer(ps.SceneObject.Layer) || skip(ps)) continue;
            var mat = ps.Material;
            // The fallback disc is made once, at the first system that gets this far, and kept for
            // later frames.
            _softDisc ??= Texture2D.SoftDisc(64);
            var tex = _resources.GetTexture(mat?.MainTexture ?? _softDisc);
            var tint = mat?.Color ?? Color.White;
            bool additive = mat == null || mat.Blend == BlendMode.Additive;
            Raylib.BeginBlendMode(additive ? RlBlend.Additive : RlBlend.Alpha);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(GlQuads);
            var emitter = ps.Transform.LocalToWorldMatrix;
            bool local = ps.SimulationSpace == ParticleSimulationSpace.Local;
            var particles = ps.Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                var pos = ps.WorldPosition(p, emitter);
                float size = ps.SizeOf(p);
                // A billboard's corners lie about 0.71 of its size from the centre, so this box
                // holds it at any rotation.
                if (size <= 0f || !frustum.Intersects(new Bounds { Center = pos, Extents = new Vector3(size) })) continue;
                var col = ps.ColorOf(p) * tint;
                if (settings.Fog != FogMode.None)
                {
                    // The same fog as the lit shader: glowing particles fade out, blended ones take the fog's colour.
                    float f = FogFactor(settings, Vector3.Distance(pos, camPos));
                    // The factor is the share of its own colour a particle keeps: with 0.25, fog
                    // red 0.8 and particle red 0.4 give 0.7. Blended particles keep their alpha.
                    col = additive ? col * f : new Color(Mix(settings.FogColor.R, col.R, f), Mix(settings.FogColor.G, col.G, f), Mix(settings.FogColor.B, col.B, f), col.A);
                }
                if (col.A <= 0.002f) continue;
                Vector3 ax, ay;
                if (ps.VelocityStretch > 0f)
                {
                    // Local velocities need the emitter's rotation and scale, but not its
                    // translation.
                    var vel = local ? Vector3.TransformNormal(p.Velocity, emitter) : p.Velocity;
                    float speed = vel.Length();
                    // A particle almost at rest has no usable direction, so the camera's up stands
                    // in and nothing is divided by zero.
                    var along = speed > 1e-4f ? vel / speed : up;
                    var side = Vector3.Cross(along, camPos - pos);
                    // The cross product vanishes when the particle moves straight along the view
                    // line; the camera's right keeps the quad's width.
                    side = side.LengthSquared() > 1e-10f ? Vector3.Normalize(side) : right;
                    ax = side * (size * 0.5f);
                    // Size 0.2, speed 5 and stretch 0.1 give a half length of 0.35, so a quad 0.7
                    // long and 0.2 wide.
                    ay = along * ((size + speed * ps.VelocityStretch) * 0.5f);
                }
                else
                {
                    float half = size * 0.5f;
                    if (p.Rotation != 0f)
                    {
                        // Rotation is in degrees; 90 turns the right axis to up and the up axis to
                        // left.
                        float a = p.Rotation * MathF.PI / 180f, cs = MathF.Cos(a), sn = MathF.Sin(a);
                        ax = (right * cs + up * sn) * half;
                        ay = (up * cs - right * sn) * half;
                    }
                    else { ax = right * half; ay = up * half; }
                }
                Rlgl.Color4ub(ColorBytes.ToByte(col.R), ColorBytes.ToByte(col.G), ColorBytes.ToByte(col.B), ColorBytes.ToByte(col.A));
                var q0 = pos - ax - ay; var q1 = pos + ax - ay; var q2 = pos + ax + ay; var q3 = pos - ax + ay;
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(q0.X, q0.Y, q0.Z);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(q1.X, q1.Y, q1.Z);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(q2.X, q2.Y, q2.Z);
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(q3.X, q3.Y, q3.Z);
                drawn++;
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Raylib.EndBlendMode();
        }
        // The last quads must be drawn before depth writes return.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
            return drawn;
    }

    static float Mix(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// Gives 1 for no fog and 0 for full fog: linear from 10 to 50 gives 0.75 at distance 20. The
    /// 0.001 floor avoids dividing by zero when start equals end. Any mode but Linear takes the
    /// exponential branch, so Draw tests for None first.
    /// </summary>
    internal static float FogFactor(RenderSettings s, float distance) => s.Fog == FogMode.Linear
        ? Math.Clamp((s.FogEnd - distance) / Math.Max(s.FogEnd - s.FogStart, 0.001f), 0f, 1f)
        : MathF.Exp(-s.FogDensity * distance);
}
