using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.UI;

/// <summary>Shows 3D models inside a UI element: the backend renders <see cref="Camera"/> (the viewport's own camera,
/// kept disabled so that the world pass does not draw it) into a texture of the element's size and draws that in the
/// element. The models to show are the objects under <see cref="ModelRoot"/> (by default the viewport's own object);
/// the world pass skips everything inside a viewport (<see cref="IsInsideViewport"/>).</summary>
public sealed class ModelViewport : Behaviour
{
    public Camera? Camera;
    public Transform? ModelRoot;
    /// <summary>Filled behind the models (clear by default, so the panel below shows).</summary>
    public Color Background = Color.Clear;

    public Transform Models => ModelRoot ?? Transform;

    /// <summary>True for objects that are drawn by a viewport rather than by the world cameras.</summary>
    public static bool IsInsideViewport(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var v = t.SceneObject.GetComponent<ModelViewport>();
            if (v != null && v.Enabled) return true;
        }
        return false;
    }
}
