/*
 * Exercises the input field and the slider from the user's side: clicks and drags go through the
 * fixture's fake mouse, keys and text through the static Input class. MakeField and MakeSlider
 * assemble each widget from its parts and run a frame before handing it over. The tests then act,
 * step and read back the value, the caret or selection, and the events raised. The fixture's
 * window equals the reference size, so screen points and element rectangles use the same numbers.
 */
using System.Numerics;
using Bolterra.Engine.Input;
using Bolterra.Engine.UI;
using InputApi = Bolterra.Engine.Input.Input;

namespace Bolterra.Engine.Tests.UI;

public class WidgetTests
{
    static (InputField Field, Text Label, Text Placeholder) MakeField(UiFixture f)
    {
        var bg = f.ImageAt("field", new Rect(100, 100, 600, 80));
        var field = bg.SceneObject.AddComponent<InputField>();
        field.TargetGraphic = bg;
        // Label and placeholder have the same insets and so lie over each other; the field's empty
        // state decides whether the placeholder shows.
        var label = RectTransform.Create("text", bg.Transform).Stretch(10, 10, 10, 10).SceneObject.AddComponent<Text>();
        label.FontSize = 40;
        label.Alignment = TextAnchor.MiddleLeft;
        var ph = RectTransform.Create("placeholder", bg.Transform).Stretch(10, 10, 10, 10).SceneObject.AddComponent<Text>();
        ph.Value = "Enter your name";
        field.TextComponent = label;
        field.Placeholder = ph;
        f.Host.Step();
        return (field, label, ph);
    }

    static void Key(UiFixture f, KeyCode key, params KeyCode[] held)
    {
        // The static Input calls name no host, so the fixture's host has to be made the current
        // one before anything is injected.
        f.Host.MakeCurrent();
        // Modifiers go down before the key, so the shortcut already sees them held.
        foreach (var h in held) InputApi.InjectKeyDown(h);
        InputApi.InjectKeyDown(key);
        f.Host.Step();
        InputApi.InjectKeyUp(key);
        foreach (var h in held) InputApi.InjectKeyUp(h);
        // The release gets its own frame. Without it, pressing the same key again would not be
        // seen as a new press.
        f.Host.Step();
    }

    static void Type(UiFixture f, string text)
    {
        f.Host.MakeCurrent();
        // Text arrives separately from key presses, and the whole string lands in one frame.
        InputApi.InjectText(text);
        f.Host.Step();
    }

    [Fact]
    public void Input_field_types_deletes_selects_pastes_and_keeps_markup_literal()
    {
        using var f = new UiFixture();
        var (field, label, ph) = MakeField(f);
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        Assert.True(ph.Enabled);

        // This point lies inside the field, which spans 100 to 700 across and 100 to 180 up.
        // Typing needs the focus this click gives.
        f.Click(new Vector2(400, 140));
        Assert.True(field.IsFocused);
        Assert.True(f.Events.IsEditingText);
        Type(f, "Hello");
        Assert.Equal("Hello", field.Value);
        Assert.False(ph.Enabled);
        Assert.Equal("Hello", label.Value);
        Key(f, KeyCode.Backspace);
        Assert.Equal("Hell", field.Value);

        // Shift+Left twice selects "ll"; typing replaces the selection.
        Key(f, KeyCode.LeftArrow, KeyCode.LeftShift);
        Key(f, KeyCode.LeftArrow, KeyCode.LeftShift);
        Assert.Equal("ll", field.SelectedText);
        Type(f, "p");
        Assert.Equal("Hep", field.Value);
        // Home puts the caret before the H, so Delete removes that letter and not the p at the
        // end.
        Key(f, KeyCode.Home);
        Key(f, KeyCode.Delete);
        Assert.Equal("ep", field.Value);
        Key(f, KeyCode.End);
        Assert.Equal(2, field.CaretPosition);

        // Paste: line breaks and control characters are dropped; markup stays as typed.
        f.Mouse.Clipboard = "<b>x</b>\r\nnext\t!";
        // The caret is at the end, so the paste is appended to "ep" in one change.
        Key(f, KeyCode.V, KeyCode.LeftControl);
        Assert.Equal("ep<b>x</b>next!", field.Value);
        // The label must show the tags as characters, with no bold run, although its text
        // component understands markup.
        Assert.Equal("ep<b>x</b>next!", label.GetLayout().Plain);
        Assert.All(label.GetLayout().Runs, r => Assert.False(r.Bold));

        // Select all and copy, then cut.
        Key(f, KeyCode.A, KeyCode.LeftControl);
        Key(f, KeyCode.C, KeyCode.LeftControl);
        Assert.Equal("ep<b>x</b>next!", f.Mouse.Clipboard);
        Key(f, KeyCode.X, KeyCode.LeftControl);
        Assert.Equal("", field.Value);
        Assert.True(ph.Enabled);
        // There is one entry for each change of value. Replacing a selection and pasting count
        // once each, and moving the caret, selecting and copying add nothing.
        Assert.Equal(new[] { "Hello", "Hell", "Hep", "ep", "ep<b>x</b>next!", "" }, changes);
    }

    [Fact]
    public void Character_limit_caps_typing_and_paste()
    {
        using var f = new UiFixture();
        var (field, _, _) = MakeField(f);
        field.CharacterLimit = 8;
        f.Click(new Vector2(400, 140));
        Type(f, "Bolterra!!");
        // Ten characters are typed and the first eight kept.
        Assert.Equal("Bolterra", field.Value);
        Key(f, KeyCode.Backspace);
        f.Mouse.Clipboard = "xyz";
        Key(f, KeyCode.V, KeyCode.LeftControl);
        // Backspace leaves seven, so only the x of the pasted text has room.
        Assert.Equal("Bolterrx", field.Value);
        // The limit also applies to values set from code, cut here to eight characters including
        // spaces.
        field.Value = "A very long name indeed";
        Assert.Equal("A very l", field.Value);
    }

    [Theory]
    [InlineData("enter")]
    [InlineData("escape")]
    [InlineData("click elsewhere")]
    public void End_of_edit_comes_once_on_enter_escape_and_focus_loss(string how)
    {
        using var f = new UiFixture();
        var (field, _, _) = MakeField(f);
        var ends = new List<string>();
        field.OnEndEdit.AddListener(ends.Add);
        f.Click(new Vector2(400, 140));
        Type(f, "Игрок");
        switch (how)
        {
            case "enter":
                f.Host.MakeCurrent(); InputApi.InjectKeyDown(KeyCode.Return); f.Host.Step();
                InputApi.InjectKeyUp(KeyCode.Return);
                break;
            case "escape":
                f.Host.MakeCurrent(); InputApi.InjectKeyDown(KeyCode.Escape); f.Host.Step();
                // Read before the next step because the flag lasts a single frame; it is checked
                // to be false again further down.
                Assert.True(f.Events.EscapeConsumedThisFrame);
                InputApi.InjectKeyUp(KeyCode.Escape);
                break;
            default:
                // Well outside the field, so the click takes the focus away.
                f.Click(new Vector2(1500, 900));
                break;
        }
        // An extra frame with the key released, to show that the end of the edit is not reported
        // twice.
        f.Host.Step();
        Assert.Equal(new[] { "Игрок" }, ends);
        Assert.False(field.IsFocused);
        // The typed text is kept in all three cases; Escape does not restore the earlier value.
        Assert.Equal("Игрок", field.Value);
        Assert.False(f.Events.EscapeConsumedThisFrame);
        // Typing after the edit ended changes nothing.
        Type(f, "zzz");
        Assert.Equal("Игрок", field.Value);
    }

    [Fact]
    public void Clicking_in_the_text_places_the_caret_and_dragging_selects()
    {
        using var f = new UiFixture();
        var (field, label, _) = MakeField(f);
        field.Value = "abcdefgh";
        var rect = label.RectTransform.ScreenRect;
        float glyph = 0.55f * 40; // the fallback font's advance at size 40
        // A glyph is 22 px wide, so this is 1 px past the boundary after the third letter, and the
        // caret goes to 3.
        f.Click(new Vector2(rect.XMin + glyph * 3 + 1, rect.Center.Y));
        Assert.Equal(3, field.CaretPosition);
        Assert.False(field.HasSelection);
        f.MoveMouse(new Vector2(rect.XMin + glyph * 1, rect.Center.Y));
        f.Press();
        // The drag runs from the boundary after one letter to just past the fifth, selecting
        // characters 1 to 4.
        f.MoveMouse(new Vector2(rect.XMin + glyph * 5 + 2, rect.Center.Y));
        f.Release();
        Assert.Equal("bcde", field.SelectedText);
        // The draw list shows the selection and the text in the field's box.
        var list = new List<UIDrawCommand>();
        UISystem.Get(f.Host).BuildDrawList(list);
        Assert.Contains(list, c => c.Kind == UIDrawKind.Text && c.Source == label);
    }

    static Slider MakeSlider(UiFixture f, SliderDirection dir)
    {
        var bg = f.ImageAt("slider", new Rect(100, 100, 1000, 40));
        var slider = bg.SceneObject.AddComponent<Slider>();
        var area = RectTransform.Create("fill area", bg.Transform).Stretch();
        var fill = RectTransform.Create("fill", area.Transform);
        // The slider moves the fill by its anchors, so any size delta would be added on top of the
        // value's share.
        fill.SizeDelta = Vector2.Zero;
        fill.SceneObject.AddComponent<Image>();
        slider.FillRect = fill;
        slider.Direction = dir;
        // Set before a test adds its listener, so it does not appear among the recorded changes.
        slider.Value = 0;
        slider.TargetGraphic = bg;
        f.Host.Step();
        return slider;
    }

    [Fact]
    public void Slider_follows_the_pointer_from_the_press_and_clamps()
    {
        using var f = new UiFixture();
        var s = MakeSlider(f, SliderDirection.LeftToRight);
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);
        f.MoveMouse(new Vector2(350, 120));
        f.Press();
        // The bar runs from 100 to 1100, so the value is (x - 100) / 1000. The press alone sets
        // it, before any movement.
        Assert.Equal(0.25f, s.Value, 3);
        f.MoveMouse(new Vector2(353, 120));     // a small move already counts: no drag threshold for sliders
        Assert.Equal(0.253f, s.Value, 3);
        f.MoveMouse(new Vector2(850, 300));     // off the bar vertically still drags along it
        Assert.Equal(0.75f, s.Value, 3);
        f.MoveMouse(new Vector2(5000, 120));
        Assert.Equal(1f, s.Value);
        f.Release();
        f.MoveMouse(new Vector2(100, 120));
        Assert.Equal(1f, s.Value);
        // The four changes are 0.25, 0.253, 0.75 and 1. Neither the release nor the later move
        // adds one.
        Assert.Equal(4, seen.Count);
        // The fill spans from the left to the value.
        Assert.Equal(new Vector2(1, 1), s.FillRect!.AnchorMax);
        s.Value = 0.4f;
        Assert.Equal(0.4f, s.FillRect.AnchorMax.X, 3);
        Assert.Equal(1100 - 100, s.FillRect.ParentRect!.Rect.Width, 1);
        // The fill's parent is the full 1000 px bar, and 0.4 of it is 400.
        Assert.Equal(400f, s.FillRect.Rect.Width, 1);
    }

    [Fact]
    public void Slider_directions_and_interactable()
    {
        using var f = new UiFixture();
        var s = MakeSlider(f, SliderDirection.RightToLeft);
        f.MoveMouse(new Vector2(350, 120));
        f.Press();
        f.Release();
        // The same point gave 0.25 from the left, so from the right it is 1 - 0.25. The fill is
        // now tied to the right edge and its left anchor moves.
        Assert.Equal(0.75f, s.Value, 3);
        Assert.Equal(0.25f, s.FillRect!.AnchorMin.X, 3);
        Assert.Equal(1f, s.FillRect.AnchorMax.X, 3);
        s.Interactable = false;
        // If the press were accepted here, the value would become 0.2.
        f.MoveMouse(new Vector2(900, 120));
        f.Press();
        f.Release();
        Assert.Equal(0.75f, s.Value, 3);
        // Being non-interactable blocks the pointer but not code, and the range still holds.
        s.Value = 7f;
        Assert.Equal(1f, s.Value);
        // NaN compares false with both limits, so an ordinary clamp would let it through; the
        // slider turns it into 0.
        s.Value = float.NaN;
        Assert.Equal(0f, s.Value);
    }
}
