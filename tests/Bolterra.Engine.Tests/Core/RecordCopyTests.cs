/*
 * Checks how Instantiate treats plain serializable records in a component's fields. A template is
 * built whose records point to a child, to an object outside it and to each other; the copy must
 * then have records of its own, with inner references moved to the copied child and outer ones
 * left alone.
 */
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.Tests.Core;

public class RecordCopyTests
{
    [Serializable]
    public sealed class Limb
    {
        public string Label = "";
        public SceneObject? Visual;
        public Limb? Twin;
    }

    sealed class Registry : Component
    {
        public Limb[] Parts = System.Array.Empty<Limb>();
        public Limb? Single;
        public System.Text.StringBuilder Shared = new();
    }

    [Fact]
    public void Serializable_records_held_by_components_are_copied_with_their_references_remapped()
    {
        using var w = new TestWorld();
        var outside = new SceneObject("outside");
        var root = SceneObject.CreateTemplate("root");
        var arm = new SceneObject("arm", root.Transform);
        var reg = root.AddComponent<Registry>();
        var a = new Limb { Label = "arm", Visual = arm };
        var b = new Limb { Label = "out", Visual = outside, Twin = a };
        reg.Parts = new[] { a, b };
        // The record now sits in the array, in this field and in the other record's Twin, so a
        // copy that ignored identity would produce three.
        reg.Single = a;

        var copy = EngineObject.Instantiate(root).GetComponent<Registry>()!;
        Assert.NotSame(a, copy.Parts[0]);
        Assert.Equal("arm", copy.Parts[0].Label);
        Assert.Same(copy.Transform.GetChild(0).SceneObject, copy.Parts[0].Visual);
        Assert.Same(outside, copy.Parts[1].Visual);
        // One record referenced twice stays one record in the copy.
        Assert.Same(copy.Parts[0], copy.Single);
        Assert.Same(copy.Parts[0], copy.Parts[1].Twin);
        // Remapping must write to the copied record only; the template keeps its own arm.
        Assert.Same(arm, a.Visual);
        // Framework classes are not records of the game's data.
        Assert.Same(reg.Shared, copy.Shared);
    }
}
