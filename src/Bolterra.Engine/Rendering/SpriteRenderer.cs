using System.Numerics;
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.Rendering;

/// <summary>Draws a sprite as a flat rectangle in the object's XY plane, facing −Z.</summary>
public sealed class SpriteRenderer : Renderer, IFadeable
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    public bool FlipX, FlipY;

    public float Alpha { get => Color.A; set => Color = Color.WithAlpha(value); }

    /// <summary>Reading <see cref="Renderer.Material"/> without one assigned gives a sprite material whose main texture
    /// is the sprite's: its texture scale and offset tile the sprite (stretched bands).</summary>
    protected override Material? CreateDefaultMaterial() => new("Sprite") { MainTexture = Sprite?.Texture, Blend = BlendMode.Transparent };

    public override Bounds Bounds => Sprite == null
        ? new Bounds(Transform.Position, Vector3.Zero)
        : Sprite.LocalBounds.Transformed(Transform.LocalToWorldMatrix);

    protected internal override void OnEnable() => RenderWorld.Get(SceneObject.Host!).Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(SceneObject.Host)?.Remove(this);
}
