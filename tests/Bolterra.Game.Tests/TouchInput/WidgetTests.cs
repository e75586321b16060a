/*
 * Checks the switcher, two stretching sprites and the sliced mesh, using a TouchWorld wherever
 * scene objects are needed. Switcher builds a row of switch buttons as a template, copies it under
 * the canvas and hands back the copy's parts with a list that receives each reported index; the
 * switcher tests then tap the buttons or call SwitchTo. The sprite and mesh tests choose sizes
 * that give plain numbers for scales and vertex positions.
 */
using System.Numerics;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Bolterra.UI;
using Button = Bolterra.Engine.UI.Button;
using Image = Bolterra.Engine.UI.Image;

namespace Bolterra.Game.Tests.TouchInput;

public class WidgetTests
{
    static readonly UISprite Normal = new(4, 4, "normal");
    static readonly UISprite Active = new(4, 4, "active");

    static (UISwitcher S, List<UISwitcherButton> Buttons, List<int> Switched) Switcher(TouchWorld w, int count)
    {
        // Built as a template, as views are, then copied into the scene.
        var template = SceneObject.CreateTemplate("Switcher");
        RectTransform.Of(template).Stretch();
        var switcher = template.AddComponent<UISwitcher>();
        for (int i = 0; i < count; i++)
        {
            // Buttons are 180 by 100 and start 200 apart, so the second covers x 200 to 380, and a
            // tap at 290,50 hits its centre.
            var rt = RectTransform.Create("Option" + i, template.Transform).Place(Vector2.Zero, new Vector2(200 * i, 0), new Vector2(180, 100), Vector2.Zero);
            var img = rt.SceneObject.AddComponent<Image>();
            rt.SceneObject.AddComponent<Button>().TargetGraphic = img;
            var b = rt.SceneObject.AddComponent<UISwitcherButton>();
            b._image = img;
            b._normalSprite = Normal;
            b._activeSprite = Active;
            switcher._stateButtons.Add(b);
        }
        var copy = EngineObject.Instantiate(template, w.Canvas.Transform).GetComponent<UISwitcher>()!;
        var switched = new List<int>();
        // Attached before the first frame, so a report of the starting position would land in the
        // list too; the first test expects none.
        copy.OnButtonSwitch = switched.Add;
        w.Frame();
        return (copy, copy._stateButtons, switched);
    }

    [Fact]
    public void The_switcher_starts_on_the_first_position_and_reports_only_changes()
    {
        using var w = new TouchWorld();
        var (s, buttons, switched) = Switcher(w, 2);
        Assert.Equal(new[] { ButtonState.Active, ButtonState.Normal }, buttons.Select(b => b.State));
        Assert.Same(Active, buttons[0].Image!.Sprite);
        w.Down(1, new Vector2(290, 50));
        w.Up(1);
        Assert.Equal(new[] { 1 }, switched);
        Assert.Equal(new[] { ButtonState.Normal, ButtonState.Active }, buttons.Select(b => b.State));
        Assert.Same(Normal, buttons[0].Image!.Sprite);
        w.Down(1, new Vector2(290, 50));
        w.Up(1);
        Assert.Equal(new[] { 1 }, switched);

        Assert.True(s.SwitchTo(1));     // already there: true, nothing called
        Assert.Equal(new[] { 1 }, switched);
        // With two buttons the valid indexes are 0 and 1. A refused index reports nothing, which
        // the list of 1, 0 below confirms.
        Assert.False(s.SwitchTo(2));
        Assert.False(s.SwitchTo(-1));
        Assert.True(s.SwitchTo(0));
        Assert.Equal(new[] { 1, 0 }, switched);
        Assert.Equal(1, buttons.Count(b => b.State == ButtonState.Active));
    }

    [Fact]
    public void Switch_buttons_take_their_own_button_and_report_clicks_to_listeners()
    {
        using var w = new TouchWorld();
        var (_, buttons, _) = Switcher(w, 2);
        // Switcher sets the image and sprites but never the Button reference, so the component has
        // to find it by itself.
        Assert.NotNull(buttons[1].Button);
        int extra = 0;
        buttons[1].AddListener(() => extra++);
        buttons[1].SetInteractable(false);
        w.Down(1, new Vector2(290, 50));
        w.Up(1);
        Assert.Equal(0, extra);
        buttons[1].SetInteractable(true);
        w.Down(1, new Vector2(290, 50));
        w.Up(1);
        Assert.Equal(1, extra);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]   // no material assigned: one repeat is still the sprite's own texture width
    public void Strech_lays_the_band_between_the_points(bool materialAssigned)
    {
        using var w = new TouchWorld();
        var o = new SceneObject("Band");
        var sr = o.AddComponent<SpriteRenderer>();
        var tex = new Texture2D(100, 10);
        sr.Sprite = Sprite.Create(tex);
        if (materialAssigned) sr.SharedMaterial = new Material { MainTexture = tex };
        var band = o.AddComponent<StretchSprite>();
        // The object goes to the middle of the two points, its x scale becomes their distance, and
        // its right axis points from the first to the second: x 0 to 2 gives position 1 and scale
        // 2.
        band.Strech(Vector3.Zero, new Vector3(2, 0, 0), false);
        Assert.Equal(new Vector3(1, 0, 0), o.Transform.Position);
        Assert.Equal(new Vector3(2, 1, 1), o.Transform.LocalScale);
        Assert.Equal(new Vector2(2, 1), sr.Material!.MainTextureScale);
        Assert.Equal(new Vector2(4, 0), sr.Material.MainTextureOffset);
        Assert.True(Vector3.Distance(Vector3.UnitX, o.Transform.Right) < 1e-4f);
        // The last argument turns the band round, so its right axis points back to the first
        // point.
        band.Strech(Vector3.Zero, new Vector3(2, 0, 0), true);
        Assert.True(Vector3.Distance(-Vector3.UnitX, o.Transform.Right) < 1e-4f);
        band.Strech(new Vector3(1, 1, 1), new Vector3(1, 4, 1), false);
        Assert.True(Vector3.Distance(Vector3.UnitY, o.Transform.Right) < 1e-4f);
    }

    [Theory]
    [InlineData(false, 2f, 2f)]
    [InlineData(true, 4f, 2f)]
    public void Auto_stretch_fills_the_orthographic_view(bool keepAspect, float sx, float sy)
    {
        using var w = new TouchWorld();   // 1920 × 1080 would not give the example's 2:1 screen
        w.Host.ScreenWidth = 2000;
        w.Host.ScreenHeight = 1000;
        var cam = new SceneObject("Cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Orthographic = true;
        // Half the view height is 1, so on a 2:1 screen the view is 4 by 2 units. The sprite is 2
        // by 1, and without keeping the aspect both axes scale by 2.
        cam.OrthographicSize = 1;
        var o = new SceneObject("Back");
        o.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(new Texture2D(200, 100), pixelsPerUnit: 100);   // 2 × 1 units
        var a = o.AddComponent<AutoStretchSprite>();
        a.KeepAspectRatio = keepAspect;
        w.Frame();
        w.Frame();
        Assert.Equal(new Vector3(sx, sy, 1), o.Transform.LocalScale);
        Assert.False(a.ExecuteOnUpdate);
    }

    [Fact]
    public void The_sliced_mesh_has_a_four_by_four_grid_and_nine_cells()
    {
        var m = SlicedMesh.CreateMesh(0.1f, 1, 1, 0.4f);
        Assert.Equal(16, m.VertexCount);
        // Vertices run along a row first, so the first four give the columns and every fourth
        // gives a row. The border of 0.1 puts the inner lines at 0.1 and 1 - 0.1 = 0.9; the
        // texture margin of 0.4 does the same at 0.4 and 0.6.
        Assert.Equal(new[] { 0f, 0.1f, 0.9f, 1f }, m.Vertices.Take(4).Select(v => MathF.Round(v.X, 4)));
        Assert.Equal(new[] { 0f, 0.1f, 0.9f, 1f }, m.Vertices.Where((_, i) => i % 4 == 0).Select(v => MathF.Round(v.Y, 4)));
        Assert.Equal(new[] { 0f, 0.4f, 0.6f, 1f }, m.UV.Take(4).Select(v => MathF.Round(v.X, 4)));
        Assert.Equal(54, m.Triangles.Length);
        // A cell starting at vertex i uses i, i+4, i+5 and i, i+5, i+1. Nine cells of six indexes
        // make 54, and skipping 48 leaves the last cell, which starts at 10.
        Assert.Equal(new[] { 0, 4, 5, 0, 5, 1 }, m.Triangles.Take(6));
        Assert.Equal(new[] { 10, 14, 15, 10, 15, 11 }, m.Triangles.Skip(48));
        // A border wider than half the quad crosses the columns; nothing prevents it.
        var crossed = SlicedMesh.CreateMesh(0.7f, 1, 1, 0.4f);
        // The left line lies at 0.7 and the right one at 1 - 0.7 = 0.3.
        Assert.True(crossed.Vertices[1].X > crossed.Vertices[2].X);

        using var w = new TouchWorld();
        var o = new SceneObject("Panel");
        var filter = o.AddComponent<MeshFilter>();
        var sliced = o.AddComponent<SlicedMesh>();
        w.Frame();
        Assert.NotNull(filter.Mesh);
        sliced.Width = 3;
        // Setting the width rebuilds the mesh at once, without a frame; vertex 3 ends the first
        // row, so its x is the width.
        Assert.Equal(3f, filter.Mesh!.Vertices[3].X);
    }
}
