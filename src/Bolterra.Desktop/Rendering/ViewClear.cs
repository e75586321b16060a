using Bolterra.Desktop.Window;
using Bolterra.Engine.Rendering;
using Raylib_cs;
using Camera = Bolterra.Engine.Rendering.Camera;

namespace Bolterra.Desktop.Rendering;

/// <summary>A camera's view: its viewport, scissor and clear.</summary>
internal static class ViewClear
{
    /// <summary>Sets the view's viewport and scissor and clears it as the camera asks; returns the clear used.
    /// <paramref name="fullTarget"/>: the view covers the whole bound target, so its clear needs no scissor (a
    /// scissored clear is drawn pixel by pixel on software GL, a full one is not).</summary>
    public static CameraClearFlags Apply(Camera cam, (int X, int Y, int W, int H) px, bool clearTarget, bool fullTarget, CameraClearFlags? clearOverride)
    {
        var (vx, vy, vw, vh) = px;
        Rlgl.Viewport(vx, vy, vw, vh);
        if (fullTarget) Rlgl.DisableScissorTest();
        else
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(vx, vy, vw, vh);
        }
        var clear = clearOverride ?? cam.ClearFlags;
        if (clearTarget && clear == CameraClearFlags.Nothing) clear = CameraClearFlags.SolidColor;
        switch (clear)
        {
            case CameraClearFlags.SolidColor:
            {
                var c = cam.BackgroundColor;
                Rlgl.ClearColor(ColorBytes.ToByte(c.R), ColorBytes.ToByte(c.G), ColorBytes.ToByte(c.B), ColorBytes.ToByte(c.A));
                Rlgl.ClearScreenBuffers();
                break;
            }
            case CameraClearFlags.Skybox:
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.Depth:
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
        if (fullTarget) { Rlgl.EnableScissorTest(); Rlgl.Scissor(vx, vy, vw, vh); }
        return clear;
    }
}
