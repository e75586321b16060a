/*
 * Checks that ModelFit scales and moves a box of awkward shape and position until its rendered
 * bounds fit a space 2 high and 1 wide.
 */
using System.Numerics;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Bolterra.Game.Tests.Spine;

namespace Bolterra.Game.Tests.UI;

public class ModelFitTests
{
    /// <summary>
    /// Joins the bounds of the renderers under the object. It starts from the first one, so at
    /// least one renderer must exist.
    /// </summary>
    static Bounds Measure(SceneObject o)
    {
        var rs = o.GetComponentsInChildren<MeshRenderer>();
        var b = rs[0].Bounds;
        foreach (var r in rs) b.Encapsulate(r.Bounds);
        return b;
    }

    [Theory]
    [InlineData(true, 5f, 1f)]    // a tall model shrinks to the height, feet on the floor
    [InlineData(false, 0.2f, 3f)] // a long thin one shrinks to the width, centred
    public void Models_of_any_size_fill_the_box_by_its_tighter_side(bool stands, float height, float length)
    {
        using var world = new TestWorld();
        var place = new SceneObject("Place");
        var fit = place.AddComponent<Bolterra.UI.ModelFit>();
        fit.Height = 2f;
        fit.Width = 1f;
        fit.StandOnFloor = stands;
        var model = Primitives.Create(PrimitiveType.Box, new Material("m"), place.Transform, "Model");
        model.Transform.LocalScale = new Vector3(0.5f, height, length);
        model.Transform.LocalPosition = new Vector3(3f, 7f, -2f);
        fit.Refit(true);
        var b = Measure(place);
        // The smaller ratio wins. For height 5 and length 1 it is min(2/5, 1/1) = 0.4, giving a
        // height of 2; for height 0.2 and length 3 it is min(10, 1/3), giving a height of about
        // 0.067.
        float scale = MathF.Min(2f / height, 1f / MathF.Max(0.5f, length));
        Assert.Equal(height * scale, b.Size.Y, 3);
        Assert.True(b.Size.Y <= 2.001f && MathF.Max(b.Size.X, b.Size.Z) <= 1.001f);
        Assert.Equal(0f, b.Center.X, 3);
        Assert.Equal(0f, b.Center.Z, 3);
        Assert.Equal(0f, stands ? b.Min.Y : b.Center.Y, 3);
        // Refitting what has not changed keeps it where it is.
        world.Host.Step();
        Assert.Equal(b.Center, Measure(place).Center);
    }
}
