using Bolterra.Engine.Hosting;
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.Rendering;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>A view into the world; looks along its +Z. Cameras draw in order of <see cref="Depth"/>.</summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    public float FieldOfView = 60f;
    public float NearClipPlane = 0.1f;
    public float FarClipPlane = 1000f;
    public float Depth;
    public bool Orthographic;
    public float OrthographicSize = 5f;
    public int CullingMask = -1;
    public CameraClearFlags ClearFlags = CameraClearFlags.Skybox;
    public Color BackgroundColor = new(0.19f, 0.30f, 0.47f);

    /// <summary>The enabled camera tagged "MainCamera" with the lowest depth, else any enabled camera.</summary>
    public static Camera? Main
    {
        get
        {
            var host = EngineHost.Current;
            if (host == null) return null;
            Camera? best = null, any = null;
            foreach (var cam in host.FindObjectsOfType<Camera>())
            {
                if (!cam.IsActiveAndEnabled) continue;
                if (cam.SceneObject.Tag == MainCameraTag) { if (best == null || cam.Depth < best.Depth) best = cam; }
                else any ??= cam;
            }
            return best ?? any;
        }
    }

    /// <summary>Live cameras sorted by depth, lowest first.</summary>
    public static List<Camera> AllInDrawOrder(EngineHost host)
    {
        var list = host.FindObjectsOfType<Camera>();
        list.RemoveAll(c => !c.IsActiveAndEnabled);
        list.Sort((a, b) => a.Depth.CompareTo(b.Depth));
        return list;
    }
}
