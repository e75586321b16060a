using System.Numerics;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Bolterra.Desktop.Rendering;

/// <summary>Draws uploaded meshes in runs: the shader and textures stay bound from one mesh to the next and only the
/// matrices change. raylib's own mesh drawing binds and unbinds the program and every texture around each mesh,
/// and software GL revalidates all of that state on every draw, which made the draw count, not the pixels, the
/// frame's cost. Nothing else may draw between <see cref="Use"/> and <see cref="End"/> (raylib's batch included).</summary>
internal sealed unsafe class MeshDrawer
{
    const int Slots = 2;
    uint _program;
    int _mvp, _model, _normal;
    readonly uint[] _bound = new uint[Slots];
    Matrix4x4 _viewProj;

    /// <summary>Draws made since the counter was last reset.</summary>
    public int Draws { get; set; }

    /// <summary>Starts a run with the engine's (row-vector) view-projection; flushes raylib's batch first.</summary>
    public void Begin(Matrix4x4 viewProj)
    {
        End();
        _viewProj = viewProj;
    }

    /// <summary>Binds <paramref name="shader"/> unless it is bound already; its samplers take slots 0 and 1.</summary>
    public void Use(RlShader shader)
    {
        if (_program == shader.Id) return;
        if (_program == 0) Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(shader.Id);
        _program = shader.Id;
        _mvp = shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
        _model = shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        _normal = shader.Locs[(int)ShaderLocationIndex.MatrixNormal];
        for (int slot = 0; slot < Slots; slot++)
        {
            int loc = shader.Locs[(int)ShaderLocationIndex.MapAlbedo + slot];
            if (loc != -1) Rlgl.SetUniform(loc, &slot, (int)ShaderUniformDataType.Int, 1);
        }
    }

    public void Texture(int slot, uint id)
    {
        if (_bound[slot] == id) return;
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(id);
        _bound[slot] = id;
    }

    /// <summary>Forgets which textures are bound, after something else (an upload) may have changed them.</summary>
    public void ForgetTextures() => Array.Clear(_bound);

    /// <summary>Draws <paramref name="mesh"/> with the engine's (row-vector) model matrix.</summary>
    public void Draw(in Raylib_cs.Mesh mesh, in Matrix4x4 model)
    {
        // GL takes column vectors: the engine's products, transposed. The normal matrix, inverse-transposed, is
        // then the plain inverse.
        if (_model != -1) Rlgl.SetUniformMatrix(_model, Matrix4x4.Transpose(model));
        if (_normal != -1) Rlgl.SetUniformMatrix(_normal, Matrix4x4.Invert(model, out var inverse) ? inverse : Matrix4x4.Identity);
        Rlgl.SetUniformMatrix(_mvp, Matrix4x4.Transpose(model * _viewProj));
        if (!Rlgl.EnableVertexArray(mesh.VaoId)) return;
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, mesh.VertexCount);
        Draws++;
    }

    /// <summary>Draws the rigid parts of <paramref name="batch"/> with the matrices set in it; the bound shader takes
    /// them at <paramref name="rowsLocation"/> and the view-projection as its mvp.</summary>
    public void DrawParts(RigidBatch batch, int rowsLocation)
    {
        Rlgl.SetUniformMatrix(_mvp, Matrix4x4.Transpose(_viewProj));
        fixed (Vector4* rows = batch.Rows) Rlgl.SetUniform(rowsLocation, rows, (int)ShaderUniformDataType.Vec4, batch.Count * 3);
        if (!Rlgl.EnableVertexArray(batch.Gpu.VaoId)) return;
        Rlgl.DrawVertexArrayElements(0, batch.Gpu.TriangleCount * 3, null);
        Draws++;
    }

    /// <summary>Unbinds what the run bound, so raylib's own drawing finds the state it expects.</summary>
    public void End()
    {
        if (_program == 0) return;
        Rlgl.DisableVertexArray();
        for (int slot = Slots - 1; slot >= 0; slot--)
        {
            if (_bound[slot] == 0) continue;
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.DisableTexture();
            _bound[slot] = 0;
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
        _program = 0;
    }
}
