/*
 * Checks who owns a material and when a renderer is drawn. A renderer starts with the shared
 * material; reading its Material property swaps in a private copy, which SharedMaterial then
 * returns too, until a shared one is assigned again. The tests follow that rule through
 * instantiated objects and sprite renderers, and check that materials copy arrays in and raise
 * their version on change. The last test watches the RenderWorld list as a renderer is switched
 * off, destroyed or placed under a template.
 */
using System.Numerics;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Bolterra.Engine.Tests.Core;

namespace Bolterra.Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void Reading_Material_gives_the_renderer_its_own_copy_once_and_leaves_the_shared_one_alone()
    {
        using var w = new TestWorld();
        var shared = new Material("Paint") { Color = Color.Red };
        var a = Primitives.Create(PrimitiveType.Box, shared).GetComponent<MeshRenderer>()!;
        var b = Primitives.Create(PrimitiveType.Box, shared).GetComponent<MeshRenderer>()!;
        Assert.Same(shared, a.SharedMaterial);
        // This read is what makes the copy, so the order matters: the check on SharedMaterial
        // above must come before it.
        var own = a.Material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        // The argument is the material slot; this renderer has its single material in slot 0.
        Assert.True(a.IsInstanced(0));
        own.Color = Color.Blue;
        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(Color.Red, b.SharedMaterial!.Color);
        // Assigning a shared material again drops the copy.
        a.SharedMaterial = shared;
        Assert.False(a.IsInstanced(0));
        Assert.Same(shared, a.SharedMaterial);
    }

    [Fact]
    public void Copies_of_an_object_with_its_own_material_get_their_own_and_shared_ones_stay_shared()
    {
        using var w = new TestWorld();
        var shared = new Material("Paint");
        var o = Primitives.Create(PrimitiveType.Box, shared);
        var child = Primitives.Create(PrimitiveType.Sphere, shared, o.Transform);
        var mine = o.GetComponent<MeshRenderer>()!.Material!;
        // The array is set before the object is copied, so a copy that shared the array would show
        // up when it is written below.
        mine.SetVectorArray("_Points", new Vector4[3]);
        var copy = EngineObject.Instantiate(o);
        var copyRenderer = copy.GetComponent<MeshRenderer>()!;
        // The copy has its own material straight after Instantiate, before its Material property
        // is read.
        Assert.NotSame(mine, copyRenderer.SharedMaterial);
        copyRenderer.Material!.SetVectorArray("_Points", new[] { Vector4.One, Vector4.One, Vector4.One });
        Assert.Equal(Vector4.Zero, mine.GetVectorArray("_Points")![0]);
        // The child never had Material read, so its copy still points to the same shared material,
        // and the mesh is shared as well.
        Assert.Same(shared, copy.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Same(child.GetComponent<MeshFilter>()!.SharedMesh, copy.Transform.GetChild(0).SceneObject.GetComponent<MeshFilter>()!.SharedMesh);
    }

    [Fact]
    public void Named_properties_keep_their_values_and_arrays_are_copied_in()
    {
        var m = new Material();
        var points = new Vector4[200];
        points[5] = new Vector4(1, 2, 3, 0);
        m.SetVectorArray("_Points", points);
        // Changing the caller's array after the call must not reach the material, which still
        // holds (1, 2, 3, 0).
        points[5] = Vector4.Zero;
        Assert.Equal(new Vector4(1, 2, 3, 0), m.GetVectorArray("_Points")![5]);
        var held = m.GetVectorArray("_Points");
        m.SetVectorArray("_Points", points);
        // A second set of the same length reuses the stored array, so a reference kept from an
        // earlier get is the live storage and not a snapshot.
        Assert.Same(held, m.GetVectorArray("_Points"));
        m.SetInt("_PointsCount", 7); m.SetFloat("_MarkRadius", 0.2f); m.SetVector("_Tint", Vector4.UnitX);
        Assert.Equal(7, m.GetInt("_PointsCount"));
        Assert.Equal(0.2f, m.GetFloat("_MarkRadius"));
        Assert.Equal(Vector4.UnitX, m.GetVector("_Tint"));
        // An unknown name doesn't throw: a number reads as 0 and an array as null.
        Assert.Equal(0, m.GetInt("missing"));
        Assert.Null(m.GetVectorArray("missing"));
        int v = m.Version;
        m.MainTextureScale = new Vector2(2, 1);
        // Only a rise is checked, not its size, so a setter may bump the version by more than one.
        Assert.True(m.Version > v);
    }

    [Fact]
    public void A_sprite_renderer_without_a_material_gives_one_holding_its_texture()
    {
        using var w = new TestWorld();
        var tex = new Texture2D(100, 10);
        var sr = new SceneObject("Band").AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(tex);
        Assert.Null(sr.SharedMaterial);
        // The first read builds a material around the sprite's texture, and later reads return
        // that same one.
        var m = sr.Material!;
        Assert.Same(tex, m.MainTexture);
        Assert.Equal(100, m.MainTexture!.Width);
        Assert.Same(m, sr.Material);
        // A mesh renderer has no sprite to build from, so without a material it gives null.
        Assert.Null(new SceneObject("Plain").AddComponent<MeshRenderer>().Material);
    }

    [Fact]
    public void Renderers_are_listed_for_drawing_only_while_live()
    {
        using var w = new TestWorld();
        var world = RenderWorld.Get(w.Host);
        var o = Primitives.Create(PrimitiveType.Box);
        var r = o.GetComponent<MeshRenderer>()!;
        Assert.Contains(r, world.MeshRenderers);
        o.SetActive(false);
        Assert.DoesNotContain(r, world.MeshRenderers);
        o.SetActive(true);
        r.Enabled = false;
        Assert.DoesNotContain(r, world.MeshRenderers);
        // Enabled again first, so that the absence checked below comes from the destroy and not
        // from the disabled flag.
        r.Enabled = true;
        EngineObject.Destroy(o);
        w.Host.Step();
        Assert.DoesNotContain(r, world.MeshRenderers);
        // Templates never wake, so they are never drawn.
        var template = SceneObject.CreateTemplate("T");
        var tr = Primitives.Create(PrimitiveType.Box, null, template.Transform).GetComponent<MeshRenderer>()!;
        Assert.DoesNotContain(tr, world.MeshRenderers);
    }
}
