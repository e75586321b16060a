using System.Numerics;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;

namespace Bolterra.UI;

/// <summary>Scales and places the models under it so they fill a box of the given height and width in front of a
/// viewport's camera, whatever their own size: a heavy robot and a light one, a pistol and a rail gun all fill their
/// frame. Standing models keep their feet on the floor; the others are centred. It refits when its models change.</summary>
public sealed class ModelFit : Behaviour
{
    public float Height = 1f;
    public float Width = 1f;
    public bool StandOnFloor;

    int _fittedRenderers = -1;
    readonly List<Renderer> _renderers = new();

    protected override void LateUpdate() => Refit(false);

    /// <summary>Fits again now if the models changed since the last fit (or always, when forced).</summary>
    public void Refit(bool force)
    {
        _renderers.Clear();
        SceneObject.GetComponentsInChildren(_renderers);
        if (!force && _renderers.Count == _fittedRenderers) return;
        _fittedRenderers = _renderers.Count;
        Transform.LocalScale = Vector3.One;
        Transform.LocalPosition = Vector3.Zero;
        if (_renderers.Count == 0) return;
        // Measured in this object's own space, so a turntable above it does not change the fit.
        var toLocal = Transform.WorldToLocalMatrix;
        bool any = false;
        var bounds = new Bounds();
        foreach (var r in _renderers)
        {
            if (!r.SceneObject.ActiveInHierarchy) continue;
            var b = r.Bounds;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                var p = Vector3.Transform(corner, toLocal);
                if (!any) { bounds = new Bounds(p, Vector3.Zero); any = true; }
                else bounds.Encapsulate(p);
            }
        }
        if (!any) return;
        var size = bounds.Size;
        float across = MathF.Max(size.X, size.Z);
        float scale = MathF.Min(size.Y > 1e-4f ? Height / size.Y : float.MaxValue, across > 1e-4f ? Width / across : float.MaxValue);
        if (!float.IsFinite(scale) || scale <= 0) scale = 1f;
        var centre = bounds.Center;
        var anchor = StandOnFloor ? new Vector3(centre.X, bounds.Min.Y, centre.Z) : centre;
        Transform.LocalScale = new Vector3(scale);
        Transform.LocalPosition = -anchor * scale;
    }
}
