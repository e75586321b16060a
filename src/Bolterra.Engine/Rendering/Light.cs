using Bolterra.Engine.Scene;

namespace Bolterra.Engine.Rendering;

public enum LightShadows { None, Hard, Soft }

/// <summary>A directional light: it shines along its object's +Z from infinitely far away.</summary>
public sealed class Light : Behaviour
{
    public Color Color = Color.White;
    public float Intensity = 1f;
    public LightShadows Shadows = LightShadows.Soft;
    /// <summary>0…1: how dark the shadowed side gets (1 = only ambient light remains).</summary>
    public float ShadowStrength = 0.85f;
    /// <summary>Layers whose objects cast this light's shadows.</summary>
    public int CullingMask = -1;

    public System.Numerics.Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => RenderWorld.Get(SceneObject.Host!).Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(SceneObject.Host)?.Remove(this);
}
