using Bolterra.Engine.Rendering;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Bolterra.Desktop.Rendering;

/// <summary>The shadow map's side of the rigid batches: the depth shader's rigid-parts variant, and each batch drawn
/// once with the parts that cast.</summary>
internal sealed class RigidCasters : IDisposable
{
    RlShader _shader;
    int _rows;

    /// <summary>Parts one batch may hold here (0 when no rigid-parts depth shader built).</summary>
    public int Parts { get; private set; }

    public void Load()
    {
        foreach (int parts in LitMeshes.RigidPartCounts)
        {
            var sh = Raylib.LoadShaderFromMemory(Shaders.WithDefines(Shaders.DepthVertex, "RIGID", $"MAX_PARTS {parts}"), Shaders.DepthFragment);
            if (sh.Id == 0 || sh.Id == Rlgl.GetShaderIdDefault()) continue;
            _shader = sh;
            _rows = Raylib.GetShaderLocation(sh, "partRows");
            Parts = parts;
            return;
        }
    }

    /// <summary>Draws this frame's batches with the parts that <paramref name="casts"/> and are in
    /// <paramref name="frustum"/>; returns the draws made.</summary>
    public int Draw(MeshDrawer drawer, RigidGroups groups, Func<MeshRenderer, bool> casts, in Frustum frustum)
    {
        if (Parts == 0) return 0;
        int draws = 0;
        var batches = groups.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Count > Parts || !b.Uploaded || b.ForShadows(casts, frustum, groups.Frame) == 0) continue;
            drawer.Use(_shader);
            drawer.DrawParts(b, _rows);
            draws++;
        }
        return draws;
    }

    public void Dispose()
    {
        if (_shader.Id != 0) Raylib.UnloadShader(_shader);
        _shader = default;
        Parts = 0;
    }
}
